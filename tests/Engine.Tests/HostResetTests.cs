/*
 * Guards the reset of the engine's static state between tests. One theory body runs twice: its
 * first half expects start-up values, and its second half changes that state and leaves it so.
 * Whichever row runs second fails if something survived the first. A new piece of static state is
 * covered once it is both checked above and changed below.
 */
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

/// <summary>Each row finds the engine as at start-up, then leaves it changed for the next row.</summary>
public class HostResetTests : EngineFixture
{
    /// <summary>
    /// Static, because xunit creates a new instance for each row and a handler left subscribed has
    /// to count across them.
    /// </summary>
    private static int _leftoverSubscriberCalls;

    private static void Leftover(string text, string trace, Diagnostics.LogType type) => _leftoverSubscriberCalls++;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void State_touched_by_one_test_is_gone_for_the_next(int row)
    {
        Assert.True(row > 0);
        Assert.Empty(World.Roots);
        Assert.Equal((0, 1f, -1, 0), (EngineTime.FrameCount, EngineTime.TimeScale, AppSettings.TargetFrameRate, MainThread.Pending));
        Assert.Equal((Resources.DefaultRoot, ScreenOrientation.LandscapeLeft, string.Empty), (Resources.Root, Display.Orientation, SceneManager.ActiveScene));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, PlatformFacts.Reachability);
        Assert.Same(TimeProvider.System, GameHost.Current.Clock);
        Assert.Equal((0, Quenmoor.Engine.Tweens.Ease.OutQuad), (Quenmoor.Engine.Tweens.Tweening.PlayingCount, Quenmoor.Engine.Tweens.Tweening.DefaultEase));
        // Cleared just before logging, so that the count shows this one message and nothing raised
        // earlier.
        _leftoverSubscriberCalls = 0;
        Diagnostics.Log.Info("nobody listens on the main thread");
        Assert.Equal(0, _leftoverSubscriberCalls);
        Assert.False(Quenmoor.Engine.ImmediateGui.Gui.HasKeyboardFocus);
        Assert.Equal((0, 0, 0), (Quenmoor.Engine.Rendering.RenderTexturePool.TakenCount, Quenmoor.Engine.Rendering.RenderTexturePool.FreeCount, Camera.AllEnabled.Count));
        // Asking by name creates the texture if needed; the row before left it at 1024 wide, so
        // 256 proves a new one.
        Assert.Equal(256, Quenmoor.Engine.Rendering.RenderTexture.Shared("shadow").Width);
        Assert.Equal(new System.Numerics.Vector3(0f, -9.81f, 0f), Quenmoor.Engine.Physics.Rigidbody.Gravity);
        Assert.Equal(new Quenmoor.Engine.Rendering.Color(0.4f, 0.4f, 0.45f), Quenmoor.Engine.Rendering.Light.Ambient);

        UseManualClock();
        // Marked persistent, the harder case for the empty World.Roots expected above.
        new SceneObject("left behind").MarkPersistent();
        Frames(3);
        EngineTime.TimeScale = 0.5f;
        AppSettings.TargetFrameRate = 30;
        MainThread.Post(() => { });
        Resources.Root = Path.GetTempPath();
        Display.Orientation = ScreenOrientation.Portrait;
        PlatformFacts.Reachability = NetworkReachability.NotReachable;
        Quenmoor.Engine.Tweens.Tweening.DefaultEase = Quenmoor.Engine.Tweens.Ease.Linear;
        // A tween of 100 seconds is still playing when the row ends.
        Quenmoor.Engine.Tweens.Tweening.To(_ => { }, 0f, 1f, 100f);
        Diagnostics.Log.MessageReceivedOnMainThread += Leftover;
        new SceneObject("field").AddComponent<GuiField>();
        // The point (5, 5) lies inside GuiField's 100 by 20 text field, so the next frame gives it
        // keyboard focus.
        Backend.PressPointer(new System.Numerics.Vector2(5, 5));
        Frames(1);
        Assert.True(Quenmoor.Engine.ImmediateGui.Gui.HasKeyboardFocus);
        // Returning one texture and keeping another of a different size leaves both the free and
        // the taken count above zero.
        Quenmoor.Engine.Rendering.RenderTexture.ReleaseTemporary(Quenmoor.Engine.Rendering.RenderTexture.GetTemporary(8, 8));
        _ = Quenmoor.Engine.Rendering.RenderTexture.GetTemporary(16, 16);
        Quenmoor.Engine.Rendering.RenderTexture.Shared("shadow").SetSize(1024, 576);
        new SceneObject("camera").AddComponent<Camera>();
        // Both are settable from scripts.
        Quenmoor.Engine.Physics.Rigidbody.Gravity = new System.Numerics.Vector3(0f, -1.62f, 0f);
        Quenmoor.Engine.Rendering.Light.Ambient = Quenmoor.Engine.Rendering.Color.White;
    }

    private sealed class GuiField : ScriptComponent, Quenmoor.Engine.ImmediateGui.IImmediateGui
    {
        public void OnGUI() => Quenmoor.Engine.ImmediateGui.Gui.TextField(new Quenmoor.Engine.Rendering.Rect(0, 0, 100, 20), string.Empty);
    }
}
