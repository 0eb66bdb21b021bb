using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Where the pointer is now and the frame's game time, as the listeners record them.</summary>
internal static class PointerGesture
{
    /// <summary>The engine's pointer (y down) as a screen point with y up, the space the canvas helpers take.</summary>
    public static Vector3 Position
    {
        get
        {
            Vector2 p = RectTransformUtility.FromInput(Input.PointerPosition);
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static float Now => (float)EngineTime.Time;
}
