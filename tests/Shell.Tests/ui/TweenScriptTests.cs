/*
 * Runs tweens written in Lua against a scene node and checks them from C# as the loop is stepped.
 * The constructor publishes the node to scripts as the global box; the scripts report back through
 * globals such as MIDDLE and DONE, which the tests read with DoString.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.UI;

/// <summary>Tweens and sequences as the scripts write them.</summary>
public class TweenScriptTests : UISceneFixture
{
    private readonly SceneObject _box;

    public TweenScriptTests()
    {
        _box = new SceneObject("Box");
        Lua.Set("box", _box.Node);
    }

    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Loop.Step(0.05f);
    }

    [Fact]
    public void A_sequence_rises_swells_waits_and_calls_back_at_its_end()
    {
        // Move and scale share 0 to 0.4 s, the interval lasts until 0.6 s, the callback runs
        // there, and the last move ends at 1.0 s.
        Lua.DoString("""
            local seq = Tweening.NewSequence()
            seq:Append(Tweening.MoveLocalY(box, 100, 0.4):SetEase(Ease.Linear))
            seq:Join(Tweening.ScaleTo(box, Vector3.New(2, 2, 1), 0.4))
            seq:AppendInterval(0.2)
            seq:AppendCallback(function() MIDDLE = true end)
            seq:Append(Tweening.MoveLocalX(box, 50, 0.4))
            seq:OnComplete(function() DONE = true end)
            """);
        // The checks fall at 0.2, 0.5, 0.65 and 1.05 s, each inside or just past one of those
        // stages.
        Seconds(0.2f);
        Assert.Equal(50f, _box.Node.LocalPosition.Y, 0.01f);
        Seconds(0.3f);
        Assert.Equal(new Vector3(2, 2, 1), _box.Node.LocalScale);
        // Compared with true because the global is still nil here.
        Assert.False(Lua.DoString<bool>("return MIDDLE == true"));
        Seconds(0.15f);
        Assert.True(Lua.DoString<bool>("return MIDDLE"));
        Assert.Equal(100f, _box.Node.LocalPosition.Y);
        Assert.False(Lua.DoString<bool>("return DONE == true"));
        Seconds(0.4f);
        Assert.Equal(new Vector3(50, 100, 0), _box.Node.LocalPosition);
        Assert.True(Lua.DoString<bool>("return DONE"));
    }

    [Fact]
    public void A_tween_killed_without_arguments_stops_where_it_is_and_does_not_complete()
    {
        Lua.DoString("""
            T = Tweening.MoveLocalY(box, 100, 1):SetEase(Ease.Linear):SetLoops(2)
            T:OnComplete(function() DONE = true end)
            """);
        Seconds(0.5f);
        Lua.DoString("T:Kill()");
        // Two loops would have needed 1.5 s more, so a tween that was still alive would have moved
        // on and completed by now.
        Seconds(2f);
        Assert.Equal(50f, _box.Node.LocalPosition.Y, 0.01f);
        Assert.False(Lua.DoString<bool>("return DONE == true"));
        Assert.Equal(2, Lua.DoString<int>("return T.Loops"));
    }
}
