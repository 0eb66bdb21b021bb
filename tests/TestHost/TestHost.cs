using System.Runtime.CompilerServices;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Testing;

namespace Quenmoor.Testing;

/// <summary>
/// Every test fixture starts from here: the one game host reset (engine and shell together) before and after the
/// test, a frame loop on a headless backend (or the one given) stepped by hand, the console log off.
/// </summary>
public abstract class TestHost : IDisposable
{
    static TestHost()
    {
        // The shell registers its resets with the host when its module loads; load it before the first reset.
        RuntimeHelpers.RunModuleConstructor(typeof(Framework.GameConst).Module.ModuleHandle);
    }

    protected TestHost(IRenderBackend? backend = null)
    {
        Log.WriteToConsole = false;
        GameHost.Current.Reset();
        Loop = GameHost.Current.Start(backend ?? new HeadlessBackend());
    }

    public EngineLoop Loop { get; private set; }

    /// <summary>Resets everything as a new process would and starts a new loop.</summary>
    protected void Restart(IRenderBackend? backend = null)
    {
        GameHost.Current.Reset();
        Loop = GameHost.Current.Start(backend ?? new HeadlessBackend());
    }

    /// <summary>Starts a new loop on <paramref name="backend"/> and keeps the state as it is (the old loop's backend is closed).</summary>
    protected void StartLoop(IRenderBackend backend) => Loop = GameHost.Current.Start(backend);

    /// <summary>Replaces the host's clock with one driven by hand (time-outs then run out only on <see cref="ManualClock.Advance"/>).</summary>
    protected ManualClock UseManualClock()
    {
        var clock = new ManualClock();
        GameHost.Current.UseClock(clock);
        return clock;
    }

    public virtual void Dispose()
    {
        GameHost.Current.Reset();
        GC.SuppressFinalize(this);
    }
}
