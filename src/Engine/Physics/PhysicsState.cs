using System.Numerics;

namespace Quenmoor.Engine.Physics;

/// <summary>The running game's physics settings, owned by the host.</summary>
internal sealed class PhysicsState
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public Vector3 Gravity = DefaultGravity;
}
