using System.Numerics;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.ImmediateGui;

/// <summary>
/// The immediate-mode GUI: controls drawn and hit-tested anew in every GUI pass, which runs after the UI is
/// drawn. Controls are valid only inside <see cref="IImmediateGui.OnGUI"/>. A control is known across frames by
/// its place in the pass, so a layout that stays the same keeps its pressed button and focused field. Where
/// controls overlap, the one drawn later lies on top and takes the press.
/// Rectangles are GUI coordinates: pixels from the top-left corner of the screen.
/// </summary>
public static class Gui
{
    private const float ScrollStep = 40f;
    private const float MinThumb = 12f;
    private const int LayoutKeepPasses = 120;

    private static readonly Stack<ScrollFrame> s_scrolls = new();
    private static readonly Dictionary<string, GuiTextLayout> s_layouts = new(ReferenceEqualityComparer.Instance);
    private static readonly List<string> s_evict = new();
    private static List<(Rect Rect, int Owner)> s_blocked = new();
    private static List<(Rect Rect, int Owner)> s_blockedNext = new();
    private static int s_owner;
    private static GuiSkin? s_defaultSkin;
    private static IRenderBackend? s_backend;
    private static GuiSkin? s_skin;
    private static int s_pass;
    private static int s_nextId;
    private static int s_hot = -1;
    private static int s_focused = -1;
    private static int s_caret;
    private static bool s_focusClaimed;
    private static bool s_scrollUsed;
    private static Vector2 s_dragStart;
    private static Vector2 s_dragScrollStart;

    /// <summary>The skin every component starts its GUI pass with.</summary>
    public static GuiSkin DefaultSkin => s_defaultSkin ??= GuiSkin.CreateDefault();

    /// <summary>The skin of the controls that name no style; reset to <see cref="DefaultSkin"/> before each component's pass.</summary>
    public static GuiSkin Skin
    {
        get => s_skin ?? DefaultSkin;
        set => s_skin = value;
    }

    /// <summary>True while a text field has the keyboard.</summary>
    public static bool HasKeyboardFocus => s_focused >= 0;

    /// <summary>Whether a control asked in the last pass for the pointer at this window point.</summary>
    public static bool IsPointerBlocked(Vector2 point)
    {
        foreach ((Rect r, _) in s_blocked)
        {
            if (r.Contains(point.X, point.Y)) return true;
        }
        return false;
    }

    /// <summary>Whether a component drawn later in the pass holds the pointer here: what lies above wins.</summary>
    private static bool HeldAbove(Vector2 point)
    {
        foreach ((Rect r, int owner) in s_blocked)
        {
            if (owner > s_owner && r.Contains(point.X, point.Y)) return true;
        }
        return false;
    }

    /// <summary>Keeps the pointer from the UI below within <paramref name="rect"/> from the next frame on, for as long as it is asked every pass.</summary>
    public static void BlockPointer(Rect rect) => s_blockedNext.Add((Offset(rect), s_owner));

    /// <summary>Runs one GUI pass over every enabled <see cref="IImmediateGui"/> component.</summary>
    internal static void RunPass(IRenderBackend backend)
    {
        s_backend = backend;
        s_pass++;
        s_nextId = 0;
        s_focusClaimed = false;
        s_scrollUsed = false;
        s_blockedNext.Clear();
        HookList list = World.GuiList;
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (list[i] is not IImmediateGui gui) continue;
                s_skin = null;
                s_owner = i;
                try
                {
                    gui.OnGUI();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    while (s_scrolls.Count > 0) EndScrollView();
                }
            }
        }
        finally
        {
            list.EndPass();
            s_backend = null;
            s_skin = null;
        }
        if (Input.PointerDown && !s_focusClaimed) s_focused = -1;
        if (!Input.PointerHeld) s_hot = -1;
        (s_blocked, s_blockedNext) = (s_blockedNext, s_blocked);
        EvictLayouts();
    }

    /// <summary>A box with the style's background.</summary>
    public static void Box(Rect rect, GuiStyle? style = null)
    {
        style ??= Skin.GetStyle(GuiSkin.Box);
        Fill(Offset(rect), style.Background);
    }

    /// <summary>Text in a rectangle, rich text when the style allows it; only the lines inside the clip are drawn.</summary>
    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.GetStyle(GuiSkin.Label);
        IRenderBackend backend = Backend();
        Rect r = Offset(rect);
        Fill(r, style.Background);
        GuiTextLayout layout = Layout(text, style);
        Rect clip = r.Intersect(CurrentClip(backend));
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        backend.PushClip(clip);
        layout.Draw(TextOrigin(r, style, layout), clip, style.TextColor);
        backend.PopClip();
    }

    /// <summary>A button; true in the pass where a press that began on it is released on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.GetStyle(GuiSkin.Button);
        int id = s_nextId++;
        Rect r = Offset(rect);
        bool over = PointerIn(r);
        bool clicked = false;
        if (Input.PointerDown && over) s_hot = id;
        if (Input.PointerUp && s_hot == id)
        {
            clicked = over;
            s_hot = -1;
        }
        Fill(r, s_hot == id ? style.Active : over ? style.Hover : style.Background);
        DrawCentredText(r, text, style);
        return clicked;
    }

    /// <summary>A one-line text field: a click gives it the keyboard; typed characters, Backspace, Delete, the arrows, Home and End edit it.</summary>
    public static string TextField(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.GetStyle(GuiSkin.TextField);
        int id = s_nextId++;
        Rect r = Offset(rect);
        if (Input.PointerDown && PointerIn(r))
        {
            if (s_focused != id) s_caret = text.Length;
            s_focused = id;
            s_focusClaimed = true;
        }
        bool focused = s_focused == id;
        if (focused) text = Edit(text);
        Fill(r, focused ? style.Active : PointerIn(r) ? style.Hover : style.Background);
        IRenderBackend backend = Backend();
        int size = FontSize(style);
        Rect clip = r.Intersect(CurrentClip(backend));
        if (clip.Width <= 0f || clip.Height <= 0f) return text;
        backend.PushClip(clip);
        float y = r.Y + (r.Height - size) / 2f;
        float caretX = text.Length == 0 ? 0f : backend.MeasureText(backend.DefaultFont, text[..Math.Min(s_caret, text.Length)], size).X;
        // Text longer than the field scrolls so the caret stays in view.
        float shift = focused ? MathF.Max(0f, caretX - (r.Width - 2 * style.Padding - 2f)) : 0f;
        if (text.Length > 0) backend.DrawText(backend.DefaultFont, text, new Vector2(r.X + style.Padding - shift, y), size, style.TextColor);
        if (focused && (int)(EngineTime.RealtimeSinceStartup * 2) % 2 == 0)
            backend.FillRect(new Rect(r.X + style.Padding + caretX - shift, y, 2f, size), style.TextColor);
        backend.PopClip();
        return text;
    }

    /// <summary>
    /// Starts a scrolling area at <paramref name="position"/> over content of <paramref name="viewRect"/>'s size, scrolled to
    /// <paramref name="scroll"/>. A bar appears on each axis whose content is larger than the area (or always, when asked);
    /// the wheel scrolls the area under the pointer, a thumb drags and a press on a track jumps a page.
    /// Returns the new scroll position; every call needs its <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect, GuiStyle? horizontalScrollbar = null, GuiStyle? verticalScrollbar = null,
        bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        horizontalScrollbar ??= Skin.GetStyle(GuiSkin.HorizontalScrollbar);
        verticalScrollbar ??= Skin.GetStyle(GuiSkin.VerticalScrollbar);
        IRenderBackend backend = Backend();
        Rect outer = Offset(position);
        float barW = verticalScrollbar.FixedWidth > 0f ? verticalScrollbar.FixedWidth : 14f;
        float barH = horizontalScrollbar.FixedHeight > 0f ? horizontalScrollbar.FixedHeight : 14f;
        bool vertical = alwaysShowVertical || viewRect.Height > outer.Height;
        bool horizontal = alwaysShowHorizontal || viewRect.Width > outer.Width - (vertical ? barW : 0f);
        if (!vertical && horizontal && viewRect.Height > outer.Height - barH) vertical = true;
        var view = new Rect(outer.X, outer.Y, MathF.Max(0f, outer.Width - (vertical ? barW : 0f)), MathF.Max(0f, outer.Height - (horizontal ? barH : 0f)));
        var max = new Vector2(MathF.Max(0f, viewRect.Width - view.Width), MathF.Max(0f, viewRect.Height - view.Height));

        if (!s_scrollUsed && Input.ScrollDelta != 0f && PointerIn(outer))
        {
            s_scrollUsed = true;
            scroll.Y -= Input.ScrollDelta * ScrollStep;
        }
        int vId = s_nextId++;
        int hId = s_nextId++;
        if (vertical)
        {
            var track = new Rect(view.Right, outer.Y, barW, view.Height);
            scroll.Y = ScrollBar(vId, track, scroll.Y, view.Height, viewRect.Height, max.Y, verticalScrollbar, true);
        }
        if (horizontal)
        {
            var track = new Rect(outer.X, view.Bottom, view.Width, barH);
            scroll.X = ScrollBar(hId, track, scroll.X, view.Width, viewRect.Width, max.X, horizontalScrollbar, false);
        }
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        Rect clip = view.Intersect(CurrentClip(backend));
        backend.PushClip(clip);
        s_scrolls.Push(new ScrollFrame(new Vector2(view.X - viewRect.X - scroll.X, view.Y - viewRect.Y - scroll.Y), clip));
        return scroll;
    }

    public static void EndScrollView()
    {
        if (s_scrolls.Count == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView");
        s_scrolls.Pop();
        Backend().PopClip();
    }

    /// <summary>The size <paramref name="text"/> takes in <paramref name="style"/> (padding included), as a label draws it.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        GuiTextLayout layout = Layout(text, style);
        return new Vector2(layout.Width + 2 * style.Padding, layout.Height + 2 * style.Padding);
    }

    /// <summary>The lines of <paramref name="text"/> as drawn, without tags.</summary>
    public static IEnumerable<string> PlainLines(string text, GuiStyle style) => Layout(text, style).PlainLines();

    /// <summary>Puts text on the system clipboard.</summary>
    public static void CopyToClipboard(string text) => Backend().SetClipboardText(text);

    internal static void Reset()
    {
        s_scrolls.Clear();
        s_layouts.Clear();
        s_blocked.Clear();
        s_blockedNext.Clear();
        s_skin = null;
        s_backend = null;
        s_hot = -1;
        s_focused = -1;
        s_caret = 0;
        s_pass = 0;
    }

    private static float ScrollBar(int id, Rect track, float value, float visible, float content, float max, GuiStyle style, bool vertical)
    {
        Fill(track, style.Background);
        if (max <= 0f) return 0f;
        float length = vertical ? track.Height : track.Width;
        float thumbLength = MathF.Max(MinThumb, length * visible / content);
        float travel = MathF.Max(1f, length - thumbLength);
        float offset = Math.Clamp(value, 0f, max) / max * travel;
        Rect thumb = vertical
            ? new Rect(track.X, track.Y + offset, track.Width, thumbLength)
            : new Rect(track.X + offset, track.Y, thumbLength, track.Height);
        Vector2 pointer = Input.PointerPosition;
        if (Input.PointerDown && PointerIn(track))
        {
            s_hot = id;
            s_dragStart = pointer;
            if (PointerIn(thumb))
            {
                s_dragScrollStart = new Vector2(value, 0f);
            }
            else
            {
                float along = vertical ? pointer.Y - thumb.Y : pointer.X - thumb.X;
                value += along < 0f ? -visible : visible;
                s_dragScrollStart = new Vector2(Math.Clamp(value, 0f, max), 0f);
            }
        }
        else if (Input.PointerHeld && s_hot == id)
        {
            float moved = vertical ? pointer.Y - s_dragStart.Y : pointer.X - s_dragStart.X;
            value = s_dragScrollStart.X + moved / travel * max;
        }
        value = Math.Clamp(value, 0f, max);
        offset = value / max * travel;
        thumb = vertical
            ? new Rect(track.X, track.Y + offset, track.Width, thumbLength)
            : new Rect(track.X + offset, track.Y, thumbLength, track.Height);
        Fill(thumb, style.Hover.A > 0f ? style.Hover : style.TextColor);
        return value;
    }

    private static string Edit(string text)
    {
        s_caret = Math.Clamp(s_caret, 0, text.Length);
        string typed = Input.InputString;
        if (typed.Length > 0)
        {
            text = text.Insert(s_caret, typed);
            s_caret += typed.Length;
        }
        if (Input.GetKeyTyped(Key.Backspace) && s_caret > 0)
        {
            int n = char.IsLowSurrogate(text[s_caret - 1]) && s_caret > 1 ? 2 : 1;
            text = text.Remove(s_caret - n, n);
            s_caret -= n;
        }
        if (Input.GetKeyTyped(Key.Delete) && s_caret < text.Length)
            text = text.Remove(s_caret, char.IsHighSurrogate(text[s_caret]) && s_caret + 1 < text.Length ? 2 : 1);
        if (Input.GetKeyTyped(Key.Left) && s_caret > 0) s_caret -= s_caret > 1 && char.IsLowSurrogate(text[s_caret - 1]) ? 2 : 1;
        if (Input.GetKeyTyped(Key.Right) && s_caret < text.Length) s_caret += char.IsHighSurrogate(text[s_caret]) && s_caret + 1 < text.Length ? 2 : 1;
        if (Input.GetKeyTyped(Key.Home)) s_caret = 0;
        if (Input.GetKeyTyped(Key.End)) s_caret = text.Length;
        return text;
    }

    private static GuiTextLayout Layout(string text, GuiStyle style)
    {
        IRenderBackend backend = Backend();
        int size = FontSize(style);
        if (s_layouts.TryGetValue(text, out GuiTextLayout? found) && found.Size == size && found.Rich == style.RichText)
        {
            found.LastUsed = s_pass;
            return found;
        }
        // A log that grew since the last pass extends its old layout instead of starting again.
        GuiTextLayout? layout = null;
        foreach (GuiTextLayout old in s_layouts.Values)
        {
            if (old.Size == size && old.Rich == style.RichText && old.LastUsed >= s_pass - 1 && old.CanExtendTo(text))
            {
                layout = old;
                break;
            }
        }
        if (layout is not null) s_layouts.Remove(layout.Text);
        layout ??= new GuiTextLayout(backend, backend.DefaultFont, size, style.RichText);
        layout.Set(text);
        layout.LastUsed = s_pass;
        s_layouts[text] = layout;
        return layout;
    }

    private static void EvictLayouts()
    {
        if (s_layouts.Count < 16) return;
        foreach ((string key, GuiTextLayout layout) in s_layouts)
        {
            if (layout.LastUsed < s_pass - LayoutKeepPasses) s_evict.Add(key);
        }
        foreach (string key in s_evict) s_layouts.Remove(key);
        s_evict.Clear();
    }

    private static Vector2 TextOrigin(Rect r, GuiStyle style, GuiTextLayout layout) => style.Alignment switch
    {
        GuiTextAlignment.MiddleCenter => new Vector2(r.X + (r.Width - layout.Width) / 2f, r.Y + (r.Height - layout.Height) / 2f),
        GuiTextAlignment.MiddleLeft => new Vector2(r.X + style.Padding, r.Y + (r.Height - layout.Height) / 2f),
        _ => new Vector2(r.X + style.Padding, r.Y + style.Padding),
    };

    private static void DrawCentredText(Rect r, string text, GuiStyle style)
    {
        if (text.Length == 0) return;
        IRenderBackend backend = Backend();
        GuiTextLayout layout = Layout(text, style);
        Rect clip = r.Intersect(CurrentClip(backend));
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        backend.PushClip(clip);
        layout.Draw(TextOrigin(r, style, layout), clip, style.TextColor);
        backend.PopClip();
    }

    private static int FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize > 0 ? Skin.DefaultFontSize : 14;

    private static void Fill(Rect r, Color color)
    {
        if (color.A > 0f) Backend().FillRect(r, color);
    }

    private static bool PointerIn(Rect r)
    {
        Vector2 p = Input.PointerPosition;
        if (!r.Contains(p.X, p.Y) || HeldAbove(p)) return false;
        return s_scrolls.Count == 0 || s_scrolls.Peek().Clip.Contains(p.X, p.Y);
    }

    private static Rect Offset(Rect r)
    {
        if (s_scrolls.Count == 0) return r;
        Vector2 o = s_scrolls.Peek().Origin;
        return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    private static Rect CurrentClip(IRenderBackend backend) =>
        s_scrolls.Count > 0 ? s_scrolls.Peek().Clip : new Rect(0f, 0f, backend.Width, backend.Height);

    private static IRenderBackend Backend() =>
        s_backend ?? throw new InvalidOperationException("GUI controls can only be drawn inside OnGUI, during the GUI pass");

    private readonly record struct ScrollFrame(Vector2 Origin, Rect Clip);
}
