using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Material = Quenmoor.Engine.Assets.Material;
using Mesh = Quenmoor.Engine.Rendering.Mesh;

namespace Quenmoor.Window.Tests;

/// <summary>The Bag's turning model and the map's roads and avatar, as the player sees them in the window.</summary>
public sealed class GameViewTests
{
    private static readonly Color _previewBackground = new(0.93f, 0.9f, 0.82f);

    private static bool Near(Color a, Color b, int tolerance = 10) =>
        Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;

    private static bool IsGem(Color c) => c.B8 > 120 && c.B8 > c.R8 + 50;

    private static bool IsGold(Color c) => c.R8 > 200 && c.G8 > 170 && c.B8 < 110;

    private static bool IsRed(Color c) => c.R8 > 150 && c.G8 < 80 && c.B8 < 80;

    private static IEnumerable<Color> Pixels(Texture shot, Rect box)
    {
        for (int y = (int)box.Y + 1; y < (int)box.Bottom - 1; y++)
        {
            for (int x = (int)box.X + 1; x < (int)box.Right - 1; x++) yield return Screens.PixelAt(shot, x, y);
        }
    }

    private static void Open(GameRun run, string window)
    {
        Singleton.GetInstance<UIManager>()!.ShowUI(window, null, null);
        run.StepUntil(() => SceneObject.Find(window) is not null, "the " + window + " window");
        for (int i = 0; i < 5; i++) run.Loop.Step(1f / 60f);
    }

    [Fact]
    public void The_bag_shows_the_chosen_item_as_a_model_with_its_shadow_and_nothing_else_of_the_scene()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        Open(run, "Bag");
        // A red board on the model's own layer just behind it: a camera that saw the scene would show it.
        SceneObject gem = SceneObject.Find("Bag")!.Node.Find("ItemStage/ItemModel/Gem1")!.SceneObject;
        var decoy = new SceneObject("Decoy") { Layer = 8 };
        decoy.Node.Position = gem.Node.Position + new Vector3(0f, 0.4f, 0.8f);
        decoy.Node.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        decoy.Node.LocalScale = new Vector3(3f, 1f, 3f);
        decoy.AddComponent<MeshFilter>().Mesh = Mesh.Quad("Decoy");
        var red = new Material("red", "Standard");
        red.SetColor("_Color", new Color(0.9f, 0.05f, 0.05f));
        decoy.AddComponent<MeshRenderer>().Material = red;

        Texture shot = run.ShootWhen(() => true, "the bag with its model");

        Rect view = GameRun.WindowBox(GameRun.Part<RawImage>("Bag", "Preview/View").SceneObject);
        Color[] inside = Pixels(shot, view).ToArray();
        int gemPixels = inside.Count(IsGem);
        Assert.True(gemPixels > inside.Length / 20, $"the model covers {gemPixels} of {inside.Length} pixels of its view");
        Assert.DoesNotContain(inside, IsRed);
        // Around the model the view is see-through onto the preview's background; below it lies a darker shadow.
        Assert.True(Near(Screens.PixelAt(shot, (int)view.X + 4, (int)view.Y + 4), _previewBackground), $"the view's corner shows {Screens.PixelAt(shot, (int)view.X + 4, (int)view.Y + 4)}");
        int shadow = inside.Count(c => c.R8 is > 60 and < 180 && Math.Abs(c.R8 - c.G8) < 12 && Math.Abs(c.G8 - c.B8) < 30);
        Assert.True(shadow > 50, $"no shadow under the model ({shadow} dark pixels)");
        // Outside the view nothing of the 3D scene is drawn.
        Rect panel = GameRun.WindowBox(GameRun.Part<Image>("Bag", "Panel").SceneObject);
        Assert.DoesNotContain(Pixels(shot, panel), IsGem);
        Assert.Equal("木剑 Wooden sword", GameRun.Part<Text>("Bag", "Preview/Caption").Content);

        // Choosing the potion shows its red gem in the same view.
        GameRun.Part<Button>("Bag", "Panel/List/Content/Item2").OnClick.Invoke();
        Texture potion = run.ShootWhen(() => true, "the bag with the potion");
        Assert.Equal("药水 Potion", GameRun.Part<Text>("Bag", "Preview/Caption").Content);
        Assert.True(Pixels(potion, view).Count(c => c.R8 > 150 && c.G8 < 110 && c.B8 < 120) > inside.Length / 20, "the potion's gem is not shown");
        Assert.DoesNotContain(Pixels(potion, view), IsGem);
        // The chosen row is framed in gold just outside its edges, the row before it no longer.
        Rect row = GameRun.WindowBox(GameRun.Part<Image>("Bag", "Panel/List/Content/Item2").SceneObject);
        Rect first = GameRun.WindowBox(GameRun.Part<Image>("Bag", "Panel/List/Content/Item1").SceneObject);
        int gold = 0, goldBefore = 0;
        for (float x = row.X + 10f; x < row.Right - 10f; x += 10f)
        {
            if (IsGold(Screens.PixelAt(potion, (int)x, (int)row.Bottom + 1))) gold++;
            if (IsGold(Screens.PixelAt(potion, (int)x, (int)first.Y - 2))) goldBefore++;
        }
        Assert.True(gold > 30, $"the chosen row's frame shows {gold} gold points along its lower edge");
        Assert.Equal(0, goldBefore);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_map_draws_its_roads_along_their_lines_and_a_round_avatar()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        Open(run, "Map");
        Texture shot = run.ShootWhen(() => true, "the map");

        Rect avatar = GameRun.WindowBox(GameRun.Part<UICircle>("Map", "Panel/Avatar").SceneObject);
        var skin = Color.FromBytes(250, 205, 160);
        Vector2 c = new(avatar.X + avatar.Width / 2f, avatar.Y + avatar.Height / 2f);
        Assert.True(Near(Screens.PixelAt(shot, (int)c.X, (int)c.Y + 10), skin), $"the avatar's middle shows {Screens.PixelAt(shot, (int)c.X, (int)c.Y + 10)}");
        // A disc: just inside its rim the picture shows, at its box's corners what lies under it.
        var edge = Color.FromBytes(70, 130, 200);
        Color corner = Screens.PixelAt(shot, (int)avatar.X + 3, (int)avatar.Y + 3);
        Assert.False(Near(corner, edge, 30) || Near(corner, skin, 30), $"the avatar's corner shows {corner}");
        Assert.True(Near(Screens.PixelAt(shot, (int)avatar.X + 6, (int)c.Y + 10), skin, 30), "the avatar's side is not drawn");

        // The first road runs from the lower left up to the crossing: its middle is road, its box's far corner is grass.
        Rect panel = GameRun.WindowBox(GameRun.Part<Image>("Map", "Panel").SceneObject);
        var grass = new Color(0.45f, 0.66f, 0.38f);
        Vector2 origin = new(panel.X + panel.Width / 2f, panel.Y + panel.Height / 2f);
        Vector2 Screen(float x, float y) => new(origin.X + x, origin.Y - y);
        Vector2 middle = (Screen(-360f, -250f) + Screen(60f, 120f)) / 2f;
        Assert.False(Near(Screens.PixelAt(shot, (int)middle.X, (int)middle.Y), grass, 20), "no road along the first line");
        Vector2 offLine = Screen(-360f, 120f) + new Vector2(10f, 10f);
        Assert.True(Near(Screens.PixelAt(shot, (int)offLine.X, (int)offLine.Y), grass, 20), $"the road's box is drawn: {Screens.PixelAt(shot, (int)offLine.X, (int)offLine.Y)}");
        Assert.Empty(run.Errors());
    }
}
