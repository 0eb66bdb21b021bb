/*
 * Forwards to the shared Controller, which holds the registrations, so this class keeps no state
 * beyond that reference. The first use of the Facade singleton also brings the Controller into
 * being.
 */
using Framework.Interfaces;
using Framework.Utility;

namespace Framework.Core;

/// <summary>The front through which code outside views registers commands and sends notifications.</summary>
public class Facade : Singleton<Facade>
{
    private IController? m_Controller;

    public Facade()
    {
        InitFramework();
    }

    /// <summary>
    /// Runs from the constructor. An override has to call the base, or Bus stays null and each
    /// forwarded call fails.
    /// </summary>
    protected virtual void InitFramework()
    {
        m_Controller ??= Singleton<Controller>.Instance;
    }

    private IController Bus => m_Controller!;

    public virtual void RegisterCommand(string commandName, Type commandType) => Bus.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Bus.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Bus.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (string name in commandNames) RemoveCommand(name);
    }

    /// <summary>
    /// Synchronous: it returns once the command or views have run, and their exceptions reach the
    /// sender.
    /// </summary>
    public void SendNotification(string notifyName, object? body = null) =>
        Bus.ExecuteCommand(new Notification(notifyName, body));
}
