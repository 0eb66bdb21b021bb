/*
 * Exercises buttons, toggles, sliders, scroll views, filled images and late-bound sprites as a
 * user would see them. The tests build controls under the fixture's root canvas, then send
 * presses, moves and releases at Center(x, y), an offset from the middle of the 1280x720 screen.
 * They check the listeners' reports as well as the visible result, such as tints, anchors, draw
 * rectangles and hit targets. Steps within a test build on one another, since a drag or click
 * starts from the state the previous one left.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class ControlTests : UIFixture
{
    [Fact]
    public void Button_listeners_can_be_added_removed_and_cleared()
    {
        Button button = Box("Btn", Root.Node, new Vector2(100, 40), Vector2.Zero).SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action first = () => calls.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("second"));

        Click(Center());
        button.OnClick.RemoveListener(first);
        Click(Center());
        button.OnClick.RemoveAllListeners();
        Click(Center());

        // The first click reaches both listeners in the order they were added, the second only the
        // one left, and the third none.
        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_and_shows_the_disabled_tint()
    {
        Image image = Box("Btn", Root.Node, new Vector2(100, 40), Vector2.Zero);
        Button button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Click(Center());
        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, image.StateTint);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_each_change()
    {
        var group = new SceneObject("Group", Root.Node).AddComponent<ToggleGroup>();
        Toggle a = Box("A", Root.Node, new Vector2(50, 50), new Vector2(-100, 0)).SceneObject.AddComponent<Toggle>();
        Toggle b = Box("B", Root.Node, new Vector2(50, 50), new Vector2(100, 0)).SceneObject.AddComponent<Toggle>();
        Image check = Box("Check", b.Node, new Vector2(20, 20), Vector2.Zero);
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("A=" + v));
        b.OnValueChanged.AddListener(v => changes.Add("B=" + v));

        Click(Center(-100));
        Click(Center(100));
        // This second click on B changes nothing: the group does not let its one active toggle be
        // switched off, so no report is added.
        Click(Center(100));

        // The toggle that loses its place reports False before the newly chosen one reports True.
        Assert.Equal(["A=True", "A=False", "B=True"], changes);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        // With switching off allowed, the same click now turns B off and hides its check mark,
        // leaving the group with none on.
        group.AllowSwitchOff = true;
        Click(Center(100));
        Assert.False(b.IsOn);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Slider_follows_presses_and_drags_and_moves_its_fill()
    {
        RectTransform bar = Rect("Slider", Root.Node, new Vector2(200, 20), Vector2.Zero);
        bar.SceneObject.AddComponent<Image>();
        Slider slider = bar.SceneObject.AddComponent<Slider>();
        RectTransform fill = Rect("Fill", bar.Node, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The bar runs from -100 to 100 around the centre, so -50 is a quarter of the way along:
        // 0.25 * 10 = 2.5. The press alone sets the value, before any drag.
        Press(Center(-50));
        Assert.Equal(2.5f, slider.Value, 3);
        MoveTo(Center(50));
        Assert.Equal(7.5f, slider.Value, 3);
        // Far beyond the right end the value is held at 10. The release at the same spot must not
        // add a fourth report.
        MoveTo(Center(400));
        Release(Center(400));

        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        slider.WholeNumbers = true;
        // Whole numbers round 3.4 to 3, and the fill follows the rounded value: 3 / 10 = 0.3.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Scroll_view_drags_clamps_reports_positions_and_clips_its_content()
    {
        RectTransform view = Rect("Scroll", Root.Node, new Vector2(200, 200), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = Rect("Content", view.Node, new Vector2(200, 600), Vector2.Zero);
        // The content hangs from the viewport's top edge, so an anchored Y of 0 shows its
        // beginning and scrolling down raises Y. Its 600 units against the viewport's 200 leave a
        // range of 400.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        // The anchors already span the viewport's width, so a size delta of 0 on X means the full
        // 200.
        content.SizeDelta = new Vector2(0, 600);
        // The content's centre lies 200 below the viewport's centre. The item therefore starts at
        // -400 on screen, and the button, 250 above that centre, at 50.
        Image item = Box("Item", content.Node, new Vector2(200, 100), new Vector2(0, -200));
        Button button = Box("Btn", content.Node, new Vector2(100, 50), new Vector2(0, 250)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scroll.Content = content;
        scroll.Horizontal = false;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        Frames(1);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The item lies below the viewport: clipped away from hits.
        Assert.Equal(view.SceneObject, UISystem.RaycastTop(Center(0, -90), out _));
        Assert.Null(UISystem.RaycastTop(Center(0, -400), out _));
        Assert.Equal(button.SceneObject, UISystem.RaycastTop(Center(0, 50), out _));

        // Press on the button and drag: the scroll view takes the drag from where it began (past the threshold),
        // and the button does not click.
        Press(Center(0, 50));
        MoveTo(Center(0, 120));
        // The drag begins at 120, so the content moves by 200 - 120 = 80, and the normalized
        // position becomes 1 - 80 / 400 = 0.8.
        MoveTo(Center(0, 200));
        Release(Center(0, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);

        // Dragging far beyond the end is held at the bottom.
        Press(Center(0, 0));
        MoveTo(Center(0, 100));
        // Unclamped, this drag would add 800 to the 80 already scrolled; the range stops it at
        // 400. The item, first at -400, then lies exactly at the centre.
        MoveTo(Center(0, 900));
        Release(Center(0, 900));
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(item.SceneObject, UISystem.RaycastTop(Center(0, 0), out _));

        // The wheel over the view moves it back up; drawing clips to the viewport's screen box.
        MoveTo(Center());
        Backend.Scroll(1f);
        Frames(1);
        // One wheel notch moves the content 20 units, from 400 back to 380.
        Assert.Equal(380f, content.AnchoredPosition.Y, 2);
        Assert.Contains(new Rect(540, 260, 200, 200), Backend.LastClips);
        // Horizontal scrolling is off, so the reported X stays 0.
        Assert.Equal(0f, positions[^1].X);
    }

    [Fact]
    public void Filled_image_draws_the_filled_fraction_of_its_width()
    {
        Image bar = Box("Bar", Root.Node, new Vector2(400, 20), Vector2.Zero, new Color(0, 1, 0));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        Frames(1);
        (Rect rect, Color color) = Assert.Single(Backend.LastFills, f => f.Color == new Color(0, 1, 0));
        // The bar's left edge is 640 - 200 = 440 and its bottom 360 - 10 = 350; a quarter of its
        // 400 width is 100.
        Assert.Equal(new Rect(440, 350, 100, 20), rect);
    }

    [Fact]
    public void Late_bound_atlas_fills_the_sprite_when_the_answer_arrives()
    {
        string? asked = null;
        Action<SpriteAtlas>? answer = null;
        // The reply is stored instead of called, so the test can look at the image while the
        // request is still open.
        SpriteAtlasManager.AtlasRequested += (tag, reply) =>
        {
            asked = tag;
            answer = reply;
        };
        var obj = new SceneObject("Icon", Root.Node);
        // Kept inactive until both tag and sprite name are set, so that activating it triggers the
        // request with the two already known.
        obj.SetActive(false);
        Image image = obj.AddComponent<Image>();
        image.AtlasTag = "Common";
        image.SpriteName = "star";
        obj.SetActive(true);
        Assert.Equal("Common", asked);
        Assert.Null(image.Sprite);

        // 4 x 4 pixels at 4 bytes each need the 64 bytes.
        var texture = new Texture("common", 4, 4, new byte[64]);
        var atlas = new SpriteAtlas("Common", texture);
        atlas.Add("star", 0, 0, 2, 2);
        answer!(atlas);

        Assert.Same(atlas.GetSprite("star"), image.Sprite);
    }
}
