using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// What the recycling views share: the scroll rectangle they sit on, its content laid out from the top
/// left, and the distance scrolled along the list. Entries are shown in LateUpdate, after input moved the content.
/// </summary>
public abstract class LoopViewBase : ScriptComponent
{
    private bool _vertical = true;

    /// <summary>Templates named here besides the content's inactive children.</summary>
    [JsonIgnore]
    public List<ItemPrefabConfData> ItemPrefabDataList { get; } = new();

    [JsonIgnore]
    public ScrollRect ScrollRect => GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\" needs a ScrollRect on the same object");

    [JsonIgnore]
    public RectTransform ContentRect => ScrollRect.Content
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\": its ScrollRect has no content");

    [JsonIgnore]
    public bool IsVertical => _vertical;

    [JsonIgnore]
    public bool IsInitialised { get; private set; }

    /// <summary>The viewport's length along the list.</summary>
    protected float ViewLength => _vertical ? ScrollRect.ViewRect.Rect.Height : ScrollRect.ViewRect.Rect.Width;

    /// <summary>The viewport's length across the list.</summary>
    protected float ViewBreadth => _vertical ? ScrollRect.ViewRect.Rect.Width : ScrollRect.ViewRect.Rect.Height;

    /// <summary>How far the content has been scrolled from its start (0: the first entry at the top or left edge).</summary>
    protected float ScrollOffset
    {
        get => _vertical ? ContentRect.AnchoredPosition.Y : -ContentRect.AnchoredPosition.X;
        set => ContentRect.AnchoredPosition = _vertical ? new Vector2(ContentRect.AnchoredPosition.X, value) : new Vector2(-value, ContentRect.AnchoredPosition.Y);
    }

    protected void BeginInit(bool vertical)
    {
        _vertical = vertical;
        ScrollRect scroll = ScrollRect;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        RectTransform content = ContentRect;
        if (vertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, content.SizeDelta.Y);
        }
        else
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0f);
        }
        content.AnchoredPosition = Vector2.Zero;
        IsInitialised = true;
    }

    protected void SetContentLength(float length)
    {
        RectTransform content = ContentRect;
        content.SizeDelta = _vertical ? new Vector2(content.SizeDelta.X, length) : new Vector2(length, content.SizeDelta.Y);
    }

    /// <summary>Keeps the scroll offset inside what the content allows.</summary>
    protected void ClampOffset(float contentLength)
    {
        float max = MathF.Max(0f, contentLength - ViewLength);
        ScrollOffset = Math.Clamp(ScrollOffset, 0f, max);
    }

    /// <summary>Places an item with its top-left corner <paramref name="along"/> down (or right of) the content's start and <paramref name="across"/> from its side.</summary>
    protected void Place(RectTransform rect, float along, float? across)
    {
        if (_vertical)
        {
            rect.AnchorMin = new Vector2(across is null ? rect.AnchorMin.X : 0f, 1f);
            rect.AnchorMax = new Vector2(across is null ? rect.AnchorMax.X : 0f, 1f);
            rect.Pivot = new Vector2(across is null ? rect.Pivot.X : 0f, 1f);
            rect.AnchoredPosition = new Vector2(across ?? rect.AnchoredPosition.X, -along);
        }
        else
        {
            rect.AnchorMin = new Vector2(0f, across is null ? rect.AnchorMin.Y : 1f);
            rect.AnchorMax = new Vector2(0f, across is null ? rect.AnchorMax.Y : 1f);
            rect.Pivot = new Vector2(0f, across is null ? rect.Pivot.Y : 1f);
            rect.AnchoredPosition = new Vector2(along, across is null ? rect.AnchoredPosition.Y : -across.Value);
        }
    }

    /// <summary>An item's length along the list.</summary>
    protected float LengthOf(RectTransform rect) => _vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;

    protected override void LateUpdate()
    {
        if (IsInitialised) Refresh();
    }

    /// <summary>Shows the entries inside the viewport (and its recycle margin) and recycles the rest.</summary>
    protected abstract void Refresh();
}
