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
    private int m_SortingOrder;
    private bool m_OverrideSorting;

    public RenderMode RenderMode { get; set; }

    /// <summary>The camera that sees a camera-space canvas; overlay canvases use none.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            UISystem.CanvasOrderChanged();
        }
    }

    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            m_OverrideSorting = value;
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
    internal bool IsSortingLayer => m_OverrideSorting || IsRootCanvas;

    [JsonIgnore]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The camera used to convert screen points for this canvas: none for overlay canvases.</summary>
    [JsonIgnore]
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    [JsonIgnore]
    public float ScaleFactor => ComputeScaleFactor(Display.Width, Display.Height);

    internal int RegistrationOrder;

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
    private ScaleMode m_UiScaleMode = ScaleMode.ScaleWithScreenSize;
    private System.Numerics.Vector2 m_ReferenceResolution = new(1280f, 720f);
    private float m_MatchWidthOrHeight;
    private float m_ScaleFactor = 1f;

    public ScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set
        {
            m_UiScaleMode = value;
            UILayout.Invalidate();
        }
    }

    public System.Numerics.Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            m_ReferenceResolution = value;
            UILayout.Invalidate();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set
        {
            m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            UILayout.Invalidate();
        }
    }

    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            m_ScaleFactor = value;
            UILayout.Invalidate();
        }
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (m_UiScaleMode == ScaleMode.ConstantPixelSize || m_ReferenceResolution.X <= 0f || m_ReferenceResolution.Y <= 0f)
            return m_ScaleFactor > 0f ? m_ScaleFactor : 1f;
        float logWidth = MathF.Log2(screenWidth / m_ReferenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / m_ReferenceResolution.Y);
        float scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * m_MatchWidthOrHeight);
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }
}
