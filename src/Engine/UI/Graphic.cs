using System.Text.Json.Serialization;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>A visible UI element: drawn in hierarchy order on its canvas and, when a raycast target, hit-testable.</summary>
public abstract class Graphic : ScriptComponent
{
    private Material? _material;

    public Color Color { get; set; } = Color.White;

    /// <summary>The material in use: the one set, or <see cref="Material.DefaultUI"/>. Setting null restores the default.</summary>
    public Material? Material
    {
        get => _material ?? DefaultMaterial;
        set => _material = value;
    }

    [JsonIgnore]
    public virtual Material DefaultMaterial => Material.DefaultUI;

    /// <summary>True when a material other than the default is set.</summary>
    [JsonIgnore]
    public bool HasCustomMaterial => _material is not null;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier that controls put on their graphic to show their state (pressed, disabled).</summary>
    [JsonIgnore]
    public Color StateTint { get; set; } = Color.White;

    private RectTransform? _rectTransform;

    /// <summary>Kept once found: drawing and hit testing ask for it several times per element each frame.</summary>
    [JsonIgnore]
    public RectTransform RectTransform =>
        _rectTransform is { IsAlive: true } kept ? kept : _rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this element.</summary>
    [JsonIgnore]
    public Canvas? Canvas
    {
        get
        {
            for (Node? n = Node; n is not null; n = n.Parent)
            {
                if (n.SceneObject.GetComponent<Canvas>() is { } c) return c;
            }
            return null;
        }
    }

    /// <summary>Draws into <paramref name="screen"/>, the element's box in window pixels (origin top left).</summary>
    protected internal abstract void DrawInto(IRenderBackend backend, Rect screen, Color tint);

    private UIMesh? _mesh;
    private Vertex2D[] _placed = [];
    private bool _meshDirty = true;
    private Rect2 _meshRect;
    private Color _meshColor;

    /// <summary>Asks for the element's geometry to be built again before it is next drawn.</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>The geometry as last built, or null when the element draws without one.</summary>
    [JsonIgnore]
    public UIMesh? Mesh => _mesh;

    /// <summary>
    /// True when the element is drawn from its own geometry (built by <see cref="OnPopulateMesh"/>) placed by its
    /// full transform; otherwise it is drawn into its axis-aligned box.
    /// </summary>
    protected virtual bool UsesMesh => false;

    /// <summary>Builds the geometry in the rectangle's local space; called when dirty or when the size or colour changed.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
    }

    /// <summary>Runs after layout gave the rectangle a new size.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    internal void RunDimensionsChanged()
    {
        SetVerticesDirty();
        OnRectTransformDimensionsChange();
    }

    /// <summary>True when the element can build a quad of itself, so it is drawn turned when its node is turned.</summary>
    protected virtual bool CanTurn => false;

    /// <summary>The texture the geometry is drawn with (none draws plain colour) and how it wraps.</summary>
    protected virtual TextureBase? MeshTexture => null;

    /// <summary>The full-transform path is taken when the element builds geometry or is turned about z.</summary>
    internal bool DrawsTransformed(Node node) => UsesMesh || (CanTurn && IsTurned(node));

    /// <summary>The same, with <see cref="IsTurned"/> of the element's node already known.</summary>
    internal bool DrawsTransformed(bool turned) => UsesMesh || (CanTurn && turned);

    internal void DrawMesh(IRenderBackend backend, Color tint)
    {
        RectTransform rt = RectTransform;
        Rect2 rect = rt.Rect;
        if (_mesh is null || _meshDirty || rect != _meshRect || Color != _meshColor)
        {
            _mesh ??= new UIMesh();
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            _meshDirty = false;
            _meshRect = rect;
            _meshColor = Color;
        }
        ReadOnlySpan<Vertex2D> local = _mesh.Vertices;
        if (local.Length == 0) return;
        if (_placed.Length < local.Length) _placed = new Vertex2D[Math.Max(local.Length, _placed.Length * 2)];
        // The node's transform as an origin and two axes, so each corner costs two multiply-adds.
        Node node = Node;
        System.Numerics.Vector3 o = node.TransformPoint(System.Numerics.Vector3.Zero);
        System.Numerics.Vector3 ax = node.TransformPoint(System.Numerics.Vector3.UnitX) - o;
        System.Numerics.Vector3 ay = node.TransformPoint(System.Numerics.Vector3.UnitY) - o;
        float height = Display.Height;
        for (int i = 0; i < local.Length; i++)
        {
            Vertex2D v = local[i];
            float x = o.X + v.Position.X * ax.X + v.Position.Y * ay.X;
            float y = o.Y + v.Position.X * ax.Y + v.Position.Y * ay.Y;
            // UI space is y up with v up; the backend counts both from the top.
            _placed[i] = new Vertex2D(new System.Numerics.Vector2(x, height - y), new System.Numerics.Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color * tint);
        }
        TextureBase? texture = MeshTexture;
        TextureHandle handle = texture is null ? default : texture.GetHandle(backend);
        backend.DrawTriangles(handle, _placed.AsSpan(0, local.Length), texture?.WrapMode ?? TextureWrap.Clamp);
    }

    /// <summary>True when the node or one above it has a turn of its own (cheaper than composing the world rotation).</summary>
    internal static bool IsTurned(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            System.Numerics.Quaternion q = n.LocalRotation;
            if (MathF.Abs(q.Z) > 1e-6f || MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Y) > 1e-6f) return true;
        }
        return false;
    }

    protected override void Awake() => _ = RectTransform;

    /// <summary>A screen point (UI space) inside the rectangle; subclasses may refuse more.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _raycastsWithinRect = new();

    /// <summary>True unless the element's type tests hits its own way, which may reach beyond its rectangle.</summary>
    internal bool RaycastsWithinRect => _raycastsWithinRect.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Raycast), [typeof(System.Numerics.Vector2), typeof(Camera)])?.DeclaringType == typeof(Graphic));

    /// <summary>Sets the rectangle's size to the content's natural size (sprite or texture pixels).</summary>
    public virtual void SetNativeSize()
    {
    }
}

/// <summary>A component that may refuse raycast hits on its element (and its children) at some points.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}
