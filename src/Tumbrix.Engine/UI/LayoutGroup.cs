namespace Tumbrix.Engine;

/// <summary>Arranges the active children of its element in a row or a column.</summary>
public abstract class LayoutGroup : Behaviour
{
    protected LayoutGroup() => _uiPart = UiPart.LayoutGroup;

    public Padding padding { get => _padding; set => UiChange.Set(ref _padding, value); }
    [Authored] private Padding _padding;
    public float spacing { get => _spacing; set => UiChange.Set(ref _spacing, value); }
    [Authored] private float _spacing;
    public Alignment childAlignment = Alignment.UpperLeft;
    /// <summary>Children share the free space along the row or column.</summary>
    public bool childForceExpand { get => _childForceExpand; set => UiChange.Set(ref _childForceExpand, value); }
    [Authored] private bool _childForceExpand;
    /// <summary>Children are stretched across the row or column (to the height of a row, the width of a column).</summary>
    public bool childControlCrossSize { get => _childControlCrossSize; set => UiChange.Set(ref _childControlCrossSize, value); }
    [Authored] private bool _childControlCrossSize;
    public bool reverseArrangement { get => _reverseArrangement; set => UiChange.Set(ref _reverseArrangement, value); }
    [Authored] private bool _reverseArrangement;

    protected abstract bool Horizontal { get; }

    private const int StackChildren = 64;

    /// <summary>Sets the anchors, size and position of the children that take part; they are placed right after by the pass.</summary>
    internal void Arrange(RectTransform self, Rect selfRect)
    {
        int count = 0;
        for (int i = 0; i < self.childCount; i++)
            if (TakesPart(self.GetChild(i))) count++;
        if (count == 0) return;

        Span<Vector2> sizes = count <= StackChildren ? stackalloc Vector2[count] : new Vector2[count];
        Span<Vector2> corners = count <= StackChildren ? stackalloc Vector2[count] : new Vector2[count];
        int k = 0;
        for (int i = 0; i < self.childCount; i++)
        {
            Transform t = self.GetChild(reverseArrangement ? self.childCount - 1 - i : i);
            if (!TakesPart(t)) continue;
            var c = (RectTransform)t;
            RectMath.Place(selfRect, c.anchorMin, c.anchorMax, c.pivot, c.anchoredPosition, c.sizeDelta, out _, out Vector2 s);
            if (childControlCrossSize)
            {
                if (Horizontal) s.y = selfRect.height - padding.top - padding.bottom;
                else s.x = selfRect.width - padding.left - padding.right;
            }
            sizes[k++] = s;
        }

        LayoutMath.Arrange(Horizontal, selfRect.size, padding, spacing, childAlignment, sizes, corners, childForceExpand);

        var topLeft = new Vector2(0f, 1f);
        k = 0;
        for (int i = 0; i < self.childCount; i++)
        {
            Transform t = self.GetChild(reverseArrangement ? self.childCount - 1 - i : i);
            if (!TakesPart(t)) continue;
            var c = (RectTransform)t;
            Vector2 s = sizes[k];
            c.anchorMin = topLeft;
            c.anchorMax = topLeft;
            c.sizeDelta = s;
            c.anchoredPosition = RectMath.AnchoredPositionFor(selfRect, topLeft, c.pivot, s, selfRect.min + corners[k]);
            k++;
        }
    }

    private static bool TakesPart(Transform t)
    {
        if (t is not RectTransform || !t.gameObject.activeSelf) return false;
        LayoutElement? le = t.gameObject.GetComponent<LayoutElement>();
        return le is null || !le.enabled || !le.ignoreLayout;
    }
}

public class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => true;
}

public class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => false;
}

/// <summary>Lets a child of a layout group opt out of the layout.</summary>
public class LayoutElement : Behaviour
{
    public bool ignoreLayout { get => _ignoreLayout; set => UiChange.Set(ref _ignoreLayout, value); }
    [Authored] private bool _ignoreLayout;
}

public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out the element's subtree now, so that code right after sees the children where they will be
    /// drawn. The frame's own layout pass does the same for every canvas.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || !layoutRoot) return;
        Rect r = layoutRoot.rect;
        UiLayout.RebuildSubtree(layoutRoot, r);
    }

    /// <summary>Layouts are rebuilt every frame; kept so callers that ask for a later rebuild need no special case.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect) { }
}
