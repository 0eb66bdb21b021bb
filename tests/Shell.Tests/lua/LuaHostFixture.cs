/*
 * Sets up what the Lua host tests share: platform facts pointing at a temporary folder, a captured
 * log and a writer for scrambled bundles. Tests write bundles first and then load them through
 * Host, while Messages returns what was logged. Dispose detaches the log handler before it removes
 * the folder and lets the base class finish.
 */
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>An empty world with a content root in a temporary folder and Lua bundles written into it.</summary>
public abstract class LuaHostFixture : ShellStateTest
{
    protected readonly TempFolder Data = new();
    protected readonly List<LogEntry> Logged = new();

    protected LuaHostFixture()
    {
        PlatformFacts.Platform = PlatformId.Android;
        PlatformFacts.WritableDataFolder = Data.Path;
        Log.MessageReceived += OnLog;
    }

    protected string ContentRoot => Util.DataPath;

    protected LuaManager Host => Singleton.GetInstance<LuaManager>()!;

    /// <summary>Writes the Lua bundle "lua/<paramref name="name"/>" holding <paramref name="files"/> (asset name → source).</summary>
    protected string WriteLuaBundle(string name, params (string Asset, string Source)[] files)
    {
        var writer = new BundleWriter();
        foreach (var (asset, source) in files) writer.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(source));
        byte[] archive = writer.ToArray();
        string path = Path.Combine(ContentRoot, "lua", name);
        // The parent is taken from the combined path because a name may itself contain "../"
        // steps.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The offset is read at the time of writing, so changing the setting afterwards makes the
        // bundle unreadable.
        File.WriteAllBytes(path, Util.LuaScramble(archive, GameConst.LuaEncryptOffset));
        return path;
    }

    protected IEnumerable<string> Messages(LogLevel level)
    {
        // ToList runs the query inside the lock; a lazy result would be enumerated after its
        // release, while OnLog might be adding.
        lock (Logged) return Logged.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    private void OnLog(LogEntry e)
    {
        lock (Logged) Logged.Add(e);
    }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Data.Dispose();
        base.Dispose();
    }
}
