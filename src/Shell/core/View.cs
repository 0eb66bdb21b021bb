/*
 * Connects scene components to the message bus and the managers. A subclass registers itself with
 * the names it wants, receives them in OnMessage, and sends through the Facade. Registration goes
 * to the Controller directly, since Facade offers it for commands only.
 */
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine.Scene;

namespace Framework.Core;

/// <summary>Base of every component that receives notifications from the bus.</summary>
public class View : ScriptComponent, IView
{
    protected readonly Facade _facade = Singleton<Facade>.Instance;
    protected readonly Controller _controller = Singleton<Controller>.Instance;

    private ResourceManager? m_ResourceManager;
    private LuaManager? m_LuaManager;
    private UIManager? m_UiManager;

    public List<string>? MessageList { get; set; }

    public string[]? MessageArray { get; set; }

    /// <summary>
    /// Looked up on first read and then kept. A null result is not kept, so a manager that appears
    /// later is found by a later read.
    /// </summary>
    public ResourceManager? ResourceManager => m_ResourceManager ??= Singleton.GetInstance<ResourceManager>();

    public LuaManager? LuaManager => m_LuaManager ??= Singleton.GetInstance<LuaManager>();

    public UIManager? UIManager => m_UiManager ??= Singleton.GetInstance<UIManager>();

    /// <summary>
    /// Empty so that a component that only sends need not override it.
    /// </summary>
    public virtual void OnMessage(INotification message)
    {
    }

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        _controller.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>
    /// Null or empty means nothing to register, so a subclass may leave MessageArray unset.
    /// </summary>
    protected void RegisterMessage(IView view, string[]? messages)
    {
        if (messages is null || messages.Length == 0) return;
        _controller.RegisterViewCommand(view, messages);
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        _controller.RemoveViewCommand(view, messages.ToArray());
    }

    /// <summary>
    /// Takes away just the names passed in; the view goes on receiving its others.
    /// </summary>
    protected void RemoveMessage(IView view, string[]? messages)
    {
        if (messages is null || messages.Length == 0) return;
        _controller.RemoveViewCommand(view, messages);
    }

    public void SendNotification(string notifyName) => _facade.SendNotification(notifyName, null);

    public void SendNotification(string notifyName, object? body) => _facade.SendNotification(notifyName, body);
}
