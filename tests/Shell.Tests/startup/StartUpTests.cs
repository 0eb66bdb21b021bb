/*
 * Starts the application inside the test process by adding GameEntry to a fresh scene object, then
 * inspects the world, the singleton registry and the global display settings. The constructor
 * points the platform folders at a temporary directory, which has to happen before a test calls
 * StartApp. The managers are created during that call, so most tests assert straight after it;
 * only the removal of the entry object is checked after a frame has run.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Startup;

public sealed class StartUpTests : ShellStateTest
{
    /// <summary>
    /// Both the creation order and the component order are compared with this list, and its length
    /// serves as the expected component count, so a new manager must be added at its right place.
    /// </summary>
    private static readonly string[] _managerOrder =
    {
        "PoolManager", "AdsManager", "UIManager", "ResourceManager",
        "DownloadManager", "LuaManager", "NetworkManager", "GameManager",
    };

    private readonly EngineLoop _loop;
    private readonly TempFolder _folders = new();

    public StartUpTests()
    {
        // The game manager starts the content check: keep it away from the machine's own folders.
        PlatformFacts.WritableDataFolder = _folders.File("data");
        PlatformFacts.ApplicationDataPath = _folders.File("app");
        PlatformFacts.PackagedContentFolder = _folders.File("app/content");
        _loop = Loop;
    }

    public override void Dispose()
    {
        _folders.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Destroyed objects are filtered out, so a leftover under the same name does not spoil a check
    /// for a single object.
    /// </summary>
    private static List<SceneObject> ObjectsNamed(string name) =>
        World.Roots.Where(o => o.IsAlive && o.Name == name).ToList();

    private static SceneObject StartApp()
    {
        var entry = new SceneObject("Main");
        entry.AddComponent<GameEntry>();
        return entry;
    }

    [Fact]
    public void StartUp_leaves_one_ManagerObject_with_the_managers_in_order_and_removes_the_entry()
    {
        var created = new List<string>();
        void OnLog(LogEntry e)
        {
            // The second word of a "manager ..." log line is taken as the manager's name.
            if (e.Message.StartsWith("manager ", StringComparison.Ordinal)) created.Add(e.Message.Split(' ')[1]);
        }
        Log.MessageReceived += OnLog;
        SceneObject entry;
        try
        {
            entry = StartApp();
        }
        finally
        {
            // The log event is static, so a handler left subscribed would go on collecting
            // messages after this test, even when start-up throws.
            Log.MessageReceived -= OnLog;
        }
        _loop.Step(1f / 60f);

        Assert.False(entry.IsAlive);
        var managerObject = Assert.Single(ObjectsNamed("GameManager"));
        Assert.Equal(_managerOrder, managerObject.Components.Select(c => c.GetType().Name));
        // Checked apart from the component list: this is the order in which creation was logged,
        // not the order on the object.
        Assert.Equal(_managerOrder, created);
        Assert.True(managerObject.IsPersistent);
    }

    [Fact]
    public void An_existing_ManagerObject_is_reused()
    {
        // Created before start-up, so the managers must find it by name instead of making a second
        // object.
        var existing = new SceneObject("GameManager");
        StartApp();
        Assert.Same(existing, Assert.Single(ObjectsNamed("GameManager")));
        Assert.Equal(_managerOrder.Length, existing.Components.Count);
    }

    [Fact]
    public void A_second_request_returns_the_same_component_and_a_late_manager_joins_the_object()
    {
        StartApp();
        var ui = Singleton.GetInstance<UIManager>();
        Assert.Same(ui, Singleton.GetInstance<UIManager>());

        var late = Singleton.GetInstance<LateManager>();
        Assert.NotNull(late);
        Assert.Same(Singleton.ManagerObject, late!.SceneObject);
        // Eight managers from start-up plus the late one make nine; the two UIManager requests
        // added nothing.
        Assert.Equal(_managerOrder.Length + 1, Singleton.ManagerObject!.Components.Count);
    }

    [Fact]
    public void An_entry_of_another_type_under_the_same_short_name_is_a_type_error()
    {
        StartApp();
        // Both types are called UIManager but live in different namespaces. The request finds the
        // component registered under the short name, and the cast to the other type fails.
        Assert.Throws<InvalidCastException>(() => Singleton.GetInstance<Impostor.UIManager>());
    }

    [Theory]
    [InlineData(PlatformId.WindowsPlayer, true)]
    [InlineData(PlatformId.LinuxPlayer, false)]
    [InlineData(PlatformId.Android, false)]
    [InlineData(PlatformId.WindowsEditor, false)]
    public void Platform_settings(PlatformId platform, bool resolutionSet)
    {
        // Must be set before StartApp, which reads it while applying the settings.
        PlatformFacts.Platform = platform;
        StartApp();
        // Null means that no resolution was requested; of the four platforms tested, only the
        // Windows player asks for one.
        Assert.Equal(resolutionSet ? (1920, 1080, false) : null, Display.PendingResolution);
        Assert.Equal(60, AppSettings.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Display.SleepTimeout);
        Assert.True(AppSettings.RunInBackground);
        Assert.Equal(ScreenOrientation.AutoRotation, Display.Orientation);
        Assert.False(Display.AutorotateToPortrait || Display.AutorotateToPortraitUpsideDown);
        Assert.True(Display.AutorotateToLandscapeLeft && Display.AutorotateToLandscapeRight);
    }

    /// <summary>
    /// An empty component that is not in the start-up list, so requesting it has to create it.
    /// </summary>
    public sealed class LateManager : ScriptComponent
    {
    }
}
