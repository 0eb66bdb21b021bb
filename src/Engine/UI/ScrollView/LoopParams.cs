using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>Where the first entry sits and which way the entries follow it.</summary>
public enum ListItemArrangeType
{
    TopToBottom,
    LeftToRight,
}

/// <summary>One item template: the (inactive) scene object copied for entries, the gap after each copy, and how many copies to make up front.</summary>
public sealed class ItemPrefabConfData
{
    public SceneObject? ItemPrefab { get; set; }

    public float Padding { get; set; }

    public int InitCreateCount { get; set; }
}

public sealed class LoopListViewInitParam
{
    public ListItemArrangeType ArrangeType { get; set; } = ListItemArrangeType.TopToBottom;

    /// <summary>Entries kept beyond each edge of the viewport, in pixels, so fast scrolls show no gap.</summary>
    public float DistanceForRecycle { get; set; } = 50f;

    /// <summary>Size assumed along the list for entries not yet shown; 0: the first template's size.</summary>
    public float DefaultItemSize { get; set; }

    public static LoopListViewInitParam CopyDefaultInitParam() => new();
}

public sealed class LoopGridViewInitParam
{
    /// <summary>Entries per row (vertical grid) or per column (horizontal grid).</summary>
    public int FixedCount { get; set; } = 1;

    public ListItemArrangeType ArrangeType { get; set; } = ListItemArrangeType.TopToBottom;

    /// <summary>Cell size; zero in either axis: the first template's size plus its padding.</summary>
    public System.Numerics.Vector2 CellSize { get; set; }

    public float DistanceForRecycle { get; set; } = 50f;

    public static LoopGridViewInitParam CopyDefaultInitParam() => new();
}

public sealed class LoopStaggeredGridViewInitParam
{
    public int ColumnCount { get; set; } = 2;

    /// <summary>Gap between columns and between entries of a column.</summary>
    public float Padding { get; set; } = 8f;

    public float DistanceForRecycle { get; set; } = 50f;

    public static LoopStaggeredGridViewInitParam CopyDefaultInitParam() => new();
}
