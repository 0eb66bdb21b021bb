/*
 * Supplies the rectangle's part of the guidance mask: Measure takes half the target's width and
 * height from its corners, and SetHole hands both to the mask material as the size of the hole.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;

namespace Framework;

/// <summary>A full-screen mask with a rectangular hole the size of the target.</summary>
public class RectGuidance : GuidanceMask
{
    /// <summary>The rectangle mask made last.</summary>
    public static RectGuidance? instance;

    public float targetOffsetX;
    public float targetOffsetY;
    public float currentOffsetX;
    public float currentOffsetY;
    public float shrinkVelocityX;
    public float shrinkVelocityY;

    protected override void Awake() => instance = this;

    protected override void Measure(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight)
    {
        // Half sizes: a target 200 wide and 80 high gives 100 and 40.
        targetOffsetX = Vector2.Distance(bottomLeft, bottomRight) / 2f;
        targetOffsetY = Vector2.Distance(bottomLeft, topLeft) / 2f;
    }

    protected override void SetHole(Material material)
    {
        material.SetFloat("_SliderX", targetOffsetX);
        material.SetFloat("_SliderY", targetOffsetY);
    }
}
