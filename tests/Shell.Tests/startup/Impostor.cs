namespace Impostor;

/// <summary>Shares its short name with a real manager, to show the registry refuses the mix-up.</summary>
public sealed class UIManager : Quenmoor.Engine.Scene.ScriptComponent
{
}
