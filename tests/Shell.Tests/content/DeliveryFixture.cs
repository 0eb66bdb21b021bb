using System.Security.Cryptography;
using System.Text;
using Framework;
using Framework.Core;
using Framework.Utility;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// A device in temporary folders (packaged content inside the app folder, the writable data folder beside it), a
/// content server on 127.0.0.1 serving the platform folder, a fresh bus, and a headless loop stepped by hand.
/// </summary>
public abstract class DeliveryFixture : ShellStateTest
{
    protected readonly TempFolder Root = new();
    protected readonly List<LogEntry> Logged = new();
    protected ProgressProbe Probe = null!;
    private ContentServer? _server;
    private readonly List<string> _requests = new();

    protected DeliveryFixture()
    {
        PlaceDevice();
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(ServerFolder);
        Log.MessageReceived += OnLog;
    }

    private void PlaceDevice()
    {
        PlatformFacts.Platform = PlatformId.LinuxPlayer;
        PlatformFacts.WritableDataFolder = Root.File("data");
        PlatformFacts.ApplicationDataPath = Root.File("app");
        PlatformFacts.PackagedContentFolder = Root.File("app/content");
    }

    protected string Packaged => PlatformFacts.PackagedContentFolder;

    protected string DataPath => Util.DataPath;

    /// <summary>The published tree's root; the platform folder lies under it.</summary>
    protected string ServerRoot => Root.File("server");

    protected string ServerFolder => Path.Combine(ServerRoot, "public", "resource", GameConst.VersionNumber, "StandaloneWindows");

    protected ContentServer Server => _server ?? throw new InvalidOperationException("server not started");

    /// <summary>Request lines "GET /path?query STATUS", in the order the server finished them.</summary>
    protected List<string> Requests
    {
        get
        {
            lock (_requests) return _requests.ToList();
        }
    }

    /// <summary>Starts over as a new process of the same build on the same device would: same folders, flags, settings and server.</summary>
    protected void ResetProcess()
    {
        ShellSettings settings = GameConst.Settings;
        var flags = (GameConst.DebugMode, GameConst.LogMode, GameConst.UpdateMode, GameConst.LuaByteMode, GameConst.LuaBundleMode, GameConst.AppStoreReview);
        Restart();
        PlaceDevice();
        GameConst.Apply(settings);
        (GameConst.DebugMode, GameConst.LogMode, GameConst.UpdateMode, GameConst.LuaByteMode, GameConst.LuaBundleMode, GameConst.AppStoreReview) = flags;
    }

    protected Uri StartServer()
    {
        _server = new ContentServer
        {
            RequestLog = line =>
            {
                lock (_requests) _requests.Add(line);
            },
        };
        Uri address = _server.StartAsync(ServerRoot, 0).GetAwaiter().GetResult();
        UseWebUrl(new Uri(address, "public/resource/").ToString());
        return address;
    }

    /// <summary>Stops the server on this thread: the Lua state must stay on the thread that made it.</summary>
    protected void StopServer() => Server.StopAsync().Wait(TimeSpan.FromSeconds(10));

    protected static void UseWebUrl(string url) => GameConst.Apply(GameConst.Settings with { WebUrl = url });

    /// <summary>Starts the shell as the first scene does, with the probe registered before the managers.</summary>
    protected void StartApp(bool autoConfirm = true)
    {
        Probe = new SceneObject("ProgressProbe").AddComponent<ProgressProbe>();
        Probe.AutoConfirm = autoConfirm;
        new SceneObject("Main").AddComponent<GameEntry>();
    }

    protected GameManager Game => Singleton.GetInstance<GameManager>()!;

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.Step(1f / 60f);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a real-time bound.</summary>
    protected void StepUntil(Func<bool> done, string what, double timeoutSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"{what} did not happen within {timeoutSeconds} s; last log lines:\n" + string.Join("\n", Messages().TakeLast(15)));
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    protected List<string> Messages(LogLevel? level = null)
    {
        lock (Logged) return Logged.Where(e => level is null || e.Level == level).Select(e => e.Message).ToList();
    }

    protected bool Logs(string text) => Messages().Contains(text);

    protected int Count(string text) => Messages().Count(m => m == text);

    /// <summary>Writes files, "versionCode.bytes" and a "version.bytes" listing the files in the given order.</summary>
    protected static void WriteContent(string folder, int versionCode, params (string Path, string Text)[] files) =>
        WriteContent(folder, versionCode, files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text))).ToArray());

    protected static void WriteContent(string folder, int versionCode, (string Path, byte[] Bytes)[] files)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            list.Append(path).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append("\r\n");
        }
        File.WriteAllText(Path.Combine(folder, GameConst.VersionCode), versionCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(folder, GameConst.VersionBytes), list.ToString());
    }

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    protected static string Md5File(string path) => Md5(File.ReadAllBytes(path));

    /// <summary>Every line of a files list as (path, md5, size).</summary>
    protected static List<(string Path, string Md5, string Size)> ReadList(string file) =>
        File.ReadAllText(file).Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|')).Select(f => (f[0], f[1], f[2])).ToList();

    /// <summary>Paths the server sent, in order, for requests that carried "?v=", the files list and its signature left out.</summary>
    protected List<string> Downloaded() =>
        Requests.Select(r => r.Split(' ')[1]).Where(p => p.Contains("?v=", StringComparison.Ordinal))
            .Select(p => p[..p.IndexOf('?')])
            .Where(p => !p.EndsWith("/" + GameConst.VersionBytes, StringComparison.Ordinal) && !p.EndsWith("/" + ContentSignature.FileName, StringComparison.Ordinal))
            .Select(p => p[(p.IndexOf("/StandaloneWindows/", StringComparison.Ordinal) + "/StandaloneWindows/".Length)..]).ToList();

    /// <summary>No file at a listed path holds anything but the listed bytes, and no partial file is left.</summary>
    protected void AssertNothingCorrupted(params string[] lists)
    {
        var good = lists.SelectMany(ReadList).GroupBy(e => e.Path).ToDictionary(g => g.Key, g => g.Select(e => e.Md5).ToHashSet());
        foreach (var (path, digests) in good)
        {
            string file = Path.Combine(DataPath, path);
            if (File.Exists(file)) Assert.True(digests.Contains(Md5File(file)), $"{path} holds bytes no files list names");
        }
    }

    private void OnLog(LogEntry e)
    {
        lock (Logged) Logged.Add(e);
    }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        base.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        Root.Dispose();
    }
}
