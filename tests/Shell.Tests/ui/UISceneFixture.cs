using Framework;
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;
using Quenmoor.Shell.Tests.Lua;

namespace Quenmoor.Shell.Tests.UI;

/// <summary>The app's UI scene (canvases and tags) with the app's built-in resources and a live Lua host.</summary>
public abstract class UISceneFixture : LuaHostFixture
{
    protected readonly UIManager Manager;
    protected readonly Dictionary<string, Action<object?[]>> PendingLoads = new();
    protected readonly List<string> LoadRequests = new();
    protected readonly List<string> Released = new();

    protected UISceneFixture()
    {
        // Must be set before the load that follows, which resolves its path against this root.
        Resources.Root = AppResources;
        // The first scene without its start-up object: the tests drive the managers themselves.
        Template scene = Resources.Load<Template>("scenes/start")!;
        foreach (Template.ObjectEntry entry in scene.Root.Children.Where(e => e.Name != "GameEntry"))
            new Template(entry.Name, entry).Instantiate();
        Manager = Singleton.GetInstance<UIManager>()!;
        // Keeps the completion callback instead of loading. The running number in the key, as in
        // Bag#1 and Bag#2, holds repeated requests for one asset apart.
        Manager.TemplateLoader = (bundle, asset, done) =>
        {
            LoadRequests.Add(bundle + "|" + asset);
            PendingLoads[asset + "#" + LoadRequests.Count] = done;
        };
        Manager.BundleRelease = Released.Add;
        Loop.Step(1f / 60f);
    }

    public static string AppResources
    {
        get
        {
            // Climbs from the test output folder until the folder with the solution file is found.
            // At the file system root GetDirectoryName returns null, which ends the search with an
            // exception.
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "quenmoor.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("repository root not found");
            return Path.Combine(dir, "src", "App", "resources");
        }
    }

    protected LuaState Lua => Host.mLuaState!;

    /// <summary>
    /// Stretched by its anchors but with a non-zero size and position, so a test can tell whether
    /// the manager resets the offsets.
    /// </summary>
    protected static Template WindowTemplate(string name) => Template.Parse(name, """
        {"template": {"name": "W", "components": [{"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [30, 30], "AnchoredPosition": [5, 5]}}]}}
        """u8);

    /// <summary>Delivers the oldest pending load of <paramref name="asset"/>.</summary>
    protected void Arrive(string asset, object? template)
    {
        // The # ends the name, so Bag does not match BagItem#2. With nothing pending for the
        // asset, First throws.
        string key = PendingLoads.Keys.First(k => k.StartsWith(asset + "#", StringComparison.Ordinal));
        Action<object?[]> done = PendingLoads[key];
        // Removed before the callback runs, so each request is delivered once.
        PendingLoads.Remove(key);
        done([template]);
    }

}

/// <summary>Records the names of the notifications it is registered for.</summary>
public sealed class BusProbe : View
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// Creates its own object and registers it with the shared controller, which then passes
    /// messages with these names to OnMessage.
    /// </summary>
    public static BusProbe Listen(params string[] names)
    {
        BusProbe probe = new SceneObject("BusProbe").AddComponent<BusProbe>();
        Singleton<Controller>.Instance.RegisterViewCommand(probe, names);
        return probe;
    }

    public override void OnMessage(INotification message) => Seen.Add(message.Name);
}
