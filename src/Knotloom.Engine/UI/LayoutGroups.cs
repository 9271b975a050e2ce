using System.Numerics;

namespace Knotloom.Engine.UI;

/// <summary>Space left free inside a layout group's rectangle, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>Places the active children of its element on every layout pass; the children's own
/// anchors and positions are overwritten, their pivots and scales are kept.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }

    internal abstract void Arrange(Rect rect);

    /// <summary>The children the group places: active ones with a layout rectangle.</summary>
    protected void CollectChildren(List<UiRect> into)
    {
        into.Clear();
        var parent = Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var t = parent.GetChild(i);
            if (!t.SceneObject.ActiveSelf || t.SceneObject.IsDestroyed) continue;
            var r = t.SceneObject.GetComponent<UiRect>();
            if (r != null) into.Add(r);
        }
    }

    /// <summary>Puts a child's top-left corner at (x, y) measured from the parent's top-left, x right,
    /// y down, with the given size, keeping the child's pivot.</summary>
    protected static void Place(UiRect child, float x, float yDown, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -yDown - (1 - child.Pivot.Y) * size.Y);
    }

    /// <summary>Where a block of <paramref name="content"/> starts inside <paramref name="room"/> for the alignment
    /// (fractions of the spare room, horizontal then vertical from the top).</summary>
    protected Vector2 AlignmentOffset(Vector2 room, Vector2 content)
    {
        int i = (int)ChildAlignment;
        float fx = (i % 3) * 0.5f, fy = (i / 3) * 0.5f;
        return new Vector2((room.X - content.X) * fx, (room.Y - content.Y) * fy);
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    readonly List<UiRect> _children = new();

    /// <summary>Columns for a rectangle of this width and this many children.</summary>
    public int ColumnCount(float width, int childCount)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (childCount + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float inner = width - Padding.Left - Padding.Right;
                return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    internal override void Arrange(Rect rect)
    {
        CollectChildren(_children);
        if (_children.Count == 0) return;
        int cols = ColumnCount(rect.Width, _children.Count);
        int rows = (_children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, _children.Count);
        var block = new Vector2(usedCols * CellSize.X + (usedCols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var room = new Vector2(rect.Width - Padding.Left - Padding.Right, rect.Height - Padding.Top - Padding.Bottom);
        var off = AlignmentOffset(room, block);
        for (int i = 0; i < _children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(_children[i], Padding.Left + off.X + col * (CellSize.X + Spacing.X),
                Padding.Top + off.Y + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
