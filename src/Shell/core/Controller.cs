/*
 * Routes each notification by its name. A name with a registered command goes to a new instance of
 * that command and to no view; otherwise it goes to the views registered for it. Facade registers
 * commands and sends, while View registers its components here directly. One lock guards both
 * maps, and handlers run after it is released, on the sender's thread.
 */
using System.Collections.Concurrent;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine;

namespace Framework.Core;

public class Controller : Singleton<Controller>, IController
{
    // A compiled constructor per command type, so each notification builds a new command without reflection.
    private static readonly ConcurrentDictionary<Type, Func<object>> m_Factories = new();

    private readonly Lock m_SyncRoot;
    private Dictionary<string, Type> m_CommandMap = null!;
    /// <summary>
    /// One entry per view, in order of first registration, which is also the order of delivery.
    /// </summary>
    private List<KeyValuePair<IView, List<string>>> m_ViewCmdMap = null!;

    /// <summary>
    /// The lock is created first because InitializeController is virtual: an override runs before
    /// the derived constructor's body and may already need it.
    /// </summary>
    public Controller()
    {
        m_SyncRoot = new Lock();
        InitializeController();
    }

    protected virtual void InitializeController()
    {
        m_CommandMap = new Dictionary<string, Type>();
        m_ViewCmdMap = new List<KeyValuePair<IView, List<string>>>();
    }

    public virtual void ExecuteCommand(INotification message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_SyncRoot)
        {
            if (!m_CommandMap.TryGetValue(message.Name, out commandType))
            {
                views = new List<IView>();
                // A destroyed view component has nothing left to update; it leaves the map here.
                m_ViewCmdMap.RemoveAll(entry => !EngineObject.IsAlive(entry.Key));
                foreach (var entry in m_ViewCmdMap)
                {
                    // Matches are copied out so that OnMessage can register or remove views
                    // without disturbing this loop. A view removed by an earlier receiver still
                    // gets the current message.
                    if (entry.Value.Contains(message.Name)) views.Add(entry.Key);
                }
            }
        }

        if (commandType is not null)
        {
            // A registered type that does not implement ICommand is constructed and then ignored.
            if (CreateCommand(commandType) is ICommand command) command.Execute(message);
            return;
        }

        foreach (var view in views!) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        // A second registration under the same name replaces the first.
        lock (m_SyncRoot) m_CommandMap[messageName] = commandType;
    }

    /// <summary>
    /// Names add up without duplicates: A, B followed by B, C leaves A, B, C, so a view gets each
    /// message once.
    /// </summary>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_SyncRoot)
        {
            var names = FindNames(view);
            if (names is null)
            {
                names = new List<string>(commandNames.Length);
                m_ViewCmdMap.Add(new KeyValuePair<IView, List<string>>(view, names));
            }
            foreach (string name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_SyncRoot) m_CommandMap.Remove(messageName);
    }

    /// <summary>
    /// An unknown view or name is ignored. The entry stays even with no names left, until its view
    /// is found dead during a later dispatch.
    /// </summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_SyncRoot)
        {
            var names = FindNames(view);
            if (names is null) return;
            foreach (string name in commandNames) names.Remove(name);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_SyncRoot) return m_CommandMap.ContainsKey(messageName);
    }

    /// <summary>
    /// Compares by reference, so an Equals override has no say. Callers hold the lock.
    /// </summary>
    private List<string>? FindNames(IView view)
    {
        foreach (var entry in m_ViewCmdMap)
        {
            if (ReferenceEquals(entry.Key, view)) return entry.Value;
        }
        return null;
    }

    /// <summary>
    /// The cache holds the compiled constructor, not the command; the call at the end makes a new
    /// object each time.
    /// </summary>
    private static object CreateCommand(Type commandType) =>
        m_Factories.GetOrAdd(commandType, static type =>
        {
            var ctor = type.GetConstructor(Type.EmptyTypes)
                ?? throw new MissingMethodException($"command {type.FullName} has no parameterless constructor");
            return System.Linq.Expressions.Expression.Lambda<Func<object>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
        })();
}
