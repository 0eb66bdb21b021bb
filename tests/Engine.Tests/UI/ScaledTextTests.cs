/*
 * Checks that scaling a label's node changes its drawn size but keeps the line layout it already
 * had.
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
        IReadOnlyList<TextLine> lines = label.Lines;
        float size = Sizes().Single();

        rt.Node.LocalScale = new Vector3(2, 2, 1);
        Frames(1);
        // The same list instance, not just equal lines, shows that no new layout was made.
        Assert.Same(lines, label.Lines);
        Assert.Equal(size * 2f, Sizes().Single(), 0.01f);
    }

    /// <summary>
    /// Reads the draw calls of the latest frame at each use. Single in the test also demands that
    /// the mixed Chinese and Latin text is drawn in one call.
    /// </summary>
    private IEnumerable<float> Sizes() =>
        Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect.Height);
}
