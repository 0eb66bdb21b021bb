using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Screen points and layout rectangles. UI space coincides with the screen (pixels, y up): a camera-space
/// canvas is laid out where its camera shows it over the screen, so the camera does not change the mapping.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        // One walk up the parents for the plane and the inverse both.
        rect.Node.GetWorldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        Vector3 unrotated = Vector3.Transform(new Vector3(screenPoint, position.Z) - position, Quaternion.Inverse(rotation));
        Vector3 local = new(Node.SafeDivide(unrotated.X, scale.X), Node.SafeDivide(unrotated.Y, scale.Y), 0f);
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Node.Position.Z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local);
        return rect.Rect.Contains(local);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));

    /// <summary>A pointer position from <see cref="Input"/> (origin top left, y down) as a UI screen point.</summary>
    public static Vector2 FromInput(Vector2 inputPosition) => new(inputPosition.X, Display.Height - inputPosition.Y);

    /// <summary>A UI screen point as window pixels (origin top left, y down).</summary>
    public static Vector2 ToWindow(Vector2 screenPoint) => new(screenPoint.X, Display.Height - screenPoint.Y);

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
