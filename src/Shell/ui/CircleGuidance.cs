using System.Numerics;
using Quenmoor.Engine.Assets;

namespace Framework;

/// <summary>A full-screen mask with a round hole: the largest circle that fits inside the target.</summary>
public class CircleGuidance : GuidanceMask
{
    /// <summary>The circle mask made last.</summary>
    public static CircleGuidance? instance;

    public float radius;
    public float currentRadius;
    public float shrinkVelocity;

    protected override void Awake() => instance = this;

    protected override void Measure(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight) =>
        radius = MathF.Min(Vector2.Distance(bottomLeft, topLeft) / 2f, Vector2.Distance(topLeft, topRight) / 2f);

    protected override void SetHole(Material material) => material.SetFloat("_Slider", radius);
}
