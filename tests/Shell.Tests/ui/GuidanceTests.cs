/*
 * Tests the guidance masks, which cover the screen except for a hole over a target and let only
 * clicks on that target through. A test places a button with Target, puts a mask on the guide
 * canvas with Mask, aims it with Init or SetTarget, and then reads the material values that
 * describe the hole or sends clicks through the headless backend. Two coordinate systems meet
 * here: canvas units have their origin in the middle, while screen points start at the bottom
 * left. At 1280 by 720, canvas (50, -20) is therefore screen (690, 340).
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

public class GuidanceTests : UISceneFixture
{
    private HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    /// <summary>A button on the main canvas; its middle at <paramref name="middle"/> in canvas units.</summary>
    private (RectTransform Rect, List<string> Clicks) Target(Vector2 size, Vector2 middle, Vector2? pivot = null)
    {
        var o = new SceneObject("Target", Manager.MainCanvas);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        // AnchoredPosition places the pivot, not the middle, so the pivot's offset from the middle
        // is added. With pivot (0, 1), size (100, 50) and middle (0, 0), the offset is (-0.5, 0.5)
        // times the size, which gives (-50, 25).
        rt.AnchoredPosition = middle + (rt.Pivot - new Vector2(0.5f, 0.5f)) * size;
        o.AddComponent<Image>();
        // The caller gets this same list, so clicks made later show up in it.
        var clicks = new List<string>();
        o.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("target"));
        Loop.Step(1f / 60f);
        return (rt, clicks);
    }

    /// <summary>
    /// Instantiates the named template from ui/guide under the guide canvas and runs one frame. The
    /// component T must sit on the template's root object, or the result is null despite the return
    /// type.
    /// </summary>
    private T Mask<T>(string name) where T : Component
    {
        SceneObject mask = Resources.Load<Template>("ui/guide/" + name)!.Instantiate(Manager.GuideCanvas);
        Loop.Step(1f / 60f);
        return mask.GetComponent<T>()!;
    }

    private void Click(Vector2 ui)
    {
        // Window coordinates run downwards, so y is flipped: screen (690, 340) becomes window
        // (690, 380) at a height of 720.
        var window = new Vector2(ui.X, Display.Height - ui.Y);
        Backend.PressPointer(window);
        // Press and release each get a frame of their own, so they are handled as two separate
        // events.
        Loop.Step(1f / 60f);
        Backend.ReleasePointer(window);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void The_circle_fits_inside_the_target_and_the_rectangle_matches_it_in_canvas_units()
    {
        (RectTransform target, _) = Target(new Vector2(200, 100), new Vector2(50, -20));
        CircleGuidance circle = Mask<CircleGuidance>("CircleGuidance");
        // The static instance is already set once the mask exists, before Init is called.
        Assert.Same(circle, CircleGuidance.instance);
        circle.Init(target);
        Assert.Equal(new Vector4(50, -20, 0, 0), circle.material!.GetVector("_Center"));
        // The radius is half the shorter side: min(200, 100) / 2 = 50.
        Assert.Equal(50f, circle.material.GetFloat("_Slider"), 0.001f);
        // Init also hands the target to the component that filters clicks, so the visible hole and
        // the click area belong to the same object.
        Assert.Same(target, circle.GetComponent<GuidanceEventPenetrate>()!.targetRect);

        RectGuidance rect = Mask<RectGuidance>("RectGuidance");
        rect.Init(target);
        Assert.Equal(new Vector4(50, -20, 0, 0), rect.material!.GetVector("_Center"));
        // The rectangle has a half extent for each axis: 200 / 2 = 100 across and 100 / 2 = 50 up.
        Assert.Equal(100f, rect.material.GetFloat("_SliderX"), 0.001f);
        Assert.Equal(50f, rect.material.GetFloat("_SliderY"), 0.001f);
        // The values only show on screen if the image draws with the very material they were
        // written to.
        Assert.Same(rect.GetComponent<Image>()!.Material, rect.material);
    }

    [Fact]
    public void A_mask_built_without_a_material_of_its_own_sets_its_hole_on_the_material_its_image_draws_with()
    {
        (RectTransform target, _) = Target(new Vector2(200, 100), new Vector2(50, -20));
        // Builds a bare image without a template, so no mask material has been configured and the
        // guidance component must fall back to the one its image uses.
        SceneObject Plain(string name)
        {
            var o = new SceneObject(name, Manager.GuideCanvas);
            o.AddComponent<RectTransform>();
            o.AddComponent<Image>();
            return o;
        }
        SceneObject circleObject = Plain("Circle");
        CircleGuidance circle = circleObject.AddComponent<CircleGuidance>();
        circle.Init(target);
        Assert.Same(circleObject.GetComponent<Image>()!.Material, circle.material);
        Assert.Equal(new Vector4(50, -20, 0, 0), circle.material!.GetVector("_Center"));
        Assert.Equal(50f, circle.material.GetFloat("_Slider"), 0.001f);

        RectGuidance rect = Plain("Rect").AddComponent<RectGuidance>();
        rect.Init(target);
        Assert.Equal(100f, rect.material!.GetFloat("_SliderX"), 0.001f);
        Assert.Equal(50f, rect.material.GetFloat("_SliderY"), 0.001f);

        SceneObject guideObject = Plain("Guide");
        Guide guide = guideObject.AddComponent<Guide>();
        // Guide has picked up the image's material as soon as it is added, before any target is
        // set.
        Assert.Same(guideObject.GetComponent<Image>()!.Material, guide.material);
        guide.SetTarget(target, true);
        // Guide writes its hole size to "_Silder", a different property name from the circle's
        // "_Slider"; the string has to match exactly.
        Assert.Equal(guide.current, guide.material!.GetFloat("_Silder"));
    }

    /// <summary>
    /// The first two rows swap width and height, so a radius taken from one fixed side would fail
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50)]
    [InlineData(100, 200, 50)]
    [InlineData(64, 64, 32)]
    public void The_circle_radius_is_the_smaller_half_side(float width, float height, float radius)
    {
        (RectTransform target, _) = Target(new Vector2(width, height), new Vector2(-100, 40));
        CircleGuidance circle = Mask<CircleGuidance>("CircleGuidance");
        circle.Init(target);
        Assert.Equal(radius, circle.material!.GetFloat("_Slider"), 0.001f);
        Assert.Equal(new Vector4(-100, 40, 0, 0), circle.material.GetVector("_Center"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    public void Holes_stay_in_canvas_units_whatever_the_screen_size(int width, int height)
    {
        Display.SetResolution(width, height, false);
        // The new resolution needs a frame to take effect before anything is laid out against it.
        Loop.Step(1f / 60f);
        (RectTransform target, _) = Target(new Vector2(80, 80), new Vector2(-300, 100));
        CircleGuidance circle = Mask<CircleGuidance>("CircleGuidance");
        circle.Init(target);
        Vector4 center = circle.material!.GetVector("_Center");
        Assert.Equal(-300f, center.X, 0.01f);
        Assert.Equal(100f, center.Y, 0.01f);
        // Half of the 80-unit side, whatever the number of pixels.
        Assert.Equal(40f, circle.radius, 0.01f);
        // The shader maps canvas units onto pixels with the canvas's own origin and scale.
        Vector4 toScreen = circle.material.GetVector("_CanvasToScreen");
        Assert.Equal(new Vector2(width / 2f, height / 2f), new Vector2(toScreen.X, toScreen.Y));
        // The canvas is 720 units high, so the scale is 1 at 720 pixels, 1.5 at 1080 and 0.5 at
        // 360.
        Assert.Equal(height / 720f, toScreen.Z, 0.001f);
    }

    [Fact]
    public void A_click_on_the_target_passes_through_the_mask_and_one_outside_is_caught()
    {
        (RectTransform target, List<string> clicks) = Target(new Vector2(200, 100), new Vector2(50, -20));
        // The backdrop is a button filling the canvas behind the target, with its own list. A
        // click that slipped past the mask outside the target would land there instead of going
        // unnoticed.
        var below = new List<string>();
        var backdrop = new SceneObject("Backdrop", Manager.BgCanvas);
        backdrop.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        backdrop.AddComponent<Image>();
        backdrop.AddComponent<Button>().OnClick.AddListener(() => below.Add("backdrop"));
        CircleGuidance circle = Mask<CircleGuidance>("CircleGuidance");

        // Before Init the mask catches everything.
        Click(new Vector2(640 + 50, 360 - 20));
        Assert.Empty(clicks);

        circle.Init(target);
        Click(new Vector2(640 + 50, 360 - 20));
        // The single entry comes from the second click; the same click before Init was swallowed.
        Assert.Equal(["target"], clicks);
        // The target's right edge is at x = 640 + 150; one pixel beyond is caught by the mask.
        Click(new Vector2(640 + 151, 360 - 20));
        Click(new Vector2(100, 600));
        Assert.Equal(["target"], clicks);
        // Neither outside click reached the backdrop, so the mask consumed them and did not merely
        // miss the target.
        Assert.Empty(below);
    }

    [Fact]
    public void Guide_opens_over_the_canvas_and_shrinks_onto_the_target_with_the_damped_step()
    {
        (RectTransform target, List<string> clicks) = Target(new Vector2(120, 60), new Vector2(200, 100));
        Guide guide = Mask<Guide>("Guide");
        // The default value, before a target supplies its own.
        Assert.Equal(1000f, guide.diameter);

        Vector2 center = guide.SetTarget(target, true);
        Assert.Equal(new Vector2(200, 100), center);
        // From (200, 100) to the corner (-640, -360) is 840 across and 460 down, so the opening
        // hole must measure at least about 957.7.
        float opened = guide.current;
        // At least the distance from the hole to the farthest canvas corner (-640, -360).
        Assert.True(opened >= Vector2.Distance(center, new Vector2(-640, -360)) - 0.01f, $"hole {opened} does not cover the canvas");
        // The final size is the target's width of 120, its longer side, unlike the circle mask,
        // which uses the shorter one.
        Assert.Equal(120f, guide.diameter, 0.01f);
        Assert.Equal(opened, guide.material!.GetFloat("_Silder"));

        // The velocity of the opening hole carries over into the shrink.
        float velocity = guide.yVelocity, expected = opened;
        // Replays the damping beside the component. Both must use the same 0.05 s step, and the
        // velocity is passed by reference so that each turn continues from the last.
        for (int i = 0; i < 10; i++)
        {
            Loop.Step(0.05f);
            expected = MathUtil.SmoothDamp(expected, 120f, ref velocity, Guide.SmoothTime, float.PositiveInfinity, 0.05f);
            Assert.Equal(expected, guide.current, 0.01f);
        }
        // Ten more seconds of frames, long enough for the damping to settle on the final size.
        for (int i = 0; i < 200; i++) Loop.Step(0.05f);
        Assert.Equal(120f, guide.current, 0.05f);
        Assert.Equal(guide.current, guide.material.GetFloat("_Silder"));

        Click(new Vector2(640 + 200, 360 + 100));
        // This point is 50 above the target's middle, beyond its half height of 30, so it is
        // caught: clicks are tested against the target's rectangle, not the wider hole.
        Click(new Vector2(640 + 200, 360 + 150));
        Assert.Equal(["target"], clicks);
    }

    [Fact]
    public void Guide_catches_every_click_until_it_has_a_target()
    {
        (_, List<string> clicks) = Target(new Vector2(120, 60), new Vector2(0, 0));
        Mask<Guide>("Guide");
        // The target lies in the middle of the screen, exactly under this click, so only the mask
        // can keep it from arriving.
        Click(new Vector2(640, 360));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Guide_follows_a_map_target_at_five_times_its_world_position()
    {
        // A main camera of the test's own, at the origin, in place of the scene's.
        SceneObject.FindWithTag(Camera.MainCameraTag)!.SetActive(false);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Half the view height is 360, so at 720 pixels one world unit covers one pixel, which
        // keeps the expected projection simple.
        camera.AddComponent<Camera>().OrthographicSize = 360f;
        var mapTarget = new SceneObject("House", SceneObject.FindWithTag("MapCanvas")!.Node);
        RectTransform rt = mapTarget.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(40, 20);
        Loop.Step(1f / 60f);
        // Place it by its world position: the map canvas's origin is the screen centre.
        mapTarget.Node.Position = new Vector3(640 + 20, 360 - 10, 0);
        Guide guide = Mask<Guide>("Guide");

        // Passing false treats the target as a map object seen through the main camera, not as an
        // element of the UI canvas.
        Vector2 center = guide.SetTarget(rt, false);
        // World (660, 350) times five is (3300, 1750); adding the screen centre gives (3940,
        // 2110). The returned centre is this point less (640, 360).
        Vector2 projected = new(640 + 5 * (640 + 20), 360 + 5 * (360 - 10));
        Assert.Equal(projected.X - 640, center.X, 0.01f);
        Assert.Equal(projected.Y - 360, center.Y, 0.01f);
        // Only the position is multiplied by five; the click rectangle keeps the target's own size
        // of 40 by 20.
        Assert.Equal(new Rect2(projected.X - 20, projected.Y - 10, 40, 20), guide.rect);
    }

    [Fact]
    public void A_top_left_pivot_gives_a_click_rectangle_hanging_from_the_projected_pivot()
    {
        (RectTransform target, _) = Target(new Vector2(100, 50), new Vector2(0, 0), pivot: new Vector2(0, 1));
        Guide guide = Mask<Guide>("Guide");
        guide.SetTarget(target, true);
        // The pivot (top-left) is at canvas (-50, 25), screen (590, 385).
        Assert.Equal(new Rect2(590, 385 - 50, 100, 50), guide.rect);
        // The rectangle spans y 335 to 385. At 380 the point is inside, and false means the mask
        // lets the click through; 390 lies above it, so the mask takes the click.
        Assert.False(guide.IsRaycastLocationValid(new Vector2(595, 380), null));
        Assert.True(guide.IsRaycastLocationValid(new Vector2(595, 390), null));
    }

    [Fact]
    public void Scripts_place_holes_through_the_bound_members()
    {
        (RectTransform target, _) = Target(new Vector2(60, 60), new Vector2(10, 20));
        // The returned component is not needed, because the script reaches the mask through the
        // static instance.
        Mask<CircleGuidance>("CircleGuidance");
        Lua.DoString("""
            function Aim(target)
              CircleGuidance.instance:Init(target)
              R = CircleGuidance.instance.center
            end
            """);
        // The script leaves the hole's centre in the global R, which the next lines read back one
        // coordinate at a time.
        Lua.GetFunction("Aim")!.Call(target);
        Assert.Equal(10f, Lua.DoString<float>("return R.x"), 0.01f);
        Assert.Equal(20f, Lua.DoString<float>("return R.y"), 0.01f);
    }
}
