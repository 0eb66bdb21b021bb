using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

/// <summary>
/// Moves its node by <see cref="Velocity"/> each fixed step, under <see cref="Gravity"/> and the forces
/// added since the last step. A kinematic body is moved only by whoever sets its position.
/// </summary>
public sealed class Rigidbody : ScriptComponent
{
    private Vector3 _force;

    public static Vector3 Gravity
    {
        get => GameHost.Current.Physics.Gravity;
        set => GameHost.Current.Physics.Gravity = value;
    }

    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get;
        set => field = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Mass), value, "a rigid body's mass must be a positive number");
    } = 1f;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A force in newtons, acting through the next fixed step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    protected override void FixedUpdate()
    {
        Vector3 force = _force;
        _force = Vector3.Zero;
        if (IsKinematic) return;
        float dt = EngineTime.FixedDeltaTime;
        Vector3 acceleration = force / Mass + (UseGravity ? Gravity : Vector3.Zero);
        Velocity += acceleration * dt;
        Node.Position += Velocity * dt;
    }
}
