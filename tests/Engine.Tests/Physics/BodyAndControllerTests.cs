/*
 * Checks rigid body integration and character movement against hand-computed numbers. Bodies
 * advance in fixed steps driven by Frames, while a CharacterController moves at once inside Move,
 * so its test steps no frames.
 */
using System.Numerics;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Physics;

public sealed class BodyAndControllerTests : EngineFixture
{
    [Fact]
    public void A_rigid_body_falls_under_gravity_in_fixed_steps_and_a_kinematic_one_stays()
    {
        var falling = new SceneObject("Falling");
        Rigidbody body = falling.AddComponent<Rigidbody>();
        var held = new SceneObject("Held");
        held.AddComponent<Rigidbody>().IsKinematic = true;
        EngineTime.FixedDeltaTime = 0.02f;

        // One millisecond is shorter than the fixed step, so the starting height is read before
        // the 50 full steps.
        Frames(1, 0.001f);
        float y0 = falling.Node.Position.Y;
        Frames(50, 0.02f);

        // Semi-implicit Euler over one second: v = g t, y = g dt^2 n(n+1)/2.
        Assert.InRange(body.Velocity.Y, -9.9f, -9.7f);
        // With g near 9.81, 50 steps give a fall of 9.81 × 0.0004 × 1275, about 5.0.
        Assert.InRange(falling.Node.Position.Y - y0, -5.1f, -4.8f);
        Assert.Equal(Vector3.Zero, held.Node.Position);
    }

    [Fact]
    public void A_force_acts_through_one_fixed_step_divided_by_the_mass()
    {
        var go = new SceneObject("Pushed");
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2f;
        EngineTime.FixedDeltaTime = 0.02f;
        Frames(1, 0.001f);
        body.AddForce(new Vector3(100f, 0f, 0f));
        // One step gives 100 / 2 × 0.02 = 1; the second frame shows the force is spent, or the
        // speed would be 2.
        Frames(2, 0.02f);
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
    }

    [Fact]
    public void A_character_controller_stops_on_the_ground_below_it_and_is_grounded_there()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var walker = new SceneObject("Walker");
        walker.AddComponent<CapsuleCollider>();
        walker.Node.Position = new Vector3(0f, 3f, 0f);
        CharacterController controller = walker.AddComponent<CharacterController>();
        // The box's top is at y = 0.5, so with the foot 1 below the node the walker rests at 1.5.
        controller.FootOffset = 1f;

        controller.Move(new Vector3(1f, -0.5f, 0f));
        Assert.False(controller.IsGrounded);
        Assert.Equal(new Vector3(1f, 2.5f, 0f), walker.Node.Position);

        // Unblocked, this would end at y = -2.5.
        controller.Move(new Vector3(0f, -5f, 0f));
        Assert.True(controller.IsGrounded);
        Assert.Equal(1.5f, walker.Node.Position.Y, 4);

        // A zero move must still find the ground, or a standing walker would lose its footing.
        controller.Move(Vector3.Zero);
        Assert.True(controller.IsGrounded);
        controller.Move(new Vector3(0f, 1f, 0f));
        Assert.False(controller.IsGrounded);
    }
}
