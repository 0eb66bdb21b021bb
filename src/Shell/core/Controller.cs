/*
 * Routes each notification by name, either to a newly built command or to the views registered for
 * that name. ExecuteCommand looks for a command first and consults the view map only when there is
 * none, so a registered command keeps the views from receiving that name. Registration and lookup
 * share one lock, which is released before a command or view runs. Commands are built through
 * compiled constructors cached by type.
 */
using System.Collections.Concurrent;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine;

namespace Framework.Core;

public class Controller : Singleton<Controller>, IController
{
    // A compiled constructor per command type, so each notification builds a new command without reflection.
    private static readonly ConcurrentDictionary<Type, Func<object>> _factories = new();

    private readonly Lock _syncRoot;
    private Dictionary<string, Type> _commandMap = null!;
    private List<KeyValuePair<IView, List<string>>> _viewCmdMap = null!;

    public Controller()
    {
        _syncRoot = new Lock();
        // Comes after the lock is created; the call is virtual, so an override runs before its own
        // class's constructor body.
        InitializeController();
    }

    protected virtual void InitializeController()
    {
        _commandMap = new Dictionary<string, Type>();
        _viewCmdMap = new List<KeyValuePair<IView, List<string>>>();
    }

    public virtual void ExecuteCommand(INotification message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (_syncRoot)
        {
            if (!_commandMap.TryGetValue(message.Name, out commandType))
            {
                views = new List<IView>();
                // A destroyed view component has nothing left to update; it leaves the map here.
                _viewCmdMap.RemoveAll(entry => !EngineObject.IsAlive(entry.Key));
                foreach (var entry in _viewCmdMap)
                {
                    if (entry.Value.Contains(message.Name)) views.Add(entry.Key);
                }
            }
        }

        if (commandType is not null)
        {
            if (CreateCommand(commandType) is ICommand command) command.Execute(message);
            return;
        }

        // The list was filled under the lock, apart from the map, so a view may register or remove
        // names inside OnMessage; such changes count from the next notification. An exception from
        // one view keeps the later ones from being called.
        foreach (var view in views!) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (_syncRoot) _commandMap[messageName] = commandType;
    }

    /// <summary>
    /// Adds to what the view already listens for: registering A, B and then B, C leaves A, B, C, so
    /// a name reaches the view once per notification.
    /// </summary>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (_syncRoot)
        {
            var names = FindNames(view);
            if (names is null)
            {
                names = new List<string>(commandNames.Length);
                _viewCmdMap.Add(new KeyValuePair<IView, List<string>>(view, names));
            }
            foreach (string name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (_syncRoot) _commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (_syncRoot)
        {
            var names = FindNames(view);
            if (names is null) return;
            // An emptied entry stays in the map, so a view that registers again keeps its place in
            // the calling order.
            foreach (string name in commandNames) names.Remove(name);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (_syncRoot) return _commandMap.ContainsKey(messageName);
    }

    /// <summary>
    /// Call with _syncRoot held: the list returned is the map's own, which callers change in place.
    /// Views match by reference, whatever Equals they define.
    /// </summary>
    private List<string>? FindNames(IView view)
    {
        foreach (var entry in _viewCmdMap)
        {
            if (ReferenceEquals(entry.Key, view)) return entry.Value;
        }
        return null;
    }

    // The last command type and its constructor, swapped whole (any thread may send): a stream of one
    // notification skips the dictionary.
    private static LastFactory? _lastFactory;

    private sealed record LastFactory(Type Type, Func<object> Create);

    private static object CreateCommand(Type commandType)
    {
        // Read once into a local, so another thread's swap cannot pair this type with a different
        // constructor.
        LastFactory? last = _lastFactory;
        if (last is not null && ReferenceEquals(last.Type, commandType)) return last.Create();
        Func<object> create = Factory(commandType);
        _lastFactory = new LastFactory(commandType, create);
        return create();
    }

    private static Func<object> Factory(Type commandType) =>
        _factories.GetOrAdd(commandType, static type =>
        {
            var ctor = type.GetConstructor(Type.EmptyTypes)
                ?? throw new MissingMethodException($"command {type.FullName} has no parameterless constructor");
            return System.Linq.Expressions.Expression.Lambda<Func<object>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
        });
}
