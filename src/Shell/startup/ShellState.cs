using System.Runtime.CompilerServices;
using Framework.Network;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Lua;

namespace Framework;

/// <summary>
/// The shell's process-wide state, put back by the host's reset: the manager registry (its Lua state closed), the
/// bus, the flags and settings, the Lua folders, the network override and its event queue, the Lua runtime's
/// current file loader and liveness predicate, and the ad SDK's settings.
/// </summary>
internal static class ShellState
{
    private static readonly List<Action> m_PerType = new();

    // Runs before any shell code: whatever the shell touches is then covered by every reset of the host.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => GameHost.RegisterReset(Reset);

    /// <summary>Adds the reset of one generic instance holder (one per closed type, known only when first used).</summary>
    internal static void Track(Action reset)
    {
        lock (m_PerType) m_PerType.Add(reset);
    }

    internal static void Reset()
    {
        Singleton.Reset();
        Action[] perType;
        lock (m_PerType) perType = m_PerType.ToArray();
        foreach (Action reset in perType) reset();
        GameConst.ResetFlags();
        LuaConst.Reset();
        NetworkLua.Override = null;
        NetworkManager.ClearEvents();
        LuaRuntime.ResetProcessState();
        DownloadManager.ForgetDigests();
        FilesListPrefetch.Reset();
        CircleGuidance.instance = null;
        RectGuidance.instance = null;
        RenderTextureMgr.mgr = null;
        Quenmoor.Ads.AdSdk.Reset();
        ScriptDebugging.Reset();
    }
}
