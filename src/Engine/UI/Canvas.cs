using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>
/// A surface that UI elements below it are drawn on. Root canvases cover the screen; a nested canvas with
/// <see cref="OverrideSorting"/> is drawn in its own place in the sorting order, otherwise inline with its parent.
/// </summary>
public sealed class Canvas : ScriptComponent
{
    private int _sortingOrder;
    private bool _overrideSorting;

    public RenderMode RenderMode { get; set; }

    /// <summary>The camera that sees a camera-space canvas; overlay canvases use none.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            UISystem.CanvasOrderChanged();
        }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            // Whether it is a layer of its own decides which walk its elements belong to.
            Node.HierarchyChanged();
            UISystem.CanvasOrderChanged();
        }
    }

    [JsonIgnore]
    public bool IsRootCanvas
    {
        get
        {
            for (Node? p = Node.Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    /// <summary>Draws in the sorting order as its own layer (root canvases and overriding nested ones).</summary>
    [JsonIgnore]
    internal bool IsSortingLayer => _overrideSorting || IsRootCanvas;

    [JsonIgnore]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The camera used to convert screen points for this canvas: none for overlay canvases.</summary>
    [JsonIgnore]
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    [JsonIgnore]
    public float ScaleFactor => ComputeScaleFactor(Display.Width, Display.Height);

    internal int RegistrationOrder;

    /// <summary>This layer's elements in drawing and hit-test order, while it is a layer of its own.</summary>
    internal UILayerCache? LayerCache;

    internal float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        return scaler is null ? 1f : scaler.ComputeScale(screenWidth, screenHeight);
    }

    protected override void Awake()
    {
        _ = RectTransform;
    }

    protected override void OnEnable() => UISystem.Register(this);

    protected override void OnDisable() => UISystem.Unregister(this);
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Scales a root canvas so a layout made for a reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private System.Numerics.Vector2 _referenceResolution = new(1280f, 720f);
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set
        {
            _uiScaleMode = value;
            UILayout.Invalidate();
        }
    }

    public System.Numerics.Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            UILayout.Invalidate();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            UILayout.Invalidate();
        }
    }

    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            UILayout.Invalidate();
        }
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize || _referenceResolution.X <= 0f || _referenceResolution.Y <= 0f)
            return _scaleFactor > 0f ? _scaleFactor : 1f;
        float logWidth = MathF.Log2(screenWidth / _referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / _referenceResolution.Y);
        float scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }
}
