/*
 * Contracts of the message bus: a controller passes a notification, by name, to a command or to
 * registered views.
 */
namespace Framework.Interfaces;

public interface ICommand
{
    void Execute(INotification message);
}

public interface INotification
{
    string Name { get; }

    /// <summary>
    /// Settable, and views share one object, so a change made by one is seen by the next.
    /// </summary>
    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}

public interface IView
{
    void OnMessage(INotification message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(INotification message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}
