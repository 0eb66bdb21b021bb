using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>A shown entry of a recycling view: the scene object made from one of its templates, reused for other entries.</summary>
public abstract class LoopItemBase : ScriptComponent
{
    /// <summary>The entry this object shows now; -1 while it waits in its template's pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>The template the object was made from.</summary>
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>Whatever the script keeps with the object (its Lua item table, for example) across reuses.</summary>
    public object? UserObjectData { get; set; }

    public int UserIntData { get; set; }

    public string? UserStringData { get; set; }

    public RectTransform Rect => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}

public sealed class LoopListViewItem : LoopItemBase
{
    public LoopListView? ParentListView { get; internal set; }
}

public sealed class LoopGridViewItem : LoopItemBase
{
    public LoopGridView? ParentGridView { get; internal set; }

    public int Row { get; internal set; }

    public int Column { get; internal set; }
}

public sealed class LoopStaggeredGridViewItem : LoopItemBase
{
    public LoopStaggeredGridView? ParentGridView { get; internal set; }

    /// <summary>The column the entry was placed in (the shortest one when it was laid out).</summary>
    public int Column { get; internal set; }
}
