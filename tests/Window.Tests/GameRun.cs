using Framework;
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Pack;
using Quenmoor.Testing;

namespace Quenmoor.Window.Tests;

/// <summary>
/// The sample game in this process, drawn by the real window: its content packaged in a temporary app folder, a
/// changed copy published on a local content server, an empty writable folder, and frames stepped by hand.
/// </summary>
public sealed class GameRun : TestHost
{
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-game-").FullName;
    private readonly List<string> _logged = new();
    private readonly ContentServer _server = new() { RequestLog = _ => { } };
    private int _shot;

    /// <param name="tutorial">Plays the first start's tutorial; other runs start as if it had been done.</param>
    /// <param name="gameWebUrl">The web service the game logs in to (its login names the game server).</param>
    /// <param name="dataFolder">The writable data folder, when it is to outlive the run; else an empty one of the run's own.</param>
    /// <param name="editGame">Changes the copy of the game (its folder given) before anything is built from it.</param>
    public GameRun(SystemLanguage language, Action<ContentServer, IReadOnlyList<(string Path, long Size)>>? serve = null, bool headless = false, bool tutorial = false,
        string? gameWebUrl = null, string? dataFolder = null, Action<string>? editGame = null)
    {
        if (!headless) Screens.RequireDisplay();
        Log.MessageReceived += OnLog;
        PlatformFacts.Platform = PlatformId.LinuxPlayer;
        PlatformFacts.Language = language;
        PlatformFacts.WritableDataFolder = dataFolder ?? File("data");
        PlatformFacts.ApplicationDataPath = File("app");
        PlatformFacts.PackagedContentFolder = File("app/content");

        string game = CopyGame(File("game"));
        editGame?.Invoke(game);
        if (!tutorial)
        {
            string guide = Path.Combine(game, "lua/View/Tutorial.lua");
            System.IO.File.WriteAllText(guide, System.IO.File.ReadAllText(guide).Replace("function Tutorial.IsDone()\n", "function Tutorial.IsDone()\n    do return true end\n", StringComparison.Ordinal));
        }
        if (gameWebUrl is not null)
        {
            string network = Path.Combine(game, "lua/Network.lua");
            System.IO.File.WriteAllText(network, System.IO.File.ReadAllText(network).Replace("\"http://127.0.0.1:7200/\"", "\"" + gameWebUrl + "\"", StringComparison.Ordinal));
        }
        Build(game, PlatformFacts.PackagedContentFolder);
        // Two changed files on the server: something to confirm and a download that passes through a middle.
        System.IO.File.AppendAllText(Path.Combine(game, "assets/common/welcome.txt"), "\nnews of the day");
        string script = Path.Combine(game, "lua/Logic/GameManager.lua");
        System.IO.File.WriteAllText(script, System.IO.File.ReadAllText(script).Replace("GameManager = {}", "GameManager = { Edition = 2 }", StringComparison.Ordinal));
        Build(game, File("v2"));
        Publisher.Publish(File("v2"), File("server"), ["StandaloneWindows"], _ => { });
        Changed = ChangedFiles(Path.Combine(PlatformFacts.PackagedContentFolder, GameConst.VersionBytes), Path.Combine(File("v2"), GameConst.VersionBytes));
        serve?.Invoke(_server, Changed);
        Uri address = _server.StartAsync(File("server"), 0).GetAwaiter().GetResult();
        GameConst.Apply(GameConst.Settings with { WebUrl = new Uri(address, "public/resource/").ToString() });

        Probe = new SceneObject("ProgressProbe").AddComponent<DrawnProgress>();
        Probe.SceneObject.MarkPersistent();
        Backend = headless ? new HeadlessBackend() : new RaylibBackend();
        StartLoop(Backend);
        Loop.ClearColor = Color.Black;
        if (!SceneManager.Load("start")) throw new InvalidOperationException("the first scene did not load");
    }

    public IRenderBackend Backend { get; }

    public DrawnProgress Probe { get; }

    /// <summary>The files the server has changed, in the files list's order, with their sizes.</summary>
    public IReadOnlyList<(string Path, long Size)> Changed { get; }

    public static string RepoRoot
    {
        get
        {
            string? fromEnv = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT");
            if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (System.IO.File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public string File(string relative) => Path.Combine(_root, relative);

    public bool Logs(string text)
    {
        lock (_logged) return _logged.Contains(text);
    }

    public int Count(string text)
    {
        lock (_logged) return _logged.Count(m => m == text);
    }

    public List<string> Warnings()
    {
        lock (_logged) return _logged.Where(m => m.StartsWith("[W] ", StringComparison.Ordinal)).ToList();
    }

    public List<string> Errors()
    {
        lock (_logged) return _logged.Where(m => m.StartsWith("[E] ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after a real-time bound.</summary>
    public void StepUntil(Func<bool> done, string what, double timeoutSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"{what} did not happen within {timeoutSeconds} s");
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps frames, each one shot, until <paramref name="drawn"/> holds for what the frame drew; answers that frame's picture.
    /// </summary>
    public Texture ShootWhen(Func<bool> drawn, string what, double timeoutSeconds = 30)
    {
        string path = File($"shot{++_shot}.png");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"{what} was not drawn within {timeoutSeconds} s");
            Loop.RequestScreenshot(path);
            Loop.Step(1f / 60f);
            if (drawn()) return Texture.FromPng(what, System.IO.File.ReadAllBytes(path));
            Thread.Sleep(1);
        }
    }

    /// <summary>A component at a path below an active object found by name ("DownloadView", "pop/btnPop").</summary>
    public static T Part<T>(string window, string path = "") where T : class
    {
        Node? node = SceneObject.Find(window)?.Node;
        if (node is not null && path.Length > 0) node = node.Find(path);
        return node?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at \"{window}/{path}\"");
    }

    /// <summary>Runs until the main window is up, pressing the confirmation button as the player would.</summary>
    public void StartToMainWindow()
    {
        StepUntil(() => Probe.DrawnPopVisible, "the confirmation pop-up");
        Part<DownloadView>(DownloadView.Name).OnPopClick();
        StepUntil(() => Logs("CreateUI::>> MainPanel"), "the main window");
        for (int i = 0; i < 3; i++) Loop.Step(1f / 60f);
    }

    /// <summary>The centre of a widget in window pixels.</summary>
    public static System.Numerics.Vector2 CentreOf(string window, string path)
    {
        Rect box = WindowBox(Part<RectTransform>(window, path).SceneObject);
        return new System.Numerics.Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
    }

    /// <summary>A widget's box in window pixels (origin top left).</summary>
    public static Rect WindowBox(SceneObject o)
    {
        Rect2 b = o.GetComponent<RectTransform>()!.GetScreenBounds();
        return new Rect(b.X, Display.Height - b.YMax, b.Width, b.Height);
    }

    private static string CopyGame(string destination)
    {
        string source = Path.Combine(RepoRoot, "game");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            System.IO.File.Copy(file, target, overwrite: true);
        }
        return destination;
    }

    private static void Build(string game, string output) =>
        new ContentBuilder(new PackOptions { Source = game, Output = output, Settings = GameConst.Settings, Progress = _ => { } }).Build();

    private static List<(string, long)> ChangedFiles(string fromList, string toList)
    {
        var before = Lines(fromList).ToDictionary(l => l[0], l => l[1]);
        return Lines(toList).Where(l => !before.TryGetValue(l[0], out string? md5) || md5 != l[1]).Select(l => (l[0], long.Parse(l[2]))).ToList();

        static IEnumerable<string[]> Lines(string list) =>
            System.IO.File.ReadAllText(list).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|'));
    }

    private void OnLog(LogEntry e)
    {
        lock (_logged) _logged.Add(e.Level is LogLevel.Error or LogLevel.Exception ? "[E] " + e.Message : e.Message);
    }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        if (Singleton.ManagerObject is { IsAlive: true } managers) managers.GetComponent<LuaManager>()?.Close();
        Loop.Shutdown();
        base.Dispose();
        _server.StopAsync().Wait(TimeSpan.FromSeconds(10));
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// What the progress view was told, as of the moment the frame was drawn (scene drawables draw before the UI):
/// the fraction the bar should show, and the texts.
/// </summary>
public sealed class DrawnProgress : View, IDrawable
{
    private int _unpackTotal, _unpacked;
    private float _downloadTotal, _downloaded;
    private volatile int _downloadsDone;
    private int _downloadsSeen;

    public DownloadView.EStatus? State { get; private set; }

    public float DownloadTotal => _downloadTotal;

    /// <summary>The fill the bar should show in the frame last drawn.</summary>
    public float DrawnFraction { get; private set; }

    public DownloadView.EStatus? DrawnState { get; private set; }

    public bool DrawnPopVisible { get; private set; }

    /// <summary>The description line and the pop-up's text as drawn.</summary>
    public string? DrawnLine { get; private set; }

    public string? DrawnPopText { get; private set; }

    protected override void Awake()
    {
        MessageArray = [NotifyName.DownloadState, NotifyName.UnpackTotolCount, NotifyName.UnpackUpdate, NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
    }

    public override void OnMessage(INotification message)
    {
        switch (message.Name)
        {
            case NotifyName.DownloadState:
                State = (DownloadView.EStatus)message.Body!;
                break;
            case NotifyName.UnpackTotolCount:
                _unpackTotal = (int)message.Body!;
                break;
            case NotifyName.UnpackUpdate:
                _unpacked = (int)message.Body!;
                break;
            case NotifyName.DownloadTotolBytes:
                _downloadTotal = (float)message.Body!;
                break;
            case NotifyName.DownloadUpdate:
                // A download thread: the view applies the size on its next frame, and so does this probe.
                Interlocked.Increment(ref _downloadsDone);
                break;
        }
    }

    /// <summary>The sizes of finished downloads in their order, as the test knows them.</summary>
    public IReadOnlyList<long> DownloadSizes { get; set; } = [];

    protected override void Update()
    {
        int done = _downloadsDone;
        while (_downloadsSeen < done && _downloadsSeen < DownloadSizes.Count) _downloaded += DownloadSizes[_downloadsSeen++];
    }

    public void Draw(IRenderBackend backend)
    {
        DrawnState = State;
        DrawnFraction = State == DownloadView.EStatus.Download
            ? (_downloadTotal > 0f ? _downloaded / _downloadTotal : 0f)
            : (_unpackTotal > 0 ? (float)_unpacked / _unpackTotal : 0f);
        Node? view = SceneObject.Find(DownloadView.Name)?.Node;
        DrawnPopVisible = view?.Find("pop")?.SceneObject.ActiveInHierarchy == true;
        DrawnLine = view?.Find("TxtDesc")?.SceneObject.GetComponent<Text>()?.Content;
        DrawnPopText = view?.Find("pop/popDesc")?.SceneObject.GetComponent<Text>()?.Content;
    }
}
