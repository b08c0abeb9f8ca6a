using Raylib_cs;
using Color = Tumbrix.Engine.Color;
using Transform = Tumbrix.Engine.Transform;
using Image = Tumbrix.Engine.Image;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// Draws the UI the event system laid out, back to front: world-space canvases mapped through
/// the main camera into its view (as a <see cref="ISceneOverlay"/>, each canvas a layer sorted
/// among the see-through things, so what stands in front of them hides or tints them), then
/// overlay canvases in screen pixels over everything. Images are solid,
/// filled (the fill's polygon), rounded or one of the painter's shapes (a circle, a ring, a
/// triangle pointing up); labels are laid out in their rectangle with wrapping, alignment and the
/// colour, bold and size of their rich-text runs.
/// </summary>
internal sealed class UiRenderer : ISceneOverlay
{
    /// <summary>
    /// How far world-space UI is drawn in front of where it stands, along the line of sight: a
    /// label laid flat on its board wins over the board at every angle instead of flickering.
    /// </summary>
    public const float DepthBias = 0.01f;

    /// <summary>More of it per metre away, where the depth buffer's steps are coarser.</summary>
    public const float FarDepthBias = 0.0005f;

    private readonly Vector2[] _corners = new Vector2[4];
    private float _canvasScale = 1f;
    private readonly Vector2[] _fill = new Vector2[FillGeometry.MaxPoints];
    private readonly NVector2[] _screen = new NVector2[FillGeometry.MaxPoints + 1];
    private readonly TextLayout _layout = new();
    private readonly UiPainter _painter;
    private int _height;
    private NVector2 _dpi = NVector2.One;
    private Canvas[] _layers = new Canvas[8];
    private int _layerCount;
    private bool _flat;

    public UiRenderer(UiPainter painter) => _painter = painter;

    /// <summary>The window's size in pixels and its DPI scale, for this frame's drawing.</summary>
    public void SetScreen(int height, NVector2 dpiScale)
    {
        _height = height;
        _dpi = dpiScale;
    }

    /// <summary>This frame's world-space canvases with something to show; none (drawn flat later) without the depth shader.</summary>
    public int Gather()
    {
        Array.Clear(_layers, 0, _layerCount);
        _layerCount = 0;
        _flat = false;
        if (EventSystem.current is not { } es) return 0;
        ReadOnlySpan<Graphic> list = es.drawList;
        for (int i = 0; i < list.Length; i++)
        {
            Graphic g = list[i];
            if (!g || !g.isActiveAndEnabled || g.drawColor.a <= 0.002f) continue;
            Canvas? canvas = g.canvas;
            if (canvas == null || canvas.renderMode != RenderMode.WorldSpace) continue;
            if (_layerCount > 0 && ReferenceEquals(_layers[_layerCount - 1], canvas)) continue;
            if (Array.IndexOf(_layers, canvas, 0, _layerCount) >= 0) continue;
            if (_layerCount == _layers.Length) Array.Resize(ref _layers, _layerCount * 2);
            _layers[_layerCount++] = canvas;
        }
        if (_layerCount > 0 && !_painter.DepthReady())
        {
            _flat = true;
            Array.Clear(_layers, 0, _layerCount);
            _layerCount = 0;
        }
        return _layerCount;
    }

    public Vector3 LayerPosition(int layer, out bool onTop)
    {
        Canvas canvas = _layers[layer];
        onTop = canvas.alwaysOnTop;
        Vector2 mid = canvas.transform is RectTransform rt ? rt.rect.center : Vector2.zero;
        return canvas.transform.TransformPoint(new Vector3(mid.x, mid.y, 0f));
    }

    /// <summary>One world-space canvas, into the main camera's view being drawn.</summary>
    public void DrawLayer(int layer)
    {
        if (EventSystem.current is not { } es || layer >= _layerCount) return;
        _painter.Begin(_dpi.X, _dpi.Y);
        bool depth = _painter.BeginDepth();
        DrawPass(es.drawList, world: true, depth, _layers[layer]);
        _painter.End();
    }

    /// <summary>Where the GL driver cannot map canvases into the scene, they go flat over the view.</summary>
    public void DrawFlat()
    {
        if (!_flat || EventSystem.current is not { } es) return;
        _painter.Begin(_dpi.X, _dpi.Y);
        DrawPass(es.drawList, world: true, depth: false);
        _painter.End();
    }

    /// <summary>The overlay canvases and the focus outline, over everything.</summary>
    public void DrawScreen()
    {
        if (EventSystem.current is not { } es) return;
        _painter.Begin(_dpi.X, _dpi.Y);
        DrawPass(es.drawList, world: false, depth: false);
        DrawFocus(_painter, es, _height);
        _painter.End();
    }

    // The button the keys or a pad are on: an orange outline round it (it reads on the white panels and
    // on the course alike), breathing gently.
    private static void DrawFocus(UiPainter painter, EventSystem es, int height)
    {
        if (es.focused is not { } f || f.transform is not RectTransform rt) return;
        Rect r = rt.GetScreenRect();
        float scale = f.gameObject.GetComponent<Graphic>() is { } g ? g.drawScale : 1f;
        float pad = 6f * scale, thick = MathF.Max(4f, 6f * scale);
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 5f);
        float radius = (f.gameObject.GetComponent<Image>() is { cornerRadius: > 0f } img ? img.cornerRadius * scale : 8f * scale) + pad;
        painter.RoundedOutline(r.xMin - pad, height - r.yMax - pad, r.width + 2f * pad, r.height + 2f * pad, radius, thick,
            new Color(1f, 0.55f, 0.1f, pulse));
    }

    /// <param name="only">With world: just this canvas's graphics.</param>
    private void DrawPass(ReadOnlySpan<Graphic> list, bool world, bool depth, Canvas? only = null)
    {
        UiPainter painter = _painter;
        int height = _height;
        Canvas? mapped = null, skipped = null;
        for (int i = 0; i < list.Length; i++)
        {
            Graphic g = list[i];
            if (!g || !g.isActiveAndEnabled) continue;
            Canvas? canvas = g.canvas;
            bool inWorld = canvas != null && canvas.renderMode == RenderMode.WorldSpace;
            if (inWorld != world || (only != null && !ReferenceEquals(canvas, only))) continue;
            Color color = g.drawColor;
            if (color.a <= 0.002f) continue;
            g.GetDrawCorners(_corners);
            float scale = g.drawScale;
            if (inWorld && depth)
            {
                // Laid out flat in the canvas's own plane, which the painter then maps onto the screen.
                if (ReferenceEquals(canvas, skipped)) continue;
                if (!ReferenceEquals(canvas, mapped))
                {
                    if (!MapCanvas(canvas!)) { skipped = canvas; continue; }
                    mapped = canvas;
                }
                scale = _canvasScale;
                for (int k = 0; k < 4; k++) _corners[k] = new Vector2(_corners[k].x * scale, -_corners[k].y * scale);
            }
            else
            {
                if (inWorld && !ProjectWorld(canvas!, out scale)) continue;
                // Corners come from the bottom-left; the painter draws from the top-left.
                for (int k = 0; k < 4; k++) _corners[k] = new Vector2(_corners[k].x, height - _corners[k].y);
            }
            switch (g)
            {
                case Image img: DrawImage(painter, img, color, scale); break;
                case Text text: _layout.Draw(painter, text, _corners, color, scale); break;
            }
        }
    }

    /// <summary>World-space corners through the main camera onto the screen; false when behind it.</summary>
    private bool ProjectWorld(Canvas canvas, out float scale)
    {
        scale = 1f;
        Camera? cam = Camera.main;
        if (cam is null) return false;
        float localHeight = (_corners[1] - _corners[0]).magnitude;
        Transform t = canvas.transform;
        for (int k = 0; k < 4; k++)
        {
            Vector3 world = t.TransformPoint(new Vector3(_corners[k].x, _corners[k].y, 0f));
            Vector3 s = cam.WorldToScreenPoint(world);
            if (s.z <= cam.nearClipPlane) return false;
            _corners[k] = new Vector2(s.x, s.y);
        }
        // Canvas units to pixels where the element is: its projected height over its own.
        if (localHeight > 1e-5f) scale = (_corners[1] - _corners[0]).magnitude / localHeight;
        return true;
    }

    /// <summary>
    /// Gives the painter the map from a canvas's layout, in pixels from its pivot (x right, y
    /// down), to the main camera's clip space, and sets <see cref="_canvasScale"/> to the pixels
    /// a canvas unit takes at the canvas's middle: text is rasterised at the size it is seen, and a
    /// canvas facing the camera lands on whole pixels. Depth comes out of the same map, pulled
    /// <see cref="DepthBias"/> toward the camera; a canvas drawn on top gets the nearest depth
    /// there is. False when the canvas's middle is behind the camera.
    /// </summary>
    private bool MapCanvas(Canvas canvas)
    {
        Camera? cam = Camera.main;
        if (cam is null) return false;
        Transform t = canvas.transform, ct = cam.transform;
        Quaternion toView = Quaternion.Inverse(ct.rotation);
        Vector3 origin = t.TransformPoint(Vector3.zero);
        Vector3 o = toView * (origin - ct.position);
        Vector3 u = toView * (t.TransformPoint(Vector3.right) - origin);
        Vector3 v = toView * (t.TransformPoint(Vector3.up) - origin);
        Vector2 mid = canvas.transform is RectTransform rt ? rt.rect.center : Vector2.zero;
        Vector3 c = o + u * mid.x + v * mid.y;
        (float n, float f) = RaylibRenderer.ClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        if (c.z <= n || v.magnitude < 1e-6f) return false;

        bool ortho = cam.orthographic;
        float hy = ortho ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), hx = hy * cam.aspect;
        float w = MathF.Max(1, cam.pixelWidth), h = MathF.Max(1, cam.pixelHeight);
        // Pixels a canvas unit upward takes on the screen at the middle (foreshortened, as the
        // text's height is seen): glyphs are rasterised at the height they show at.
        float ex = ortho ? v.x : (v.x * c.z - c.x * v.z) / (c.z * c.z), ey = ortho ? v.y : (v.y * c.z - c.y * v.z) / (c.z * c.z);
        float k = h * 0.5f / hy * MathF.Sqrt(ex * ex + ey * ey);
        if (!(k > 1e-4f)) return false;
        _canvasScale = k;

        // The painter's vertices are in logical pixels; its layout here is in physical ones.
        Vector3 ax = u * (_dpi.X / k), ay = v * (-_dpi.Y / k);
        var rowX = new NVector3(ax.x / hx, ay.x / hx, o.x / hx);
        var rowY = new NVector3(ax.y / hy, ay.y / hy, o.y / hy);
        NVector3 rowW = ortho ? new NVector3(0f, 0f, 1f) : new NVector3(ax.z, ay.z, o.z);
        var depthRow = new NVector3(ax.z, ay.z, o.z);
        NVector3 rowZ;
        float pull = DepthBias + c.z * FarDepthBias;
        if (ortho) rowZ = depthRow * (2f / (f - n)) + new NVector3(0f, 0f, -(f + n) / (f - n) - 2f / (f - n) * pull);
        else
        {
            // Device depth is (f+n)/(f-n) - 2fn/((f-n) d); pulled by its slope at the middle's depth.
            float slope = 2f * f * n / ((f - n) * c.z * c.z);
            rowZ = rowW * ((f + n) / (f - n) - slope * pull) + new NVector3(0f, 0f, -2f * f * n / (f - n));
        }
        if (canvas.alwaysOnTop) rowZ = rowW * -0.9999f;

        // The pivot onto a whole pixel, so a facing canvas's snapped text stays on the pixel grid.
        float pw = rowW.Z, sx = (rowX.Z / pw + 1f) * 0.5f * w, sy = (1f - rowY.Z / pw) * 0.5f * h;
        rowX += rowW * (2f * (MathF.Round(sx) - sx) / w);
        rowY -= rowW * (2f * (MathF.Round(sy) - sy) / h);
        _painter.CanvasMap(rowX, rowY, rowZ, rowW);
        return true;
    }

    private void DrawImage(UiPainter painter, Image img, Color color, float scale)
    {
        Vector2 c0 = _corners[0], c1 = _corners[1], c2 = _corners[2], c3 = _corners[3];
        bool axisAligned = MathF.Abs(c0.x - c1.x) < 0.01f && MathF.Abs(c1.y - c2.y) < 0.01f;
        bool triangle = img.sprite == "triangle";
        if (img.type != ImageType.Filled && axisAligned && !triangle)
        {
            float x = MathF.Min(c0.x, c2.x), y = MathF.Min(c0.y, c2.y);
            float w = MathF.Abs(c2.x - c0.x), h = MathF.Abs(c0.y - c2.y);
            switch (img.sprite)
            {
                case "circle" or "knob" or "dot":
                    painter.Circle(x + w * 0.5f, y + h * 0.5f, MathF.Min(w, h) * 0.5f, color);
                    return;
                case "ring":
                    float r = MathF.Min(w, h) * 0.5f;
                    painter.Sector(x + w * 0.5f, y + h * 0.5f, r * 0.8f, r, 0f, 360f, color);
                    return;
            }
            if (img.cornerRadius > 0f) painter.RoundedRect(x, y, w, h, img.cornerRadius * scale, color);
            else painter.Rect(x, y, w, h, color);
            return;
        }
        int n;
        if (triangle)
        {
            // An arrowhead: the bottom edge and the middle of the top.
            _fill[0] = new Vector2(0f, 0f);
            _fill[1] = new Vector2(1f, 0f);
            _fill[2] = new Vector2(0.5f, 1f);
            n = 3;
        }
        else n = img.GetFillPolygon(_fill);
        if (n < 3) return;
        // Unit square to the element's quad: u along the bottom edge, v up the side.
        for (int k = 0; k < n; k++)
        {
            Vector2 p = _fill[k];
            Vector2 s = c0 + (c3 - c0) * p.x + (c1 - c0) * p.y;
            _screen[k] = new NVector2(s.x, s.y);
        }
        painter.Fan(_screen.AsSpan(0, n), color);
    }
}

/// <summary>Places a label's runs in its rectangle: words wrapped at its width, lines aligned.</summary>
internal sealed class TextLayout
{
    private struct Piece
    {
        public int Run;
        public int Start;
        public int Length;
        public float Width;
        public float Size;
        public bool LineBreakAfter;
    }

    private Piece[] _pieces = new Piece[64];
    private int _count;
    private readonly float[] _lineWidth = new float[64];
    private readonly float[] _lineHeight = new float[64];
    private readonly int[] _lineEnd = new int[64];

    public void Draw(UiPainter painter, Text label, Vector2[] corners, Color color, float scale)
    {
        ReadOnlySpan<TextRun> runs = label.runs;
        if (runs.Length == 0) return;
        float left = MathF.Min(corners[0].x, corners[2].x), right = MathF.Max(corners[0].x, corners[2].x);
        float top = MathF.Min(corners[0].y, corners[2].y), bottom = MathF.Max(corners[0].y, corners[2].y);
        float boxW = right - left, boxH = bottom - top;
        float baseSize = MathF.Max(1f, label.fontSize * scale);

        Split(painter, runs, baseSize, scale);
        float least = label.minFontSize * scale;
        if (least > 0f && least < baseSize)
        {
            // Too wide for one line: smaller, a whole pixel at a time, down to the least size; only then wrapped.
            float widest = Widest(Wrap(float.PositiveInfinity, baseSize, label.lineSpacing));
            if (widest > boxW + 0.5f)
            {
                float size = MathF.Max(least, MathF.Floor(baseSize * boxW / widest));
                for (; ; size = MathF.Max(least, size - 1f))
                {
                    Split(painter, runs, size, scale * size / baseSize);
                    if (size <= least || Widest(Wrap(float.PositiveInfinity, size, label.lineSpacing)) <= boxW + 0.5f) break;
                }
                baseSize = size;
            }
        }
        int lines = Wrap(label.wordWrap ? boxW : float.PositiveInfinity, baseSize, label.lineSpacing);
        float total = 0f;
        for (int l = 0; l < lines; l++) total += _lineHeight[l];

        int a = (int)label.alignment;
        int column = a % 3, row = a / 3;
        float y = row switch { 0 => top, 1 => top + (boxH - total) * 0.5f, _ => bottom - total };
        int piece = 0;
        for (int l = 0; l < lines; l++)
        {
            float x = column switch { 0 => left, 1 => left + (boxW - _lineWidth[l]) * 0.5f, _ => right - _lineWidth[l] };
            for (; piece < _lineEnd[l]; piece++)
            {
                ref Piece p = ref _pieces[piece];
                TextRun run = runs[p.Run];
                ReadOnlySpan<char> s = run.text.AsSpan(p.Start, p.Length);
                // Runs of a smaller size sit on the line's baseline.
                float dy = _lineHeight[l] / MathF.Max(0.01f, label.lineSpacing) - p.Size;
                painter.Text(s, x, y + MathF.Max(0f, dy * 0.8f), p.Width, p.Size, run.Resolve(color));
                if (run.bold || label.bold) painter.Text(s, x + BoldShift(p.Size), y + MathF.Max(0f, dy * 0.8f), p.Width, p.Size, run.Resolve(color));
                x += p.Width;
            }
            y += _lineHeight[l];
        }
    }

    private float Widest(int lines)
    {
        float widest = 0f;
        for (int l = 0; l < lines; l++) widest = MathF.Max(widest, _lineWidth[l]);
        return widest;
    }

    /// <summary>How far right of a bold word its second stroke is drawn: whole pixels, so every word of a line is as heavy as the next.</summary>
    internal static float BoldShift(float size) => MathF.Max(1f, MathF.Round(size * 0.03f));

    /// <summary>Cuts the runs into words (each with its trailing space) and hard line breaks.</summary>
    private void Split(UiPainter painter, ReadOnlySpan<TextRun> runs, float baseSize, float scale)
    {
        _count = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            TextRun run = runs[r];
            string t = run.text;
            float size = run.size > 0f ? run.size * scale : baseSize;
            int i = 0;
            while (i < t.Length)
            {
                int start = i;
                while (i < t.Length && t[i] != ' ' && t[i] != '\n') i++;
                while (i < t.Length && t[i] == ' ') i++;
                bool br = i < t.Length && t[i] == '\n';
                int len = i - start;
                if (br) i++;
                if (len == 0 && !br) continue;
                if (_count == _pieces.Length) Array.Resize(ref _pieces, _count * 2);
                ref Piece p = ref _pieces[_count++];
                p.Run = r;
                p.Start = start;
                p.Length = len;
                p.Size = size;
                p.Width = len > 0 ? painter.MeasureText(t.AsSpan(start, len), size).X : 0f;
                p.LineBreakAfter = br;
            }
        }
    }

    private int Wrap(float maxWidth, float baseSize, float spacing)
    {
        int lines = 0;
        float w = 0f, h = baseSize * spacing;
        for (int i = 0; i < _count; i++)
        {
            ref Piece p = ref _pieces[i];
            if (w > 0f && w + p.Width > maxWidth + 0.5f && lines < _lineEnd.Length - 1)
            {
                _lineEnd[lines] = i; _lineWidth[lines] = w; _lineHeight[lines] = h; lines++;
                w = 0f; h = baseSize * spacing;
            }
            w += p.Width;
            h = MathF.Max(h, p.Size * spacing);
            if (p.LineBreakAfter && lines < _lineEnd.Length - 1)
            {
                _lineEnd[lines] = i + 1; _lineWidth[lines] = w; _lineHeight[lines] = h; lines++;
                w = 0f; h = baseSize * spacing;
            }
        }
        _lineEnd[lines] = _count; _lineWidth[lines] = w; _lineHeight[lines] = h;
        return lines + 1;
    }
}
