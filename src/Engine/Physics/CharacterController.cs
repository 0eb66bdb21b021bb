using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

/// <summary>
/// Moves its node as a walker does: a move down stops on the first collider below (its own object's
/// colliders aside), and then the controller is grounded until it leaves the ground again.
/// </summary>
public sealed class CharacterController : ScriptComponent
{
    /// <summary>How far below its node's position the controller's feet are.</summary>
    public float FootOffset { get; set; }

    public bool IsGrounded { get; private set; }

    public void Move(Vector3 motion)
    {
        Vector3 feet = Node.Position - new Vector3(0f, FootOffset, 0f);
        IsGrounded = false;
        if (motion.Y <= 0f)
        {
            Vector3 start = feet + new Vector3(motion.X, 0f, motion.Z);
            // A zero fall still probes a hair down, so a controller standing on the ground stays grounded.
            float fall = MathF.Max(-motion.Y, 1e-3f);
            if (PhysicsWorld.Raycast(start, -Vector3.UnitY, out RaycastHitInfo hit, fall, ignore: SceneObject))
            {
                motion.Y = -MathF.Min(-motion.Y, hit.Distance);
                IsGrounded = true;
            }
        }
        Node.Position += motion;
    }
}
