namespace Tumbrix.Engine;

/// <summary>How an overlay canvas turns its reference resolution into a scale factor.</summary>
public static class CanvasScaling
{
    /// <summary>
    /// Scale from canvas units to pixels. <paramref name="matchWidthOrHeight"/> 0 keeps the reference width
    /// across the screen, 1 keeps the reference height; in between blends the two in log space so that
    /// halfway between doubling width and doubling height is the same scale either way.
    /// </summary>
    public static float ScaleFactor(Vector2 referenceResolution, Vector2 screenSize, float matchWidthOrHeight)
    {
        if (referenceResolution.x <= 0f || referenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        float logW = MathF.Log2(screenSize.x / referenceResolution.x);
        float logH = MathF.Log2(screenSize.y / referenceResolution.y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>The largest scale at which the whole reference area still fits on the screen.</summary>
    public static float FitFactor(Vector2 referenceResolution, Vector2 screenSize)
    {
        if (referenceResolution.x <= 0f || referenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        return MathF.Min(screenSize.x / referenceResolution.x, screenSize.y / referenceResolution.y);
    }
}

/// <summary>Anchor and pivot arithmetic shared by rect transforms and layout groups.</summary>
public static class RectMath
{
    /// <summary>
    /// Places a child inside a parent rectangle. The parent rectangle is in the parent's own space
    /// (its pivot at the origin). Returns the child's size and the position of its pivot in the parent's space.
    /// </summary>
    public static void Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, out Vector2 pivotPosition, out Vector2 size)
    {
        Vector2 pmin = parent.min, psize = parent.size;
        Vector2 amin = pmin + Vector2.Scale(psize, anchorMin);
        Vector2 amax = pmin + Vector2.Scale(psize, anchorMax);
        size = amax - amin + sizeDelta;
        pivotPosition = new Vector2(
            Mathf.LerpUnclamped(amin.x, amax.x, pivot.x) + anchoredPosition.x,
            Mathf.LerpUnclamped(amin.y, amax.y, pivot.y) + anchoredPosition.y);
    }

    /// <summary>The rectangle of an element in its own space, pivot at the origin.</summary>
    public static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);

    /// <summary>
    /// The anchored position that puts a child's lower-left corner at <paramref name="cornerInParent"/>
    /// (in the parent's space) when the child's anchors both sit at <paramref name="anchor"/>.
    /// </summary>
    public static Vector2 AnchoredPositionFor(Rect parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 cornerInParent)
    {
        Vector2 anchorPoint = parent.min + Vector2.Scale(parent.size, anchor);
        return cornerInParent + Vector2.Scale(pivot, size) - anchorPoint;
    }
}
