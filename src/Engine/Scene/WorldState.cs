namespace Quenmoor.Engine.Scene;

/// <summary>The running game's scene objects, owned by the host: the roots in order and the hook lists the frame loop walks.</summary>
internal sealed class WorldState
{
    public readonly List<SceneObject> Roots = new();
    public int Suspended;

    public readonly HookList UpdateList = new(ScriptComponent.UpdateSlot);
    public readonly HookList LateUpdateList = new(ScriptComponent.LateUpdateSlot);
    public readonly HookList FixedUpdateList = new(ScriptComponent.FixedUpdateSlot);
    public readonly HookList StartList = new(ScriptComponent.StartSlot);
    public readonly HookList ApplicationList = new(ScriptComponent.ApplicationSlot);
    public readonly HookList DrawList = new(ScriptComponent.DrawSlot);
    public readonly HookList GuiList = new(ScriptComponent.GuiSlot);
}
