using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>Clips the drawing and the raycasts of everything below its object to its rectangle.</summary>
public sealed class RectMask : ScriptComponent
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
