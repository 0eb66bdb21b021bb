using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// What the mask shaders need besides the hole: where a canvas's local origin is on screen (rows from the
/// bottom) and its scale, so holes given in canvas units land on the right pixels.
/// </summary>
internal static class GuidanceCanvas
{
    public const string CanvasToScreen = "_CanvasToScreen";

    public static Canvas? UICanvas() => SceneObject.Find("UICanvas")?.GetComponent<Canvas>();

    /// <summary>A world point's x and y taken as a screen point, in the canvas's local units.</summary>
    public static Vector2 ToCanvas(Canvas? canvas, Vector3 world, Camera? camera = null)
    {
        var screen = new Vector2(world.X, world.Y);
        if (canvas is null) return screen;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, screen, camera, out Vector2 local);
        return local;
    }

    public static void Apply(Material? material, Canvas? canvas)
    {
        if (material is null || canvas is null || !canvas.IsAlive) return;
        Node node = canvas.Node;
        Vector3 origin = node.Position;
        Vector3 scale = node.LossyScale;
        var value = new Vector4(origin.X, origin.Y, scale.X, scale.Y);
        if (material.GetVector(CanvasToScreen) != value) material.SetVector(CanvasToScreen, value);
    }

    /// <summary>
    /// The material the image draws with, not a copy: masks that share a material share their hole. An image
    /// without one of its own answers the shared default, whose shader ignores the hole's values.
    /// </summary>
    public static Material? MaterialOf(SceneObject owner) => owner.GetComponent<Image>()?.Material;
}
