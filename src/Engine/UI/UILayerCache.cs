using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// One drawing layer's elements as two flat lists, in drawing order and in hit-test order, made again only when a
/// parent, a sibling order or a component list changes anywhere. Activation, enabling and each element's own state
/// are read as the lists are run, so a frame gives what <see cref="UIFullWalk"/> gives without walking the tree.
/// Each element and subtree keeps its screen box until a placement or the layout changes: a point outside a
/// window's box skips the whole window.
/// </summary>
internal sealed class UILayerCache
{
    private enum Step : byte
    {
        Enter,
        Graphic,
        Mask,
        Exit,
    }

    private struct DrawStep
    {
        public Step Kind;
        public int Owner;
        public int Last;
        public SceneObject Object;
        public Graphic? Graphic;
        public RectMask? Mask;
        public bool MayHaveOutline;
        public bool Clipped;
        public int Epoch;
        public Rect Screen;
        public bool Turned;
    }

    private struct HitStep
    {
        public SceneObject Object;
        public Graphic? Graphic;
        public RectMask? Mask;
        public int Parent;
        public int Last;
        public Box Box;
        public bool Unbounded;
        public bool WithinRect;
    }

    /// <summary>Corners of a screen box; the empty box has its minimum above its maximum.</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public static readonly Box Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

        public static Box Of(Rect2 r) => new(r.X, r.Y, r.XMax, r.YMax);

        public Box Union(Box b) => new(MathF.Min(X0, b.X0), MathF.Min(Y0, b.Y0), MathF.Max(X1, b.X1), MathF.Max(Y1, b.Y1));

        public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;
    }

    private Node? _root;
    private long _builtFor = -1;
    private DrawStep[] _draw = new DrawStep[16];
    private int _drawCount;
    private HitStep[] _hit = new HitStep[16];
    private int _hitCount;

    // The screen rectangles of the drawing list hold for one placement, layout and screen height (one epoch).
    private int _epoch;
    private long _epochPlacement = -1;
    private int _epochLayout = -1;
    private int _epochHeight = -1;
    private long _boxedPlacement = -1;
    private int _boxedLayout = -1;
    private long _boxedFor = -1;

    /// <summary>Makes the lists again when the hierarchy changed since they were made.</summary>
    public void Refresh(Node root)
    {
        if (_builtFor == Node.HierarchyVersion && _root == root) return;
        Array.Clear(_draw, 0, _drawCount);
        Array.Clear(_hit, 0, _hitCount);
        _drawCount = _hitCount = 0;
        _root = root;
        _builtFor = Node.HierarchyVersion;
        AddDrawn(root, true);
        AddHit(root, true, -1);
        _epoch++;
    }

    public void Draw(IRenderBackend backend, ref int drawn)
    {
        long placement = Node.PlacementVersion;
        if (placement != _epochPlacement || UILayout.Version != _epochLayout || Display.Height != _epochHeight)
        {
            _epoch++;
            _epochPlacement = placement;
            _epochLayout = UILayout.Version;
            _epochHeight = Display.Height;
        }
        for (int i = 0; i < _drawCount; i++)
        {
            ref DrawStep s = ref _draw[i];
            switch (s.Kind)
            {
                case Step.Enter:
                    if (!s.Object.ActiveInHierarchy) i = s.Last;
                    else s.Clipped = false;
                    break;
                case Step.Graphic:
                    Graphic g = s.Graphic!;
                    if (!g.IsActiveAndEnabled) break;
                    if (s.Epoch != _epoch)
                    {
                        s.Screen = UIFullWalk.ToWindow(g.RectTransform.GetScreenBounds());
                        s.Turned = Graphic.IsTurned(s.Object.Node);
                        s.Epoch = _epoch;
                    }
                    UIFullWalk.DrawGraphic(backend, g, s.Object, s.Screen, g.DrawsTransformed(s.Turned), s.MayHaveOutline);
                    drawn++;
                    break;
                case Step.Mask:
                    RectMask m = s.Mask!;
                    ref DrawStep owner = ref _draw[s.Owner];
                    if (m.IsActiveAndEnabled && !owner.Clipped)
                    {
                        backend.PushClip(UIFullWalk.ToWindow(m.RectTransform.GetScreenBounds()));
                        owner.Clipped = true;
                    }
                    break;
                default:
                    if (_draw[s.Owner].Clipped) backend.PopClip();
                    break;
            }
        }
    }

    /// <summary>The topmost element under <paramref name="p"/>, or with <paramref name="all"/> every one, topmost first.</summary>
    public SceneObject? Raycast(Vector2 p, Camera? cam, List<SceneObject>? all)
    {
        MeasureBoxes();
        for (int i = 0; i < _hitCount; i++)
        {
            ref HitStep s = ref _hit[i];
            if (s.Graphic is null)
            {
                if (!s.Object.ActiveInHierarchy)
                {
                    i = s.Last;
                    continue;
                }
                // The first live mask: one that died since the list was made is passed over for the next.
                RectMask? mask = s.Mask is { IsAlive: false } ? s.Object.GetComponent<RectMask>() : s.Mask;
                if ((mask is { IsActiveAndEnabled: true } && !mask.RectTransform.GetScreenBounds().Contains(p)) || (!s.Unbounded && !s.Box.Contains(p)))
                    i = s.Last;
            }
            else if ((s.Unbounded || s.Box.Contains(p)) && UIFullWalk.Hits(s.Graphic, s.Object, p, cam))
            {
                if (all is null) return s.Object;
                all.Add(s.Object);
                i = s.Last;
            }
        }
        return null;
    }

    /// <summary>Every element's box and, round them, every subtree's, as of the current placement and layout.</summary>
    private void MeasureBoxes()
    {
        long placement = Node.PlacementVersion;
        if (placement == _boxedPlacement && UILayout.Version == _boxedLayout && _boxedFor == _builtFor) return;
        for (int i = 0; i < _hitCount; i++)
        {
            ref HitStep s = ref _hit[i];
            s.Box = Box.Empty;
            s.Unbounded = false;
        }
        // Children come after their parent's entry: from the end, each subtree is whole before it joins its parent.
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref HitStep s = ref _hit[i];
            if (s.Graphic is { } g)
            {
                Rect2 box = default;
                s.Unbounded = !s.WithinRect || !g.RectTransform.TryGetHitBox(out box);
                s.Box = s.Unbounded ? default : Box.Of(box);
            }
            if (s.Parent < 0) continue;
            ref HitStep parent = ref _hit[s.Parent];
            if (s.Unbounded) parent.Unbounded = true;
            else parent.Box = parent.Box.Union(s.Box);
        }
        _boxedPlacement = placement;
        _boxedLayout = UILayout.Version;
        _boxedFor = _builtFor;
    }

    private void AddDrawn(Node node, bool layerRoot)
    {
        SceneObject so = node.SceneObject;
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return;
        int enter = Add(ref _draw, ref _drawCount, new DrawStep { Kind = Step.Enter, Object = so });
        IReadOnlyList<Component> components = so.Components;
        bool outline = false, masked = false;
        for (int i = 0; i < components.Count; i++)
        {
            outline |= components[i] is Outline;
            masked |= components[i] is RectMask;
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Graphic g) Add(ref _draw, ref _drawCount, new DrawStep { Kind = Step.Graphic, Owner = enter, Object = so, Graphic = g, MayHaveOutline = outline });
            else if (c is RectMask m) Add(ref _draw, ref _drawCount, new DrawStep { Kind = Step.Mask, Owner = enter, Object = so, Mask = m });
        }
        for (int i = 0; i < node.ChildCount; i++) AddDrawn(node.GetChild(i), false);
        // Only a node that may clip needs a step after its subtree, to end the clip.
        if (masked) Add(ref _draw, ref _drawCount, new DrawStep { Kind = Step.Exit, Owner = enter, Object = so });
        _draw[enter].Last = _drawCount - 1;
    }

    private void AddHit(Node node, bool layerRoot, int parent)
    {
        SceneObject so = node.SceneObject;
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return;
        int entry = Add(ref _hit, ref _hitCount, new HitStep { Object = so, Mask = so.GetComponent<RectMask>(), Parent = parent });
        for (int i = node.ChildCount - 1; i >= 0; i--) AddHit(node.GetChild(i), false, entry);
        int first = _hitCount;
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g) Add(ref _hit, ref _hitCount, new HitStep { Object = so, Graphic = g, Parent = entry, WithinRect = g.RaycastsWithinRect });
        }
        for (int i = first; i < _hitCount; i++) _hit[i].Last = _hitCount - 1;
        _hit[entry].Last = _hitCount - 1;
    }

    private static int Add<T>(ref T[] steps, ref int count, T step)
    {
        if (count == steps.Length) Array.Resize(ref steps, steps.Length * 2);
        steps[count] = step;
        return count++;
    }
}
