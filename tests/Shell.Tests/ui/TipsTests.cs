/*
 * Checks the floating tips: plain text, number reductions, and icons with an optional label. Each
 * tip is taken from a pool, placed under the tips canvas, animated in, held, animated out, then
 * deactivated and returned to its pool root. The tests show a tip, step the loop in slices of 0.05
 * s and compare position, scale and alpha at moments inside each phase. The UI scene comes from
 * the base fixture, whose constructor runs before the tips manager is fetched here.
 */
using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

public class TipsTests : UISceneFixture
{
    private readonly TipsManager _tips;

    public TipsTests() => _tips = LuaHelper.GetTipsManager()!;

    /// <summary>
    /// Rounds the step count, since a float quotient can land just under a whole number and a plain
    /// cast would then lose a step; 0.45 s gives 9 steps.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Loop.Step(0.05f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float within = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Throws unless exactly one tip of this kind is on the canvas. Finished tips go back under the
    /// pool root, so fetch the object while its tip is still showing.
    /// </summary>
    private SceneObject OnlyTip(string kind) =>
        Manager.TipsCanvas!.Children.Select(c => c.SceneObject).Single(o => o.Name == kind);

    [Fact]
    public void A_plain_tip_rises_into_place_holds_and_rises_away_then_returns_to_its_pool()
    {
        _tips.ShowTips("你好 hello", 100f, 200f);
        SceneObject tip = OnlyTip("NormalTips");
        Text text = tip.GetComponentInChildren<Text>()!;
        // Starts 150 below the requested height: 200 - 150 = 50. It later leaves to 150 above,
        // 350.
        Near(new Vector3(100, 50, 0), tip.Node.LocalPosition);
        Assert.Equal("你好 hello", text.Content);
        Assert.Equal(0f, text.Color.A);

        // Still on the way up at 0.2 s. It is in place by 0.5 s, still holding at 1.3 s and
        // finished by 1.9 s.
        Seconds(0.2f);
        Assert.InRange(tip.Node.LocalPosition.Y, 50.1f, 199.9f);
        Seconds(0.3f);
        Near(new Vector3(100, 200, 0), tip.Node.LocalPosition);
        Assert.Equal(1f, text.Color.A);
        Seconds(0.8f);
        Near(new Vector3(100, 200, 0), tip.Node.LocalPosition);
        Seconds(0.6f);
        Near(new Vector3(100, 350, 0), tip.Node.LocalPosition);
        Assert.Equal(0f, text.Color.A);
        Assert.False(tip.ActiveSelf);
        Assert.Same(_tips.TipsPool!.PoolRoot, tip.Node.Parent);
        // A full count shows that the finished tip was handed back and not just hidden.
        Assert.Equal(TipsManager.TipsCount, _tips.TipsPool.Count);
    }

    [Fact]
    public void A_reduction_tip_swells_to_twice_its_size_holds_and_shrinks_back()
    {
        _tips.ShowReduceTips("-30", new Vector3(0, 0, 9), 100f);
        SceneObject tip = OnlyTip("ReduceTips");
        // The start is the given position lowered by the distance, here 0 - 100, with z dropped,
        // so the 9 does not appear.
        Near(new Vector3(0, -100, 0), tip.Node.LocalPosition);
        // Full size is reached by 0.45 s and still held at 0.75 s; by 1.25 s the tip is back to
        // normal scale and has risen a further 100.
        Seconds(0.45f);
        Near(new Vector3(2, 2, 1), tip.Node.LocalScale);
        Near(new Vector3(0, 0, 0), tip.Node.LocalPosition);
        Seconds(0.3f);
        Near(new Vector3(2, 2, 1), tip.Node.LocalScale);
        Seconds(0.5f);
        Near(Vector3.One, tip.Node.LocalScale);
        Near(new Vector3(0, 100, 0), tip.Node.LocalPosition);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void An_icon_tip_without_text_starts_below_the_centre_and_rises_one_and_a_half_times()
    {
        _tips.ShowTips("coin", "", 80f);
        SceneObject tip = OnlyTip("IconTips");
        Image icon = tip.GetComponentInChildren<Image>()!;
        Assert.Equal("coin", icon.Sprite!.Name);
        Assert.Equal(new Vector2(32, 32), icon.RectTransform.SizeDelta);
        // With empty text there is no scatter: the tip starts exactly 80 below the centre.
        Near(new Vector3(0, -80, 0), tip.Node.LocalPosition);
        Seconds(0.2f);
        Near(Vector3.Zero, tip.Node.LocalPosition, 0.1f);
        Assert.Equal(1f, tip.GetComponentInChildren<TextLabel>()!.Color.A, 0.01f);
        Seconds(1.75f);
        // It ends at 1.5 × 80 = 120 above the centre.
        Near(new Vector3(0, 120, 0), tip.Node.LocalPosition);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Icon_tips_with_text_start_scattered_within_reach_of_the_centre_and_only_the_label_fades()
    {
        // Fixes the random sequence, so the scatter is the same on every run.
        EngineRandom.InitState(7);
        var starts = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            // Even turns use a sprite the atlas has and odd turns one it lacks, so the twelfth
            // tip, number 11, is a missing one.
            _tips.ShowTips(i % 2 == 0 ? "gem" : "missing", "+" + i, 50f);
            SceneObject tip = Manager.TipsCanvas!.Children.Last().SceneObject;
            starts.Add(tip.Node.LocalPosition);
            Assert.Equal(1f, tip.GetComponentInChildren<Image>(true)!.Color.A);
            Assert.Equal(0f, tip.GetComponentInChildren<TextLabel>()!.Color.A);
        }
        // Adding 50 to y undoes the drop below the centre and leaves only the scatter, whose
        // length must stay within IconScatter.
        Assert.All(starts, s => Assert.True(new Vector2(s.X, s.Y + 50f).Length() <= TipsManager.IconScatter + 0.01f, $"{s} is too far out"));
        Assert.True(starts.Select(s => s.X).Distinct().Count() > 6);
        // A sprite the atlas lacks leaves the icon without one; the label still shows.
        SceneObject last = Manager.TipsCanvas!.Children.Last().SceneObject;
        Assert.Null(last.GetComponentInChildren<Image>(true)!.Sprite);
        Assert.Equal("+11", last.GetComponentInChildren<TextLabel>()!.Content);
    }

    [Fact]
    public void Twenty_tips_at_once_use_twenty_objects_and_a_later_tip_reuses_one()
    {
        for (int i = 0; i < 20; i++) _tips.ShowTips("tip " + i, 0f, 0f);
        var used = Manager.TipsCanvas!.Children.Select(c => c.SceneObject).ToHashSet();
        Assert.Equal(20, used.Count);
        // Longer than a plain tip's whole run, so all twenty are back under the pool root.
        Seconds(2f);
        Assert.Empty(Manager.TipsCanvas.Children);
        Assert.Equal(20, _tips.TipsPool!.PoolRoot.ChildCount);

        _tips.ShowTips("again", 0f, 0f);
        SceneObject reused = OnlyTip("NormalTips");
        Assert.Contains(reused, used);
        Assert.Equal(19, _tips.TipsPool.PoolRoot.ChildCount);
        // The earlier run left its own state on this object, so scale and alpha must be reset
        // before it is shown again.
        Assert.Equal(Vector3.One, reused.Node.LocalScale);
        Assert.Equal(0f, reused.GetComponentInChildren<Text>()!.Color.A);
    }

    [Fact]
    public void Without_a_tips_canvas_a_tip_stays_under_its_pool_root_on_the_default_layer_and_still_animates()
    {
        SceneObject.Destroy(Manager.TipsCanvas!.SceneObject);
        // Steps once so that the destruction has gone through before the tip looks for its canvas.
        Loop.Step(0.01f);
        _tips.ShowTips("lost", 10f, 20f);
        // The waiting pool objects under the same root are inactive, so the active one is the tip.
        SceneObject tip = _tips.TipsPool!.PoolRoot.Children.Select(c => c.SceneObject).Single(o => o.ActiveSelf);
        Assert.Equal(Layers.Default, tip.Layer);
        Near(new Vector3(10, -130, 0), tip.Node.LocalPosition);
        Seconds(0.5f);
        Near(new Vector3(10, 20, 0), tip.Node.LocalPosition);
        Seconds(1.4f);
        Near(new Vector3(10, 170, 0), tip.Node.LocalPosition);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Scripts_reach_the_tips_through_the_helper()
    {
        // The two ShowTips calls differ only in argument types: a string and two numbers make a
        // plain tip, two strings and a number an icon tip.
        Lua.DoString("""
            local tips = Framework.Utility.LuaHelper.GetTipsManager()
            tips:ShowTips("from lua", 10, 20)
            tips:ShowReduceTips("-5", Vector3.New(1, 2, 3), 40)
            tips:ShowTips("heart", "+1", 60)
            """);
        Assert.Equal(["NormalTips", "ReduceTips", "IconTips"], Manager.TipsCanvas!.Children.Select(c => c.SceneObject.Name));
        // No frame has run, so these are start positions: 20 - 150 = -130 for the plain tip and 2
        // - 40 = -38 for the reduction.
        Near(new Vector3(10, -130, 0), Manager.TipsCanvas.Children[0].LocalPosition);
        Near(new Vector3(1, -38, 0), Manager.TipsCanvas.Children[1].LocalPosition);
    }
}
