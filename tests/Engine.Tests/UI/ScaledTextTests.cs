/*
 * Checks that text kept from an earlier frame is redrawn correctly when the label changes. One
 * test compares the line list by reference to show that scaling does not lay the text out again;
 * the other compares an already drawn label with a new one given the same change. Both read the
 * backend's record of the last frame.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class ScaledTextTests : UIFixture
{
    [Fact]
    public void Scaling_a_label_draws_it_larger_without_laying_its_lines_out_again()
    {
        RectTransform rt = Rect("Tip", Root.Node, new Vector2(300, 60), Vector2.Zero);
        TextLabel label = rt.SceneObject.AddComponent<TextLabel>();
        label.Content = "+10 金币 coins";
        label.FontSize = 30;
        Frames(1);
        // Held so that Assert.Same can tell the same list from an equal one that was built anew.
        IReadOnlyList<TextLine> lines = label.Lines;
        float size = Sizes().Single();

        rt.Node.LocalScale = new Vector3(2, 2, 1);
        Frames(1);
        Assert.Same(lines, label.Lines);
        // Twice the scale must give twice the drawn height, within 0.01.
        Assert.Equal(size * 2f, Sizes().Single(), 0.01f);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("scaled")]
    [InlineData("coloured")]
    [InlineData("faded")]
    [InlineData("aligned")]
    [InlineData("spaced")]
    [InlineData("resized")]
    [InlineData("tinted")]
    public void A_label_drawn_again_after_a_change_draws_what_a_new_label_draws(string change)
    {
        Text kept = Label("Kept");
        // Kept has to be drawn before it changes, so that there is earlier work it could wrongly
        // reuse; Fresh gets the change before its first frame.
        Frames(1);
        Change(kept, change);
        Change(Label("Fresh"), change);
        Frames(1);

        var texts = Backend.LastTexts.Select(t => $"{t.Text} {t.Position} {t.Size} {t.Color}").ToList();
        // Requires at least two pieces of text per label, so the comparison below cannot pass on
        // empty lists.
        Assert.True(texts.Count >= 4);
        // Kept was created first, so its texts fill the first half. An odd total fails too: five
        // texts would compare two with three.
        Assert.Equal(texts.Take(texts.Count / 2), texts.Skip(texts.Count / 2));
    }

    /// <summary>
    /// The colour tag splits the text into differently coloured runs and the width of 120 is meant
    /// to make it wrap, so both kinds of split are covered. The labels share one place, which lets
    /// their positions be compared directly.
    /// </summary>
    private Text Label(string name)
    {
        Text label = Rect(name, Root.Node, new Vector2(120, 80), new Vector2(-100, 40)).SceneObject.AddComponent<Text>();
        label.Content = "<color=#ff0000>红色</color> words that wrap";
        label.FontSize = 20;
        return label;
    }

    private static void Change(Text label, string change)
    {
        RectTransform rt = label.RectTransform;
        switch (change)
        {
            case "moved": rt.AnchoredPosition = new Vector2(33.5f, -12.25f); break;
            case "scaled": rt.Node.LocalScale = new Vector3(1.5f, 1.5f, 1f); break;
            case "coloured": label.Color = new Color(0.2f, 0.9f, 0.4f); break;
            // Changes only the opacity, keeping the colour already set.
            case "faded": label.Color = label.Color.WithAlpha(0.3f); break;
            case "aligned": label.Alignment = TextAnchor.LowerRight; break;
            case "spaced": label.LineSpacing = 1.7f; break;
            case "resized": rt.SizeDelta = new Vector2(200, 50); break;
            default: label.StateTint = new Color(0.5f, 0.5f, 0.5f, 0.8f); break;
        }
    }

    /// <summary>
    /// Heights of the text draws in the last frame. Callers use Single, which throws unless there
    /// is exactly one.
    /// </summary>
    private IEnumerable<float> Sizes() =>
        Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect.Height);
}
