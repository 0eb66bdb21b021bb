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

    private static GuiState S => GameHost.Current.Gui;

    /// <summary>The skin every component starts its GUI pass with.</summary>
    public static GuiSkin DefaultSkin => S.DefaultSkin ??= GuiSkin.CreateDefault();

    /// <summary>The skin of the controls that name no style; reset to <see cref="DefaultSkin"/> before each component's pass.</summary>
    public static GuiSkin Skin
    {
        get => S.Skin ?? DefaultSkin;
        set => S.Skin = value;
    }

    /// <summary>True while a text field has the keyboard.</summary>
    public static bool HasKeyboardFocus => S.Focused >= 0;

    /// <summary>Whether a control asked in the last pass for the pointer at this window point.</summary>
    public static bool IsPointerBlocked(Vector2 point)
    {
        foreach ((Rect r, _) in S.Blocked)
        {
            if (r.Contains(point.X, point.Y)) return true;
        }
        return false;
    }

    /// <summary>Whether a component drawn later in the pass holds the pointer here: what lies above wins.</summary>
    private static bool HeldAbove(Vector2 point)
    {
        foreach ((Rect r, int owner) in S.Blocked)
        {
            if (owner > S.Owner && r.Contains(point.X, point.Y)) return true;
        }
        return false;
    }

    /// <summary>Keeps the pointer from the UI below within <paramref name="rect"/> from the next frame on, for as long as it is asked every pass.</summary>
    public static void BlockPointer(Rect rect) => S.BlockedNext.Add((Offset(rect), S.Owner));

    /// <summary>Runs one GUI pass over every enabled <see cref="IImmediateGui"/> component.</summary>
    internal static void RunPass(IRenderBackend backend)
    {
        S.Backend = backend;
        S.Pass++;
        S.NextId = 0;
        S.FocusClaimed = false;
        S.FocusDrawn = false;
        S.ScrollUsed = false;
        S.BlockedNext.Clear();
        HookList list = World.GuiList;
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (list[i] is not IImmediateGui gui) continue;
                S.Skin = null;
                S.Owner = i;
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
                    while (S.Scrolls.Count > 0) EndScrollView();
                }
            }
        }
        finally
        {
            list.EndPass();
            S.Backend = null;
            S.Skin = null;
        }
        // A press elsewhere takes the keyboard away, and so does a pass that no longer draws the focused field.
        if ((Input.PointerDown && !S.FocusClaimed) || !S.FocusDrawn) S.Focused = -1;
        if (!Input.PointerHeld) S.Hot = -1;
        (S.Blocked, S.BlockedNext) = (S.BlockedNext, S.Blocked);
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
        DrawText(backend, r, Layout(text, style), style);
    }

    /// <summary>A button; true in the pass where a press that began on it is released on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.GetStyle(GuiSkin.Button);
        int id = S.NextId++;
        Rect r = Offset(rect);
        bool over = PointerIn(r);
        bool clicked = false;
        if (Input.PointerDown && over) S.Hot = id;
        if (Input.PointerUp && S.Hot == id)
        {
            clicked = over;
            S.Hot = -1;
        }
        Fill(r, S.Hot == id ? style.Active : over ? style.Hover : style.Background);
        DrawCentredText(r, text, style);
        return clicked;
    }

    /// <summary>
    /// A one-line text field: a click gives it the keyboard; typed characters, Backspace, Delete, the arrows, Home and
    /// End edit it. <paramref name="placeholder"/> shows, faint, while it is empty and without the keyboard.
    /// </summary>
    public static string TextField(Rect rect, string text, GuiStyle? style = null, string? placeholder = null)
    {
        style ??= Skin.GetStyle(GuiSkin.TextField);
        int id = S.NextId++;
        Rect r = Offset(rect);
        if (Input.PointerDown && PointerIn(r))
        {
            if (S.Focused != id) S.Caret = text.Length;
            S.Focused = id;
            S.FocusClaimed = true;
        }
        bool focused = S.Focused == id;
        if (focused) S.FocusDrawn = true;
        if (focused) text = Edit(text);
        Fill(r, focused ? style.Active : PointerIn(r) ? style.Hover : style.Background);
        IRenderBackend backend = Backend();
        int size = FontSize(style);
        Rect clip = r.Intersect(CurrentClip(backend));
        if (clip.Width <= 0f || clip.Height <= 0f) return text;
        backend.PushClip(clip);
        float y = r.Y + (r.Height - size) / 2f;
        float caretX = !focused || text.Length == 0 ? 0f : backend.MeasureText(backend.DefaultFont, text[..Math.Min(S.Caret, text.Length)], size).X;
        // Text longer than the field scrolls so the caret stays in view.
        float shift = focused ? MathF.Max(0f, caretX - (r.Width - 2 * style.Padding - 2f)) : 0f;
        if (text.Length > 0) backend.DrawText(backend.DefaultFont, text, new Vector2(r.X + style.Padding - shift, y), size, style.TextColor);
        else if (!focused && !string.IsNullOrEmpty(placeholder)) backend.DrawText(backend.DefaultFont, placeholder, new Vector2(r.X + style.Padding, y), size, style.TextColor.WithAlpha(style.TextColor.A * 0.4f));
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

        if (!S.ScrollUsed && Input.ScrollDelta != 0f && PointerIn(outer))
        {
            S.ScrollUsed = true;
            scroll.Y -= Input.ScrollDelta * ScrollStep;
        }
        int vId = S.NextId++;
        int hId = S.NextId++;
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
        S.Scrolls.Push(new ScrollFrame(new Vector2(view.X - viewRect.X - scroll.X, view.Y - viewRect.Y - scroll.Y), clip));
        return scroll;
    }

    public static void EndScrollView()
    {
        if (S.Scrolls.Count == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView");
        S.Scrolls.Pop();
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

    /// <summary>Puts text on the system clipboard (the running backend's, inside or outside a GUI pass).</summary>
    public static void CopyToClipboard(string text)
    {
        IRenderBackend backend = S.Backend ?? GameHost.Current.Backend ?? throw new InvalidOperationException("nothing to copy to: no backend is running");
        backend.SetClipboardText(text);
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
            S.Hot = id;
            S.DragStart = pointer;
            if (PointerIn(thumb))
            {
                S.DragScrollStart = new Vector2(value, 0f);
            }
            else
            {
                float along = vertical ? pointer.Y - thumb.Y : pointer.X - thumb.X;
                value += along < 0f ? -visible : visible;
                S.DragScrollStart = new Vector2(Math.Clamp(value, 0f, max), 0f);
            }
        }
        else if (Input.PointerHeld && S.Hot == id)
        {
            float moved = vertical ? pointer.Y - S.DragStart.Y : pointer.X - S.DragStart.X;
            value = S.DragScrollStart.X + moved / travel * max;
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
        S.Caret = Math.Clamp(S.Caret, 0, text.Length);
        string typed = Input.InputString;
        if (typed.Length > 0)
        {
            text = text.Insert(S.Caret, typed);
            S.Caret += typed.Length;
        }
        if (Input.GetKeyTyped(Key.Backspace) && S.Caret > 0)
        {
            int n = char.IsLowSurrogate(text[S.Caret - 1]) && S.Caret > 1 ? 2 : 1;
            text = text.Remove(S.Caret - n, n);
            S.Caret -= n;
        }
        if (Input.GetKeyTyped(Key.Delete) && S.Caret < text.Length)
            text = text.Remove(S.Caret, char.IsHighSurrogate(text[S.Caret]) && S.Caret + 1 < text.Length ? 2 : 1);
        if (Input.GetKeyTyped(Key.Left) && S.Caret > 0) S.Caret -= S.Caret > 1 && char.IsLowSurrogate(text[S.Caret - 1]) ? 2 : 1;
        if (Input.GetKeyTyped(Key.Right) && S.Caret < text.Length) S.Caret += char.IsHighSurrogate(text[S.Caret]) && S.Caret + 1 < text.Length ? 2 : 1;
        if (Input.GetKeyTyped(Key.Home)) S.Caret = 0;
        if (Input.GetKeyTyped(Key.End)) S.Caret = text.Length;
        return text;
    }

    private static GuiTextLayout Layout(string text, GuiStyle style)
    {
        IRenderBackend backend = Backend();
        int size = FontSize(style);
        if (S.Layouts.TryGetValue(text, out GuiTextLayout? found) && found.Size == size && found.Rich == style.RichText)
        {
            found.LastUsed = S.Pass;
            return found;
        }
        // A log that grew since the last pass extends its old layout instead of starting again.
        GuiTextLayout? layout = null;
        foreach (GuiTextLayout old in S.Layouts.Values)
        {
            if (old.Size == size && old.Rich == style.RichText && old.LastUsed >= S.Pass - 1 && old.CanExtendTo(text))
            {
                layout = old;
                break;
            }
        }
        if (layout is not null) S.Layouts.Remove(layout.Text);
        layout ??= new GuiTextLayout(backend, backend.DefaultFont, size, style.RichText);
        layout.Set(text);
        layout.LastUsed = S.Pass;
        S.Layouts[text] = layout;
        return layout;
    }

    private static void EvictLayouts()
    {
        if (S.Layouts.Count < 16) return;
        foreach ((string key, GuiTextLayout layout) in S.Layouts)
        {
            if (layout.LastUsed < S.Pass - LayoutKeepPasses) S.Evict.Add(key);
        }
        foreach (string key in S.Evict) S.Layouts.Remove(key);
        S.Evict.Clear();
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
        DrawText(backend, r, Layout(text, style), style);
    }

    /// <summary>
    /// Draws laid-out text in <paramref name="r"/>. A clip is pushed only for text that spills out of its rectangle:
    /// each clip change makes the window flush what it has batched.
    /// </summary>
    private static void DrawText(IRenderBackend backend, Rect r, GuiTextLayout layout, GuiStyle style)
    {
        Rect clip = r.Intersect(CurrentClip(backend));
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        Vector2 origin = TextOrigin(r, style, layout);
        bool inside = origin.X >= r.X && origin.Y >= r.Y && origin.X + layout.Width <= r.Right && origin.Y + layout.Height <= r.Bottom;
        if (inside)
        {
            layout.Draw(origin, clip, style.TextColor);
            return;
        }
        backend.PushClip(clip);
        layout.Draw(origin, clip, style.TextColor);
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
        return S.Scrolls.Count == 0 || S.Scrolls.Peek().Clip.Contains(p.X, p.Y);
    }

    private static Rect Offset(Rect r)
    {
        if (S.Scrolls.Count == 0) return r;
        Vector2 o = S.Scrolls.Peek().Origin;
        return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    private static Rect CurrentClip(IRenderBackend backend) =>
        S.Scrolls.Count > 0 ? S.Scrolls.Peek().Clip : new Rect(0f, 0f, backend.Width, backend.Height);

    private static IRenderBackend Backend() =>
        S.Backend ?? throw new InvalidOperationException("GUI controls can only be drawn inside OnGUI, during the GUI pass");

    internal readonly record struct ScrollFrame(Vector2 Origin, Rect Clip);
}
