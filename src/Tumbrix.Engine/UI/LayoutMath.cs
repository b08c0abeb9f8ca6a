namespace Tumbrix.Engine;

/// <summary>The arithmetic of horizontal and vertical layout groups, free of any scene object.</summary>
public static class LayoutMath
{
    /// <summary>
    /// Lays out children in a row (<paramref name="horizontal"/>) or a column inside a box of
    /// <paramref name="container"/> size. <paramref name="sizes"/> are the sizes of the children that take
    /// part (inactive ones are left out by the caller); each child's lower-left corner, measured from the
    /// box's lower-left corner with y up, is written to <paramref name="corners"/>. Rows run left to right,
    /// columns top to bottom. With <paramref name="expand"/> the children share the free space along the
    /// main axis equally; their grown sizes are written back to <paramref name="sizes"/>.
    /// </summary>
    public static void Arrange(bool horizontal, Vector2 container, Padding padding, float spacing,
        Alignment alignment, Span<Vector2> sizes, Span<Vector2> corners, bool expand = false)
    {
        int n = sizes.Length;
        if (n == 0) return;
        float innerW = container.x - padding.left - padding.right;
        float innerH = container.y - padding.top - padding.bottom;
        float total = spacing * (n - 1);
        for (int i = 0; i < n; i++) total += horizontal ? sizes[i].x : sizes[i].y;

        float free = (horizontal ? innerW : innerH) - total;
        if (expand && free > 0f)
        {
            float share = free / n;
            for (int i = 0; i < n; i++)
            {
                if (horizontal) sizes[i].x += share; else sizes[i].y += share;
            }
            free = 0f;
        }

        float ax = alignment.Horizontal(), ay = alignment.FromTop();
        if (horizontal)
        {
            float x = padding.left + free * ax;
            for (int i = 0; i < n; i++)
            {
                float top = padding.top + (innerH - sizes[i].y) * ay;
                corners[i] = new Vector2(x, container.y - top - sizes[i].y);
                x += sizes[i].x + spacing;
            }
        }
        else
        {
            float top = padding.top + free * ay;
            for (int i = 0; i < n; i++)
            {
                float x = padding.left + (innerW - sizes[i].x) * ax;
                corners[i] = new Vector2(x, container.y - top - sizes[i].y);
                top += sizes[i].y + spacing;
            }
        }
    }
}
