using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Joins the start-up order now; windows arrive with the UI subsystem.</summary>
public class UIManager : ScriptComponent
{
    /// <summary>Opens a window from the built-in resources; nothing to open until the UI subsystem exists.</summary>
    public SceneObject? ShowUI2(string uiName, string? componentTypeName) => null;
}
