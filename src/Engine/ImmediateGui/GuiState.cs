/*
 * Holds mutable fields and no logic, so a value left here by one pass stays until other code
 * overwrites it.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.ImmediateGui;

/// <summary>The immediate-mode GUI's state across passes, owned by the host: what <see cref="Gui"/> answers from.</summary>
internal sealed class GuiState
{
    public readonly Stack<Gui.ScrollFrame> Scrolls = new();
    /// <summary>
    /// Keys compare by reference, not content: equal strings built separately get separate entries,
    /// and a lookup needs the stored instance.
    /// </summary>
    public readonly Dictionary<string, GuiTextLayout> Layouts = new(ReferenceEqualityComparer.Instance);
    public readonly List<string> Evict = new();
    public List<(Rect Rect, int Owner)> Blocked = new();
    public List<(Rect Rect, int Owner)> BlockedNext = new();
    public int Owner;
    public GuiSkin? DefaultSkin;
    public IRenderBackend? Backend;
    public GuiSkin? Skin;
    public int Pass;
    public int NextId;
    /// <summary>
    /// Starts at -1 because 0 is where NextId starts.
    /// </summary>
    public int Hot = -1;
    public int Focused = -1;
    public int Caret;
    public bool FocusClaimed;
    public bool FocusDrawn;
    public bool ScrollUsed;
    public Vector2 DragStart;
    public Vector2 DragScrollStart;
}
