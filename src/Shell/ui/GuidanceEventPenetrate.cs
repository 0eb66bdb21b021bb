using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>The click filter of a guidance mask: clicks inside the target pass through to it, all others are caught.</summary>
public class GuidanceEventPenetrate : ScriptComponent, ICanvasRaycastFilter
{
    public RectTransform? targetRect;

    public void SetTargetImage(RectTransform? target) => targetRect = target;

    /// <summary>True (the mask catches the point) unless the point lies on the target.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (targetRect is null || !targetRect.IsAlive) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(targetRect, screenPoint, eventCamera);
    }
}
