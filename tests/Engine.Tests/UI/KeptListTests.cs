/*
 * Compares two ways of producing the same UI frame: from cached lists, and from a walk with
 * UISystem.CachingEnabled off. A seeded loop makes one random change with Change, picks test
 * points with Points, then calls Observe once in each mode and compares the two texts. NewObject
 * and AddPart build the tree, and the objects are remembered in _objects so that later steps can
 * pick them. All randomness comes from _random, so a seed repeats its sequence as long as the
 * order of calls to it stays the same.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

/// <summary>
/// The kept drawing and hit-test lists against a full walk of the hierarchy: after every random change, a frame
/// drawn and many points hit-tested from the lists give exactly what the walk gives.
/// </summary>
public class KeptListTests : UIFixture
{
    /// <summary>
    /// May still hold objects destroyed in the last step; Change removes them when it next runs.
    /// </summary>
    private readonly List<SceneObject> _objects = new();
    private Random _random = new(0);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Draws_and_hits_match_a_full_walk_after_random_changes(int seed)
    {
        // Replaces the field's initial generator before anything is drawn from it, so the whole
        // run depends on the seed.
        _random = new Random(seed);
        // Moves the pointer away from the 1280 by 720 area that the random points cover.
        Backend.MovePointer(new Vector2(-500, -500));
        for (int i = 0; i < 24; i++) NewObject();
        for (int step = 0; step < 200; step++)
        {
            string change = Change();
            // Chosen once per step, since Points uses up random numbers; both observations must
            // test the same places.
            List<Vector2> points = Points();
            // The cached lists are observed right after the change, so a change that failed to
            // refresh them shows up here.
            string kept = Observe(points);
            UISystem.CachingEnabled = false;
            string walked = Observe(points);
            // Caching goes back on before the next change, so the following steps keep testing the
            // cached lists.
            UISystem.CachingEnabled = true;
            if (kept != walked) Assert.Fail($"seed {seed}, step {step} ({change}): the kept lists differ from the walk\n{FirstDifference(walked, kept)}");
        }
    }

    [Fact]
    public void A_window_the_point_is_not_over_is_skipped_and_one_moved_under_it_is_hit()
    {
        Image back = Box("Back", Root.Node, new Vector2(200, 200), new Vector2(-300, 0));
        Image near = Box("Near", back.Node, new Vector2(50, 50), Vector2.Zero);
        // Back is 200 wide and centred 300 to the left, so its right edge is still 200 short of
        // the screen centre, and its child Near is off the centre with it.
        Assert.Null(UISystem.RaycastTop(Center(), out _));
        back.RectTransform.AnchoredPosition = Vector2.Zero;
        // Moving the parent must also bring its child under the point; Near wins because it is
        // drawn over Back.
        Assert.Equal(near.SceneObject, UISystem.RaycastTop(Center(), out _));
        // Turned out of the screen's plane the hit test reaches beyond the screen box: it is not cut short.
        back.Node.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        // Lying 70 degrees over, Back's half height of 100 flattens to about 34 (100 × cos 70°),
        // so a point 90 from the centre is outside that flat outline and must still hit.
        Assert.Equal(back.SceneObject, UISystem.RaycastTop(Center(0, 90), out _));
    }

    /// <summary>
    /// Draws one frame and writes everything observable as text: draw calls with their vertices,
    /// clip steps, and the top and full hits for each point. Comparing strings covers order as well
    /// as content, and gives FirstDifference lines to report.
    /// </summary>
    private string Observe(List<Vector2> points)
    {
        Frames(1);
        var text = new StringBuilder();
        text.Append("drawn ").Append(UISystem.LastDrawnGraphics).Append('\n');
        foreach (DrawCall c in Backend.LastDrawCalls)
        {
            text.Append(c.Kind).Append(' ').Append(c.Geometry).Append(' ').Append(c.Rect).Append(' ').Append(c.Color).Append(' ').Append(c.Texture);
            foreach (Vertex2D v in c.Vertices) text.Append(' ').Append(v.Position).Append(v.Color);
            text.Append('\n');
        }
        // A null rectangle marks a pop. The call number is included so that a clip which starts or
        // ends at another place in the drawing counts as a difference.
        foreach ((Rect? pushed, int calls) in Backend.LastClipSteps) text.Append(pushed is { } r ? $"push {r}" : "pop").Append(" at ").Append(calls).Append('\n');
        var all = new List<SceneObject>();
        foreach (Vector2 p in points)
        {
            // The "R" format keeps all significant digits, so points 0.001 apart stay
            // distinguishable in a failure message.
            text.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture));
            text.Append(" top ").Append(UISystem.RaycastTop(p, out _)?.ToString() ?? "none").Append(" all");
            UISystem.RaycastAll(p, all);
            foreach (SceneObject o in all) text.Append(' ').Append(o);
            // One list serves all points, so it is emptied before the next one.
            all.Clear();
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Points all over the screen, and on and just beside the edges of some elements.</summary>
    private List<Vector2> Points()
    {
        var points = new List<Vector2>();
        for (int i = 0; i < 40; i++) points.Add(new Vector2(_random.NextSingle() * 1280f, _random.NextSingle() * 720f));
        // Up to 8 picks add 9 points each, so a call returns between 40 and 112 points. The same
        // object may be picked twice.
        for (int i = 0; i < 8 && _objects.Count > 0; i++)
        {
            SceneObject o = Pick();
            if (o.GetComponent<RectTransform>() is not { } rt) continue;
            Rect2 b = rt.GetScreenBounds();
            // Zero lies exactly on the bounds, 0.001 just outside and -0.001 just inside, where a
            // wrong comparison in an early bounds test would show.
            foreach (float d in (ReadOnlySpan<float>)[0f, 1e-3f, -1e-3f])
            {
                points.Add(new Vector2(b.X - d, b.Y - d));
                points.Add(new Vector2(b.XMax + d, b.YMax + d));
                points.Add(new Vector2(b.Center.X, b.YMax + d));
            }
        }
        return points;
    }

    /// <summary>
    /// Makes one random change and returns a description for the failure message. Some picks do
    /// nothing, such as "no move"; the step is then still compared, which checks an unchanged tree.
    /// </summary>
    private string Change()
    {
        _objects.RemoveAll(o => !o.IsAlive);
        // Keeps at least 6 objects in play, so that destruction cannot empty the tree.
        if (_objects.Count < 6) return NewObject();
        SceneObject o = Pick();
        switch (_random.Next(17))
        {
            case 0:
            case 1:
                o.SetActive(!o.ActiveSelf);
                return $"{o} active {o.ActiveSelf}";
            case 2:
            {
                Node parent = _random.Next(4) == 0 ? Root.Node : Pick().Node;
                // Moving a node below its own descendant would close a loop in the hierarchy, so
                // the move is dropped.
                if (parent.IsChildOf(o.Node)) return "no move";
                o.Node.SetParent(parent, _random.Next(2) == 0);
                return $"{o} under {parent.SceneObject}";
            }
            case 3:
                // The upper bound is exclusive, so the index runs from -1 to 4 and may be out of
                // range for the actual number of siblings.
                o.Node.SetSiblingIndex(_random.Next(-1, 5));
                return $"{o} sibling {o.Node.GetSiblingIndex()}";
            case 4:
                if (o.GetComponent<RectTransform>() is { } moved) moved.AnchoredPosition = RandomVector(300f);
                return $"{o} moved";
            case 5:
                if (o.GetComponent<RectTransform>() is { } sized) sized.SizeDelta = new Vector2(_random.Next(0, 400), _random.Next(0, 300));
                return $"{o} sized";
            case 6:
                // One turn in eight also tilts about X by -80 to 79 degrees, out of the screen's
                // plane; the others stay flat. A third of the Z angles are zero, which brings
                // elements back to being axis-aligned.
                o.Node.LocalEulerAngles = new Vector3(_random.Next(8) == 0 ? _random.Next(-80, 80) : 0f, 0f, _random.Next(3) == 0 ? 0f : _random.Next(360));
                return $"{o} turned {o.Node.LocalEulerAngles}";
            case 7:
                // A quarter of the picks collapse the width to zero, a quarter mirror it at half
                // height, and the rest restore normal size.
                o.Node.LocalScale = _random.Next(4) switch
                {
                    0 => new Vector3(0f, 1f, 1f),
                    1 => new Vector3(-1f, 0.5f, 1f),
                    _ => Vector3.One,
                };
                return $"{o} scaled {o.Node.LocalScale}";
            case 8:
            case 9:
                return $"{o} got {AddPart(o)}";
            case 10:
            {
                // The rectangle is never removed, because LeftHalfFilter needs one and AddPart
                // checks for it only when adding the filter.
                Component[] parts = o.Components.Where(c => c is not RectTransform).ToArray();
                if (parts.Length == 0) return "nothing to remove";
                Component part = parts[_random.Next(parts.Length)];
                SceneObject.DestroyComponent(part);
                return $"{o} lost {part.GetType().Name}";
            }
            case 11:
            {
                ScriptComponent[] parts = o.Components.OfType<ScriptComponent>().ToArray();
                if (parts.Length == 0) return "nothing to enable";
                ScriptComponent part = parts[_random.Next(parts.Length)];
                part.Enabled = !part.Enabled;
                return $"{o} {part.GetType().Name} enabled {part.Enabled}";
            }
            case 12:
                foreach (Graphic g in o.GetComponents<Graphic>()) g.RaycastTarget = !g.RaycastTarget;
                return $"{o} raycast targets flipped";
            case 13:
                return NewObject();
            case 14:
                SceneObject.Destroy(o);
                return $"{o} destroyed";
            case 15:
                // Without a canvas the step adds a part instead, so it is not wasted.
                if (o.GetComponent<Canvas>() is not { } canvas) return $"{o} got {AddPart(o)}";
                if (_random.Next(2) == 0) canvas.OverrideSorting = !canvas.OverrideSorting;
                else canvas.SortingOrder = _random.Next(-2, 3);
                return $"{o} canvas override {canvas.OverrideSorting} order {canvas.SortingOrder}";
            // Takes the remaining value, 16. Half of the new contents are empty, which covers a
            // label going from drawn to nothing and back.
            default:
                if (o.GetComponent<Text>() is { } text) text.Content = _random.Next(2) == 0 ? "" : "文字 label " + _random.Next(100);
                return $"{o} text";
        }
    }

    private string NewObject()
    {
        // The first object must go under the root, as there is nothing to pick yet; later ones do
        // so one time in four and otherwise nest at any depth.
        Node parent = _objects.Count == 0 || _random.Next(4) == 0 ? Root.Node : Pick().Node;
        var o = new SceneObject("O" + _objects.Count, parent);
        // Some are plain holders without a rectangle of their own.
        if (_random.Next(6) != 0)
        {
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(_random.Next(10, 400), _random.Next(10, 300));
            rt.AnchoredPosition = RandomVector(250f);
        }
        // Zero to two parts, so some objects draw nothing and only carry children.
        int parts = _random.Next(3);
        for (int i = 0; i < parts; i++) AddPart(o);
        _objects.Add(o);
        return $"new {o} under {parent.SceneObject}";
    }

    /// <summary>
    /// Adds one random component and returns its name for the change description. Images take three
    /// of the nine values, so they are the most common part.
    /// </summary>
    private string AddPart(SceneObject o)
    {
        switch (_random.Next(9))
        {
            case 0:
            case 1:
            case 2:
                Image image = o.AddComponent<Image>();
                image.Color = new Color(_random.NextSingle(), _random.NextSingle(), _random.NextSingle());
                if (_random.Next(3) == 0)
                {
                    image.Type = ImageType.Filled;
                    image.FillAmount = _random.NextSingle();
                }
                return "Image";
            case 3:
                o.AddComponent<Text>().Content = "文字 label " + _random.Next(100);
                return "Text";
            case 4:
                o.AddComponent<RectMask>();
                return "RectMask";
            case 5:
                // Widths are 0, 1 or 2; zero covers an outline that is present but draws no frame.
                o.AddComponent<Outline>().Width = _random.Next(3);
                return "Outline";
            case 6:
                Canvas canvas = o.AddComponent<Canvas>();
                canvas.OverrideSorting = _random.Next(2) == 0;
                canvas.SortingOrder = _random.Next(-2, 3);
                return "Canvas";
            case 7:
                // The filter measures its own rectangle.
                if (o.GetComponent<RectTransform>() is null) return "no filter on a holder";
                o.AddComponent<LeftHalfFilter>();
                return "LeftHalfFilter";
            default:
                o.AddComponent<RawImage>();
                return "RawImage";
        }
    }

    private SceneObject Pick() => _objects[_random.Next(_objects.Count)];

    /// <summary>
    /// NextSingle is at least 0 and below 1, so each coordinate runs from -reach up to but not
    /// including reach; 300 gives -300 to just under 300.
    /// </summary>
    private Vector2 RandomVector(float reach) => new((_random.NextSingle() * 2f - 1f) * reach, (_random.NextSingle() * 2f - 1f) * reach);

    private static string FirstDifference(string expected, string actual)
    {
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string el = i < e.Length ? e[i] : "(none)", al = i < a.Length ? a[i] : "(none)";
            if (el != al) return $"line {i}: walk \"{el}\"\n        kept \"{al}\"";
        }
        return "(same)";
    }
}
