/*
 * Sets up the ad tests: a local ad service, the ads manager in a headless world, and a Lua module
 * that notes each callback by name. Tests ask the manager for an ad, pump frames until an expected
 * name appears, then compare the whole list from Calls. Frames advance only through Step, while
 * the service works in real time, so the waiting helpers also sleep between frames.
 */
using System.Diagnostics;
using System.Numerics;
using Framework;
using Quenmoor.Ads;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Lua;
using Quenmoor.Shell.Tests.Lua;

namespace Quenmoor.Shell.Tests.Ads;

/// <summary>
/// A real ad service on a free port, the ad manager started in a headless world, and a Lua "Ads" module that
/// records every call the shell makes into it.
/// </summary>
public abstract class AdsFixture : LuaHostFixture
{
    /// <summary>
    /// Applies to each single wait, not to a test as a whole.
    /// </summary>
    public static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A callback that receives any argument is noted as its name plus "(args)", so comparing plain
    /// names also proves that nothing was passed.
    /// </summary>
    private const string AdsModule = """
        Ads = { calls = {} }
        local names = { "OnAdShow", "OnAdShowFail", "OnAdVideoBarClick", "OnVideoSkip", "OnAdClose", "OnLoadRewardVideo",
            "OnLoadRewardVideoComplete", "OnLoadRewardVideoFail", "OnVideoComplete", "OnVideoError", "OnVideoVerify",
            "OnVideoVerifyFail", "OnWaterfallRitFillFail", "OnBannerError", "OnBannerShow", "OnBannerDismiss", "OnBannerClick",
            "OnLoadBannerComplete" }
        for _, name in ipairs(names) do
            Ads[name] = function(...)
                Ads.calls[#Ads.calls + 1] = name .. (select("#", ...) > 0 and "(args)" or "")
            end
        end
        """;

    protected AdsFixture(params AdUnit[] units)
    {
        // Port 0 lets the system pick a free port; BaseUrl then carries the real one.
        Service = Await(AdService.StartAsync(0, units.Length > 0 ? units : AdService.SampleUnits));
        // Must come before the Step below, in which the manager starts.
        GameConst.Apply(GameConst.Settings with { AdServiceUrl = Service.BaseUrl });
        // SelfPlay is static and some tests change it, so it is reset here and again in Dispose.
        AdPlayer.SelfPlay = null;
        Lua = Host.mLuaState!;
        Lua.DoString(AdsModule);
        Manager = Framework.Utility.Singleton.GetInstance<AdsManager>()!;
        Step();
    }

    protected AdService Service { get; }

    protected AdsManager Manager { get; }

    protected LuaState Lua { get; }

    protected HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    protected string[] Calls()
    {
        // Lua arrays start at 1, so the entries are read from 1 to n.
        int n = Lua.DoString<int>("return #Ads.calls");
        return Enumerable.Range(1, n).Select(i => Lua.DoString<string>($"return Ads.calls[{i}]")!).ToArray();
    }

    protected void Step() => Loop.Step(1f / 60f);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a frame cap or the wall-clock cap.</summary>
    protected void PumpUntil(Func<bool> done, string what, int maxFrames = 20_000)
    {
        var clock = Stopwatch.StartNew();
        for (int frames = 0; frames < maxFrames && clock.Elapsed < WallLimit; frames++)
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (done()) return;
            Step();
            Thread.Sleep(1);
        }
        Assert.Fail($"gave up waiting for {what} after {clock.Elapsed.TotalSeconds:F1} s; calls so far: {string.Join(", ", Calls())}");
    }

    protected void PumpUntilCalled(string name) => PumpUntil(() => Calls().Contains(name), "\"" + name + "\"");

    /// <summary>Runs a few more frames to show that nothing else arrives.</summary>
    protected void PumpQuietly(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    protected void Click(Vector2 at)
    {
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        // Press and release fall into separate frames, so the world sees the button go down before
        // it comes up.
        Step();
        Backend.ReleasePointer(at);
        Step();
    }

    protected static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    protected bool LoggedInfo(string text) => Messages(LogLevel.Info).Contains(text);

    protected static T Await<T>(Task<T> task)
    {
        Assert.True(task.Wait(WallLimit), "a server-side wait timed out");
        return task.Result;
    }

    public override void Dispose()
    {
        AdPlayer.SelfPlay = null;
        base.Dispose();
        // The service stops last, so it is still there while the world shuts down.
        Assert.True(Service.DisposeAsync().AsTask().Wait(WallLimit));
    }
}
