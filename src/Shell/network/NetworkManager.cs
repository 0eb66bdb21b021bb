using Framework.Core;
using Framework.Network;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;

namespace Framework;

/// <summary>
/// The scripts' front to the network: forwards connects, sends and posts, and brings socket events from
/// the completion threads to the main thread, one "DispatchMessage" per event.
/// </summary>
public class NetworkManager : ScriptComponent
{
    private readonly Facade m_Facade = Singleton<Facade>.Instance;
    private SocketClient? m_SocketClient;
    private Network.HttpClient? m_HttpClient;

    private static readonly Lock m_LockObject = new();
    private static Queue<KeyValuePair<int, string>> m_EventQuene = new();
    // Main thread only: the events taken out of the queue in one go and not yet dispatched. They are older than
    // anything still queued, so they go first, also in the next frame when a Lua error stopped this one.
    private static Queue<KeyValuePair<int, string>> m_Taken = new();
    private static long m_Accepted;

    public SocketClient SocketClient => m_SocketClient ??= new SocketClient();

    public Network.HttpClient HttpClient => m_HttpClient ??= new Network.HttpClient();

    /// <summary>Events accepted by <see cref="AddEvent"/> since the process started.</summary>
    internal static long AcceptedEvents
    {
        get
        {
            lock (m_LockObject) return m_Accepted;
        }
    }

    internal static int PendingEvents
    {
        get
        {
            lock (m_LockObject) return m_EventQuene.Count + m_Taken.Count;
        }
    }

    /// <summary>Events accepted so far and events still queued, read together.</summary>
    internal static (long Accepted, int Pending) EventCounts
    {
        get
        {
            lock (m_LockObject) return (m_Accepted, m_EventQuene.Count + m_Taken.Count);
        }
    }

    /// <summary>Forgets queued events (tests start from an empty queue).</summary>
    internal static void ClearEvents()
    {
        lock (m_LockObject)
        {
            m_EventQuene.Clear();
            m_Taken.Clear();
        }
    }

    public static void AddEvent(int eventID, string data)
    {
        lock (m_LockObject)
        {
            m_EventQuene.Enqueue(new KeyValuePair<int, string>(eventID, data ?? string.Empty));
            m_Accepted++;
        }
    }

    /// <summary>Several events of one id under one lock acquisition (the frames of one read).</summary>
    internal static void AddEvents(int eventID, List<string> texts)
    {
        lock (m_LockObject)
        {
            foreach (string text in texts) m_EventQuene.Enqueue(new KeyValuePair<int, string>(eventID, text));
            m_Accepted += texts.Count;
        }
    }

    public void Init() => SocketClient.OnRegister();

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    public void CallMethod(string func, params object?[] args) => NetworkLua.Call(func, args);

    public void SendConnect(string socketIP, int socketPort) => SocketClient.SendConnect(socketIP, socketPort);

    public void SendNetMessage(LuaString data) => SocketClient.SendMessage(data);

    // Not public: the scripts get only the text form.
    internal void SendNetMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void Post(string url, string data) => Post(url, data, null, null, null);

    public void Post(string url, string data, LuaFunction? onOk) => Post(url, data, onOk, null, null);

    public void Post(string url, string data, LuaFunction? onOk, LuaFunction? onNotOk) => Post(url, data, onOk, onNotOk, null);

    public void Post(string url, string data, LuaFunction? onOk, LuaFunction? onNotOk, LuaTable? temp) =>
        HttpClient.Post(url, data, onOk, onNotOk, temp);

    protected override void Awake() => Init();

    protected override void Update()
    {
        // One lock takes everything queued so far; the lock is never held while the bus (and Lua) runs. What
        // arrives meanwhile is taken by the next pass, still in this frame.
        while (true)
        {
            if (m_Taken.Count == 0)
            {
                lock (m_LockObject)
                {
                    if (m_EventQuene.Count == 0) return;
                    (m_Taken, m_EventQuene) = (m_EventQuene, m_Taken);
                }
            }
            while (m_Taken.TryDequeue(out KeyValuePair<int, string> pair)) m_Facade.SendNotification(NotifyName.DispatchMessage, pair);
        }
    }

    protected override void OnDestroy()
    {
        m_SocketClient?.OnRemove();
        Util.Log("~NetworkManager was destroy");
    }
}
