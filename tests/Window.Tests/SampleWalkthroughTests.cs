/*
 * Plays the sample game in a real window. One long test goes through the update, tutorial, Bag,
 * map, chat, a rewarded video and the console; a second restarts on the same data folder and
 * expects neither tutorial nor download. GameRun steps the loop, StepUntil waits for a state or
 * log line, xdotool sends real input, and Shoot takes pictures whose pixels are compared with
 * expected colours. SampleServers supplies the backends. The long test's steps build on each
 * other: each leaves the window, pointer and log state that the next one starts from, so they
 * cannot be reordered freely.
 */
using System.Globalization;
using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Ads;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>
/// One player's first start of the sample game, from an empty data folder to each of its screens, with the real
/// pointer and keyboard through the X server and the game's own servers on free ports. Each screen's picture is
/// kept in the shots folder for a look after the run.
/// </summary>
public sealed class SampleWalkthroughTests
{
    /// <summary>
    /// These colours are what the game's screens are expected to draw, given from 0 to 1 and
    /// compared by Near in steps of 255. Recolouring a screen means changing them too.
    /// </summary>
    private static readonly Color _bagButton = new(0.95f, 0.55f, 0.15f);
    private static readonly Color _videoButton = new(0.3f, 0.75f, 0.45f);
    private static readonly Color _chatPanel = new(0.2f, 0.3f, 0.5f);
    private static readonly Color _popBackground = new(0.93f, 0.9f, 0.82f);
    private static readonly Color _grass = new(0.45f, 0.66f, 0.38f);

    private static string ShotFolder
    {
        get
        {
            string folder = Path.Combine(Path.GetTempPath(), "quenmoor-window-shots");
            // Does nothing if the folder exists, so the property can be read repeatedly. Nothing
            // here deletes the folder, and a later run overwrites pictures of the same name.
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself. With 10, a red of 210 matches 200 and
    /// 211 does not, whatever green and blue are.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance = 10) =>
        Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;

    private static bool IsSkin(Color c) => Near(c, Color.FromBytes(250, 205, 160), 14);

    /// <summary>
    /// The lower limit on red keeps black and very dark pixels, whose channels are also nearly
    /// equal, from counting as grey.
    /// </summary>
    private static bool IsGrey(Color c) => Math.Abs(c.R8 - c.G8) < 10 && Math.Abs(c.G8 - c.B8) < 10 && c.R8 > 60;

    /// <summary>
    /// A plain mean of the channels from 0 to 1, not weighted for the eye, so thresholds against it
    /// only separate clearly dark from clearly light.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>
    /// Leaves out the box's outermost pixels, where edges blend, and whatever lies outside the
    /// picture. A box from x 10 to 20 gives columns 11 to 18.
    /// </summary>
    private static IEnumerable<Color> Pixels(Texture shot, Rect box)
    {
        for (int y = Math.Max(0, (int)box.Y + 1); y < Math.Min(shot.Height, (int)box.Bottom - 1); y++)
        {
            for (int x = Math.Max(0, (int)box.X + 1); x < Math.Min(shot.Width, (int)box.Right - 1); x++) yield return Screens.PixelAt(shot, x, y);
        }
    }

    /// <summary>
    /// The part of the box's pixels that satisfy the test, from 0 to 1. An empty or wholly
    /// off-screen box gives 0 instead of dividing by zero, so checks for a minimum share fail on
    /// it.
    /// </summary>
    private static float Share(Texture shot, Rect box, Func<Color, bool> kind)
    {
        Color[] all = Pixels(shot, box).ToArray();
        return all.Length == 0 ? 0f : (float)all.Count(kind) / all.Length;
    }

    /// <summary>
    /// Looks the part up afresh and returns its present place in window pixels. Take the box again
    /// after anything that moves or scrolls the part.
    /// </summary>
    private static Rect Box(string window, string path) => GameRun.WindowBox(GameRun.Part<RectTransform>(window, path).SceneObject);

    private static string Parent(string window) => SceneObject.Find(window)!.Node.Parent!.SceneObject.Name;

    /// <summary>
    /// xdotool takes whole pixels, so the fraction is cut off and the pointer can land up to one
    /// pixel short on each axis.
    /// </summary>
    private static string At(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>The frame <paramref name="drawn"/> picks, its picture also kept as <paramref name="name"/>.</summary>
    private static Texture Shoot(GameRun run, string name, Func<bool>? drawn = null)
    {
        // Without a condition the first frame offered is accepted.
        Texture shot = run.ShootWhen(drawn ?? (() => true), name);
        // ShootWhen returns only the picture, so its file is found as the most recently written
        // shot in the run's folder.
        string latest = Directory.EnumerateFiles(run.File(""), "shot*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        File.Copy(latest, Path.Combine(ShotFolder, "walk-" + name + ".png"), overwrite: true);
        return shot;
    }

    /// <summary>Which pixels of the box show the walker's shirt or trousers, row by row.</summary>
    private static bool[] Figure(Texture shot, Rect box)
    {
        // Coordinates outside the picture are clamped and not skipped, unlike in Pixels. The
        // array's length therefore depends only on the box's size, and an index means the same
        // spot within the figure in two shots, even if the walker has moved.
        var figure = new List<bool>();
        for (int y = 0; y < (int)box.Height; y++)
        {
            for (int x = 0; x < (int)box.Width; x++)
            {
                int px = Math.Clamp((int)box.X + x, 0, shot.Width - 1), py = Math.Clamp((int)box.Y + y, 0, shot.Height - 1);
                Color c = Screens.PixelAt(shot, px, py);
                // Accepts clearly blue or clearly red pixels. The grass, about (115, 168, 97),
                // fails both halves: its blue is below its red, and its red is below its green.
                figure.Add((c.B8 > c.R8 + 40 && c.B8 > c.G8 + 20) || (c.R8 > c.G8 + 80 && c.R8 > c.B8 + 60));
            }
        }
        return figure.ToArray();
    }

    /// <summary>
    /// Advances game time by a fixed sixtieth of a second per frame, however long the step really
    /// takes; 15 frames are a quarter of a second.
    /// </summary>
    private static void Steps(GameRun run, int frames)
    {
        for (int i = 0; i < frames; i++) run.Loop.Step(1f / 60f);
    }

    [Fact]
    public void A_first_start_walks_through_the_update_the_tutorial_the_bag_the_map_the_chat_a_video_and_the_console()
    {
        // Declared before the run, so it is disposed after it and the game never outlives the
        // servers it talks to.
        using var servers = new SampleServers();
        // The last changed file crawls, so the bar is seen between the first download and the last.
        using var run = new GameRun(SystemLanguage.English, (server, changed) => server.Faults.Slow(
            "/public/resource/" + GameConst.VersionNumber + "/StandaloneWindows/" + changed[^1].Path, Math.Max(1, changed[^1].Size / 2)),
            tutorial: true, gameWebUrl: servers.Web.BaseUrl);
        // Changes only the ad address and keeps the other settings. It happens before the first
        // step of the loop, so the game's first frame already sees the test's own ad server.
        GameConst.Apply(GameConst.Settings with { AdServiceUrl = servers.Ads.BaseUrl });
        // A precondition: with Lua content already unpacked this would not be a first start, and
        // the unpacking stage awaited below might not appear.
        Assert.False(Directory.Exists(Path.Combine(run.File("data"), "quenmoor", "lua")), "the data folder is not empty at the start");
        run.Probe.DownloadSizes = run.Changed.Select(c => c.Size).ToList();

        // The progress view unpacks the packaged content, then asks before it downloads the changed files.
        Texture unpacking = Shoot(run, "00-unpack", () => run.Probe.DrawnState == DownloadView.EStatus.Unpack && run.Probe.DrawnFraction is > 0.2f and < 0.9f);
        // No frame is stepped between the shot and this read, so the fraction belongs to the
        // picture being checked.
        AssertBar(unpacking, run.Probe.DrawnFraction);
        Texture confirm = Shoot(run, "01-confirm", () => run.Probe.DrawnPopVisible);
        Assert.Contains("KB", run.Probe.DrawnPopText, StringComparison.Ordinal);
        Rect pop = Box(DownloadView.Name, "pop");
        Assert.True(Near(Screens.PixelAt(confirm, (int)pop.X + 6, (int)pop.Y + 6), _popBackground), "the confirmation pop-up is not drawn");
        Assert.True(Share(confirm, Box(DownloadView.Name, "pop/popDesc"), c => Brightness(c) < 0.4f) > 0.01f, "the pop-up's text is not drawn");
        // xdotool prints one window id per line. The anchored pattern matches the exact title, and
        // the first id is used for all later input.
        string window = ClickTests.XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        ClickTests.RealClick(run, window, GameRun.CentreOf(DownloadView.Name, "pop/btnPop"));
        // Both ends are excluded, so the picture shows a download under way. Slowing the last file
        // keeps this state long enough to be caught.
        Texture downloading = Shoot(run, "01-download", () => run.Probe.DrawnState == DownloadView.EStatus.Download && run.Probe.DrawnFraction is > 0f and < 1f);
        Assert.False(run.Probe.DrawnPopVisible);
        Assert.StartsWith("Downloading resources", run.Probe.DrawnLine, StringComparison.Ordinal);
        AssertBar(downloading, run.Probe.DrawnFraction);
        run.StepUntil(() => run.Logs("Tutorial: CircleGuidance over BtnBag"), "the main window with the tutorial's first mask");
        Assert.True(run.Logs("GameManager.OnInit: content ready"));
        Assert.Null(SceneObject.Find(DownloadView.Name));

        // First start: everything but the Bag button lies under the mask.
        Steps(run, 3);
        Texture mask = Shoot(run, "02-tutorial");
        Rect bag = Box("MainPanel", "BtnBag");
        // Sampled at the button's top middle, a tenth of its height down, because its corners
        // would lie outside a round hole.
        Assert.True(Near(Screens.PixelAt(mask, (int)(bag.X + bag.Width / 2f), (int)(bag.Y + bag.Height * 0.1f)), _bagButton), "the mask's hole does not show the Bag button");
        Assert.True(Brightness(Screens.PixelAt(mask, 20, 20)) < 0.07f, "the mask does not darken the main window");
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnChat"));
        // The click landed on the masked Chat button and must not have reached it; only the button
        // in the hole may react.
        Assert.Equal(0, run.Count("MainPanel: BtnChat clicked"));
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnBag"));
        run.StepUntil(() => run.Logs("Tutorial: RectGuidance over BtnClose"), "the tutorial's second mask");
        // The mask and the Bag's first frame are awaited separately, as both must be there before
        // the picture is taken.
        run.StepUntil(() => run.Logs("Bag.Start"), "the Bag's first frame");
        Steps(run, 3);
        Texture guided = Shoot(run, "03-tutorial-bag");
        Rect close = Box("Bag", "Panel/BtnClose");
        // The second hole is a rectangle, so here even a point 3 pixels from the button's corner
        // has to show through undimmed.
        Assert.True(Near(Screens.PixelAt(guided, (int)close.X + 3, (int)close.Y + 3), new Color(0.8f, 0.25f, 0.2f), 14), "the mask's hole does not show the Bag's close button");
        Assert.True(Brightness(Screens.PixelAt(guided, (int)Box("Bag", "Panel/Desc").X + 4, (int)Box("Bag", "Panel/Desc").Y + 4)) < 0.4f, "the mask does not darken the Bag");
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));
        run.StepUntil(() => run.Logs("Tutorial: done"), "the end of the tutorial");
        Assert.True(File.Exists(Path.Combine(Framework.Utility.Util.DataPath, "tutorial.sav")), "the tutorial left no save file");

        // The Bag: a pooled list, a long press that describes, a click that uses with tips, the model of the chosen item.
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnBag"));
        run.StepUntil(() => SceneObject.Find("Bag") is not null, "the Bag shown again");
        Vector2 map = GameRun.CentreOf("Bag", "Panel/List/Content/Item3");
        // The press is built from separate commands because the button must stay down until the
        // description appears, which a complete click would not allow.
        ClickTests.XDoTool("mousemove", "--window", window, At(map.X), At(map.Y));
        ClickTests.XDoTool("mousedown", "1");
        run.StepUntil(() => run.Logs("Bag: item 3 described"), "the long press's description", 10);
        ClickTests.XDoTool("mouseup", "1");
        // Input travels through the X server and arrives some frames later. Checking at once for a
        // missing click would pass before the game had even seen the release.
        run.StepUntil(() => !Input.PointerHeld, "the release reaching the window", 10);
        Steps(run, 2);
        // A long press must describe the item without also counting as a click on it. The two
        // frames just stepped give a wrong click time to be logged.
        Assert.Equal(0, run.Count("Bag: item 3 地图 Map clicked"));
        Assert.Equal("附近的地图。 A map of the area.", GameRun.Part<Text>("Bag", "Panel/Desc").Content);
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/List/Content/Item2"));
        Assert.Equal(1, run.Count("Bag: item 2 药水 Potion clicked"));
        // The pattern is false while no tip exists, so this covers both its appearance and its
        // fade. The text has to be nearly opaque before its colour can be checked.
        run.StepUntil(() => TipShowing() is { Color.A: > 0.95f }, "the tip fading in");
        Texture bagShot = Shoot(run, "04-bag-item");
        Rect view = Box("Bag", "Preview/View");
        Assert.True(Share(bagShot, view, c => c.R8 > 150 && c.G8 < 110 && c.B8 < 120) > 0.05f, "the potion's red gem is not in the model view");
        // Counts middling dark, nearly grey pixels, which fits a shadow and rules out the red gem.
        // A fifth of a percent of the view is enough, as the shadow is small.
        Assert.True(Share(bagShot, view, c => c.R8 is > 60 and < 180 && Math.Abs(c.R8 - c.G8) < 12 && Math.Abs(c.G8 - c.B8) < 30) > 0.002f, "no flat shadow under the gem");
        Rect tip = GameRun.WindowBox(TipShowing()!.SceneObject);
        Assert.True(Share(bagShot, tip, c => c.R > 0.8f && c.G > 0.75f && c.B is < 0.7f and > 0.3f) > 0.02f, "the tip's text is not drawn");
        Assert.True(Share(bagShot, Box("Bag", "Panel/Desc"), c => Brightness(c) < 0.5f) > 0.01f, "the description is not drawn");
        Assert.Equal(8, LuaListItemCount());
        // The wheel over the list scrolls its last items into sight.
        Rect list = Box("Bag", "Panel/List");
        // A precondition for the wheel test: if the last item were already in sight, the loop
        // below would end at once and prove nothing.
        Assert.True(Box("Bag", "Panel/List/Content/Item8").Bottom > list.Bottom, "the last item fits without scrolling");
        ClickTests.XDoTool("mousemove", "--window", window, At(list.X + list.Width / 2f), At(list.Y + list.Height / 2f));
        // One notch a frame, as the window reads the wheel.
        for (int notch = 0; notch < 12 && Box("Bag", "Panel/List/Content/Item8").Bottom > list.Bottom + 1f; notch++)
        {
            float top = Box("Bag", "Panel/List/Content").Y;
            // Button 5 is the wheel turning down in X. The content then moves up, so the wait
            // below looks for a smaller Y.
            ClickTests.XDoTool("click", "5");
            run.StepUntil(() => Box("Bag", "Panel/List/Content").Y < top - 1f, "a wheel notch scrolling the list", 10);
        }
        Assert.True(Box("Bag", "Panel/List/Content/Item8").Bottom <= list.Bottom + 1f, "the wheel does not scroll the list to its end");
        Steps(run, 2);
        Texture scrolled = Shoot(run, "04-bag-scrolled");
        Assert.True(Share(scrolled, Box("Bag", "Panel/List/Content/Item8"), c => Brightness(c) < 0.4f) > 0.01f, "the last item's label is not drawn");
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));
        Assert.Null(SceneObject.Find("Bag"));

        // The map on the main canvas: two scrolling roads and the round avatar, moved by a real drag.
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnMap"));
        run.StepUntil(() => SceneObject.Find("Map") is not null && run.Logs("Map.Awake"), "the map");
        Steps(run, 3);
        Assert.Equal("MainCanvas", Parent("Map"));
        Texture mapShot = Shoot(run, "05-map");
        // The avatar's face fills most of its disc (a rising tip may cross it) and none of its box's corners.
        Rect avatar = Box("Map", "Panel/Avatar");
        // A disc fills π/4, about 0.785, of its bounding square. The upper limit of 0.8 therefore
        // rejects a filled square, while 0.4 leaves room for something crossing the face.
        Assert.InRange(Share(mapShot, avatar, IsSkin), 0.4f, 0.8f);
        Assert.False(IsSkin(Screens.PixelAt(mapShot, (int)avatar.X + 3, (int)avatar.Y + 3)), "the avatar is not round");
        // Beside the avatar the turning marker stands over its flat shadow on the grass.
        Rect marker = Box("Map", "Panel/Marker");
        Assert.True(Share(mapShot, marker, c => c.R8 > 150 && c.G8 > 110 && c.B8 < 90) > 0.03f, "the marker's model is not drawn");
        // Looks for darkened grass: half of the grass colour is about (57, 84, 48), which fits
        // these limits, while full grass is too bright in each channel.
        Assert.True(Share(mapShot, marker, c => c.R8 < 80 && c.G8 is > 60 and < 115 && c.B8 < 70) > 0.005f, "the marker casts no shadow on the grass");
        Rect panel = Box("Map", "Panel");
        float grass = Share(mapShot, panel, c => Near(c, _grass, 20));
        // The upper limit requires at least 3% of the panel to be something other than grass, such
        // as roads and the avatar.
        Assert.InRange(grass, 0.5f, 0.97f);
        Vector2 before = GameRun.CentreOf("Map", "Panel/Avatar");
        Vector2 start = new(panel.X + 80f, panel.Bottom - 80f);
        ClickTests.XDoTool("mousemove", "--window", window, At(start.X), At(start.Y));
        ClickTests.XDoTool("mousedown", "1");
        // The press must be seen at the start point before the pointer moves, or the drag would
        // begin part of the way along.
        run.StepUntil(() => Input.PointerHeld, "the press reaching the window", 10);
        for (int i = 1; i <= 4; i++)
        {
            Vector2 p = start + new Vector2(25f * i, -10f * i);
            ClickTests.XDoTool("mousemove", "--window", window, At(p.X), At(p.Y));
            // Waiting for each of the four moves makes the window see a path and not one jump.
            // Cutting both coordinates to whole pixels can miss by about 1.4 pixels, hence the
            // limit of 2.
            run.StepUntil(() => Vector2.Distance(Input.PointerPosition, p) < 2f, "the move reaching the window", 10);
            run.Loop.Step(1f / 60f);
        }
        ClickTests.XDoTool("mouseup", "1");
        run.StepUntil(() => !Input.PointerHeld, "the release reaching the window", 10);
        Steps(run, 2);
        Vector2 moved = GameRun.CentreOf("Map", "Panel/Avatar") - before;
        // Four moves of (25, -10) make (100, -40), and the ground must follow the pointer one to
        // one. The 2 pixels of slack cover rounding.
        Assert.InRange(moved.X, 98f, 102f);
        Assert.InRange(moved.Y, -42f, -38f);
        // A wheel notch up over the panel's centre: the ground grows around it.
        Vector2 centre = new(panel.X + panel.Width / 2f, panel.Y + panel.Height / 2f);
        // The avatar's offset from the panel's centre is kept because zooming around that centre
        // stretches it, and the ratio of lengths gives the zoom wherever the avatar is.
        Vector2 fromCentre = GameRun.CentreOf("Map", "Panel/Avatar") - centre;
        ClickTests.XDoTool("mousemove", "--window", window, At(centre.X), At(centre.Y));
        // Button 4 is the wheel turning up in X.
        ClickTests.XDoTool("click", "4");
        run.StepUntil(() => Vector2.Distance(GameRun.CentreOf("Map", "Panel/Avatar") - centre, fromCentre) > 5f, "the wheel zooming the map", 10);
        Steps(run, 2);
        // An offset growing from 200 to 220 pixels would give 1.1. The range accepts one moderate
        // step and rejects both no zoom and a runaway one.
        Assert.InRange((GameRun.CentreOf("Map", "Panel/Avatar") - centre).Length() / fromCentre.Length(), 1.05f, 1.5f);
        Texture panned = Shoot(run, "06-map-panned");
        Assert.True(Share(panned, Box("Map", "Panel/Avatar"), IsSkin) > 0.4f, "the avatar is not drawn where it moved");
        // The walker walks the first road: a quarter of a stride later it is further on with its limbs elsewhere,
        // and short of the crossing it stops and idles.
        Animator walker = SceneObject.Find("Map")!.Node.Find("WalkerStage/WalkerModel")!.SceneObject.GetComponent<Animator>()!;
        // Checked before the two stride pictures, since a walker that had already reached its stop
        // would make the comparison below fail for the wrong reason.
        Assert.True(Util.IsCurrAnim(walker, "Walk"), $"the walker is in \"{walker.CurrentStateName}\", not walking");
        Texture strideA = Shoot(run, "06-map-walking");
        Rect walkerA = Box("Map", "Panel/Walker");
        Steps(run, 15);
        Texture strideB = Shoot(run, "06-map-walking-later");
        Rect walkerB = Box("Map", "Panel/Walker");
        Assert.True(walkerB.X - walkerA.X > 20f, $"the walker did not move on along the road ({walkerA.X} to {walkerB.X})");
        bool[] figureA = Figure(strideA, walkerA), figureB = Figure(strideB, walkerB);
        Assert.True(figureA.Count(f => f) > 300 && figureB.Count(f => f) > 300, $"the walker is not drawn ({figureA.Count(f => f)} and {figureB.Count(f => f)} pixels)");
        // The masks are relative to each shot's own box, so progress along the road cancels out
        // and what remains is a change in the figure's own shape.
        int limbs = figureA.Zip(figureB).Count(p => p.First != p.Second);
        Assert.True(limbs > 150, $"the walker's limbs did not move: {limbs} pixels of its figure changed");
        run.StepUntil(() => Util.IsCurrAnim(walker, "Idle"), "the walker idling at its stop", 30);
        // Half a second into the idle state, so the picture is not taken at the moment the state
        // changes.
        Steps(run, 30);
        Texture idling = Shoot(run, "06-map-idling");
        Assert.True(Figure(idling, Box("Map", "Panel/Walker")).Count(f => f) > 300, "the idling walker is not drawn");
        ClickTests.RealClick(run, window, GameRun.CentreOf("Map", "Panel/BtnClose"));
        Assert.Null(SceneObject.Find("Map"));

        // The chat: logged in over HTTP, in the room over TCP; the pop-up dissolves in on the pop canvas.
        Text network = GameRun.Part<Text>("MainPanel", "TxtNet");
        try
        {
            run.StepUntil(() => network.Content == "聊天室 In the chat room: player", "the login and the chat room");
        }
        catch (TimeoutException e)
        {
            // A bare timeout would not say how far the login got. The label's text is added to the
            // message, and the first exception is kept as the inner one.
            throw new TimeoutException(e.Message + $"; the main window says \"{network.Content}\"", e);
        }
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnChat"));
        run.StepUntil(() => SceneObject.Find("Chat") is not null, "the chat window");
        Assert.Equal("PopCanvas", Parent("Chat"));
        Image chatPanel = GameRun.Part<Image>("Chat", "Panel");
        // Catches the effect near its middle, where the panel should be neither absent nor
        // complete.
        Texture dissolving = Shoot(run, "07-chat-dissolving", () => chatPanel.Material?.GetFloat("_DissolveRange") is > 0.35f and < 0.65f);
        Rect margin = Box("Chat", "Panel");
        Rect lines = Box("Chat", "Panel/Lines");
        // A strip of bare panel left of the lines, clear of text and of the upper and lower ends.
        // With the panel at x 100 and the lines at 140 it begins at 102 and is 34 wide, ending 4
        // pixels before the lines.
        margin = new Rect(margin.X + 2, margin.Y + 60, lines.X - margin.X - 6, margin.Height - 120);
        Assert.InRange(Share(dissolving, margin, c => Near(c, _chatPanel, 12)), 0.1f, 0.9f);
        run.StepUntil(() => run.Logs("Chat: shown"), "the end of the dissolve");
        // The panel must give up the dissolve material once the effect is over, and not merely
        // hold it at its final value.
        Assert.NotEqual("UIDissolve", chatPanel.Material?.Name);
        run.StepUntil(() => ChatRows() is [{ Content: var first }, ..] && first.StartsWith("joined ", StringComparison.Ordinal), "the room's greeting in the chat");
        ClickTests.RealClick(run, window, GameRun.CentreOf("Chat", "Panel/BtnSay"));
        // The pattern needs exactly two rows with the reply second, so a repeated greeting or a
        // doubled message would time out here.
        run.StepUntil(() => ChatRows() is [_, { Content: "player: 你好 hello" }], "the hello back from the server");
        Steps(run, 2);
        Texture chat = Shoot(run, "08-chat");
        // The same strip that was partly filled during the dissolve must now be almost wholly the
        // panel's colour.
        Assert.True(Share(chat, margin, c => Near(c, _chatPanel, 12)) > 0.97f, "the chat panel is not whole after its dissolve");
        Rect secondLine = GameRun.WindowBox(ChatRows()[1].SceneObject);
        Assert.True(Share(chat, secondLine, c => c.B > 0.8f && c.G > 0.75f && c.R > 0.6f) > 0.01f, "the second chat line is not drawn");
        Assert.False(SceneObject.Find("Chat")!.Node.Find("Panel/Lines/Empty")!.SceneObject.ActiveSelf);
        // A long talk: the list keeps making only the rows in view, the newest at the bottom.
        GameSession session = servers.Game.Sessions.Single();
        // Sent from the server's side without pauses, so the client has to take in a burst of
        // lines.
        for (int i = 1; i <= 200; i++) session.Send("news " + i);
        run.StepUntil(() => ChatRows() is [.., { Content: "news 200" }], "the last of a long talk in view");
        Steps(run, 2);
        Texture talk = Shoot(run, "08-chat-long");
        var chatList = GameRun.Part<Quenmoor.Engine.UI.ScrollView.LoopListView>("Chat", "Panel/Lines");
        // The greeting, the player's hello and the 200 news lines make 202.
        Assert.Equal(202, chatList.ItemTotalCount);
        // Far fewer row objects than lines may exist: rows have to be reused as the list scrolls,
        // or a long chat would create one object for each line.
        Assert.InRange(chatList.CreatedItemCount, 7, 12);
        Rect last = GameRun.WindowBox(ChatRows()[^1].SceneObject);
        // The newest row must end at the list's lower edge, at most 4 pixels above it or 1 below,
        // which shows that the list followed the talk down.
        Assert.InRange(last.Bottom, lines.Bottom - 4f, lines.Bottom + 1f);
        Assert.True(Share(talk, last, c => c.B > 0.8f && c.G > 0.75f && c.R > 0.6f) > 0.01f, "the newest line is not drawn");
        Assert.Contains("player: 你好 hello", servers.Game.Sessions.Single().Received);
        ClickTests.RealClick(run, window, GameRun.CentreOf("Chat", "Panel/BtnClose"));
        Assert.Null(SceneObject.Find("Chat"));

        // A rewarded video for coins: the button is in colour while a video is ready and grey while the next one loads.
        run.StepUntil(() => run.Logs("Ads: video ready"), "a rewarded video ready");
        Steps(run, 2);
        Rect video = Box("MainPanel", "BtnVideo");
        Texture ready = Shoot(run, "09-video-ready");
        Assert.True(Near(Screens.PixelAt(ready, (int)video.X + 4, (int)video.Y + 4), _videoButton), "the video button is not in colour while a video is ready");
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnVideo"));
        run.StepUntil(() => AdPlayer.Existing?.Phase == AdPlayerPhase.Ended, "the end of the video");
        // Once the video has ended, the click on the corner button comes first and only then are
        // the coins awaited.
        ClickTests.RealClick(run, window, new Vector2(AdPlayer.CornerButtonRect.X + 20, AdPlayer.CornerButtonRect.Y + 20));
        run.StepUntil(() => GameRun.Part<Text>("MainPanel", "TxtCoins").Content == "金币 Coins: 3", "the coins on the main window");
        Texture paid = Shoot(run, "10-coins");
        // The ad server delays each load by 1500 ms, which leaves time to photograph the button
        // while the next video is still loading.
        Assert.True(IsGrey(Screens.PixelAt(paid, (int)video.X + 4, (int)video.Y + 4)), $"the video button is not grey while the next video loads: {Screens.PixelAt(paid, (int)video.X + 4, (int)video.Y + 4)}");
        Assert.True(Share(paid, Box("MainPanel", "TxtCoins"), c => c.R > 0.85f && c.G > 0.7f && c.B < 0.5f) > 0.01f, "the coins are not drawn");

        // The console: Space folds and opens it over the game.
        GameConst.LogMode = true;
        Steps(run, 2);
        DebugModeView console = GameRun.Part<DebugModeView>("Debug");
        // Keys are meant for the window that has the focus, so it is set first, and --sync waits
        // until the change has taken effect.
        ClickTests.XDoTool("windowfocus", "--sync", window);
        AdsAndConsoleTests.RealKey(run, "space", Key.Space);
        run.StepUntil(() => !console.isShowLog, "Space folding the console", 10);
        Texture folded = Shoot(run, "11-console-folded");
        AdsAndConsoleTests.RealKey(run, "space", Key.Space);
        run.StepUntil(() => console.isShowLog, "Space opening the console", 10);
        Texture open = Shoot(run, "12-console");
        var area = new Rect(0, Display.Height / 10f, Display.Width / 2f, Display.Height / 2f);
        // Both pictures are read over the same area in the same order, so each pair is one screen
        // position with the console open and folded.
        int changed = Pixels(open, area).Zip(Pixels(folded, area)).Count(p => !Near(p.First, p.Second, 20));
        Assert.True(changed > area.Width * area.Height / 10, $"the open console changes only {changed} pixels of the game");
        // Checked last, so an error logged at any stage of the walk fails the test even if the
        // pictures looked right.
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_second_start_goes_straight_to_the_main_window_without_the_tutorial_or_a_download()
    {
        // Made here and passed to both runs, so that what the first one saves is still there for
        // the second.
        string data = Directory.CreateTempSubdirectory("quenmoor-data-").FullName;
        try
        {
            // The block disposes the first run, with its window, before the second is created on
            // the same folder.
            using (var first = new GameRun(SystemLanguage.English, tutorial: true, dataFolder: data))
            {
                first.StartToMainWindow();
                first.StepUntil(() => first.Logs("Tutorial: CircleGuidance over BtnBag"), "the tutorial's first mask");
                string window = ClickTests.XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
                ClickTests.RealClick(first, window, GameRun.CentreOf("MainPanel", "BtnBag"));
                first.StepUntil(() => first.Logs("Tutorial: RectGuidance over BtnClose"), "the tutorial's second mask");
                first.StepUntil(() => first.Logs("Bag.Start"), "the Bag's first frame");
                ClickTests.RealClick(first, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));
                first.StepUntil(() => first.Logs("Tutorial: done"), "the end of the tutorial");
            }

            using var second = new GameRun(SystemLanguage.English, tutorial: true, dataFolder: data);
            second.StepUntil(() => second.Logs("MainPanel.Start"), "the main window");
            // A few frames are given to the second start, so that a tutorial that wrongly began
            // would have time to show before its absence is checked.
            Steps(second, 3);
            Assert.False(second.Probe.DrawnPopVisible);
            Assert.NotEqual(DownloadView.EStatus.Download, second.Probe.State);
            Texture shot = Shoot(second, "13-second-start");
            Assert.False(second.Logs("Tutorial: CircleGuidance over BtnBag"));
            Assert.Null(SceneObject.Find("TutorialCircleGuidance"));
            // Nothing darkens the window: the Bag button shows in full colour at its corner, outside any hole.
            Rect bag = Box("MainPanel", "BtnBag");
            Assert.True(Near(Screens.PixelAt(shot, (int)bag.X + 3, (int)bag.Y + 3), _bagButton), "the main window is darkened on the second start");
            Assert.Empty(second.Errors());
        }
        finally
        {
            // The second run belongs to the try block and is disposed before this, so the folder
            // is removed only when neither run uses it any more.
            Directory.Delete(data, true);
        }
    }

    /// <summary>The progress bar filled in its green up to about <paramref name="fraction"/> of its width, and no further.</summary>
    private static void AssertBar(Texture shot, float fraction)
    {
        Rect bar = Box(DownloadView.Name, "progress");
        int y = (int)(bar.Y + bar.Height / 2f);
        var fill = new Color(0.2f, 0.8f, 0.35f);
        // Samples 4 pixels either side of the fill's end: a 400-pixel bar at one half must be
        // green at 196 and not at 204. A fill of 6 pixels or less is skipped, as the left sample
        // would fall at or before the bar's edge.
        if (bar.Width * fraction > 6f) Assert.True(Near(Screens.PixelAt(shot, (int)(bar.X + bar.Width * fraction) - 4, y), fill), $"the bar is not filled up to {fraction:P0}");
        Assert.False(Near(Screens.PixelAt(shot, (int)(bar.X + bar.Width * fraction) + 4, y), fill), $"the bar is filled past {fraction:P0}");
    }

    /// <summary>The chat's rows in view, top to bottom.</summary>
    private static Text[] ChatRows() =>
        SceneObject.Find("Chat")!.Node.Find("Panel/Lines/Content")!.Children
            .Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf)
            .Select(o => o.GetComponentInChildren<Text>()!)
            .OrderBy(t => GameRun.WindowBox(t.SceneObject).Y)
            .ToArray();

    /// <summary>
    /// Counts only children that carry a LuaListItem, so other objects under the content node do
    /// not distort the number.
    /// </summary>
    private static int LuaListItemCount() =>
        SceneObject.Find("Bag")!.Node.Find("Panel/List/Content")!.Children.Count(c => c.SceneObject.GetComponent<LuaListItem>() is not null);

    /// <summary>
    /// Returns null when there is no tips canvas or no active tip on it, so a caller can poll it
    /// before a tip has appeared.
    /// </summary>
    private static Text? TipShowing()
    {
        SceneObject? canvas = SceneObject.FindWithTag("TipsCanvas");
        SceneObject? tip = canvas?.Node.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == "NormalTips" && o.ActiveSelf);
        return tip?.GetComponentInChildren<Text>();
    }

    /// <summary>The game's web service and game server, and an ad service with a slow load so a loading video is seen.</summary>
    private sealed class SampleServers : IDisposable
    {
        /// <summary>
        /// The game server starts first because the web service is given its port. Port 0 lets the
        /// system choose a free one, so parallel programs do not collide. A constructor cannot
        /// await, so the starts block here.
        /// </summary>
        public SampleServers()
        {
            Game = GameServer.Start(0);
            Web = WebService.StartAsync(0, Game.Port).GetAwaiter().GetResult();
            Ads = AdService.StartAsync(0, [new AdUnit("reward_coins") { Title = "Dragon Harbour", VideoSeconds = 1, DelayMs = 1500 }]).GetAwaiter().GetResult();
        }

        public GameServer Game { get; }

        public WebService Web { get; }

        public AdService Ads { get; }

        /// <summary>
        /// Stops the services in reverse order of starting, so the web service goes before the game
        /// server it refers to. Each wait ends after 10 seconds, and a slow shutdown is not
        /// reported as a failure.
        /// </summary>
        public void Dispose()
        {
            Ads.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            Web.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            Game.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    }
}
