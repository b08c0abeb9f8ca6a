using Raylib_cs;
using Color = Tumbrix.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using Rectangle = Raylib_cs.Rectangle;

namespace Tumbrix.Desktop.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// 2D drawing over the 3D view, in physical pixels from the top-left of the window. On a high-DPI
/// screen raylib's 2D space is in logical pixels; the painter undoes that scale so text is
/// rasterised at the size it appears and stays sharp.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly FontCache _fonts;
    private float _scaleX = 1f, _scaleY = 1f;
    private int _clipDepth;
    private Shader _canvasShader;
    private readonly int[] _locRows = [-1, -1, -1, -1];
    private bool _canvasShaderTried;
    private bool _depthOn;

    public UiPainter(string fontPath)
    {
        _fonts = new FontCache(fontPath);
    }

    public FontCache Fonts => _fonts;

    public void Begin(float dpiScaleX, float dpiScaleY)
    {
        _scaleX = dpiScaleX > 0 ? dpiScaleX : 1f;
        _scaleY = dpiScaleY > 0 ? dpiScaleY : 1f;
        Rlgl.DrawRenderBatchActive();
        // Fills and rotated quads come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(1f / _scaleX, 1f / _scaleY, 1f);
    }

    public void End()
    {
        while (_clipDepth > 0) PopClip();
        if (_depthOn) EndDepth();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Until <see cref="EndDepth"/>, what is drawn is mapped into the scene by <see cref="CanvasMap"/>
    /// and tested against the depth the scene left, without writing depth of its own (a label on a
    /// panel of the same plane stays over it). False where the shader could not be built.
    /// </summary>
    private static readonly string[] RowNames = ["rowX", "rowY", "rowZ", "rowW"];

    private bool CanvasShaderReady => Raylib.IsShaderValid(_canvasShader) && _locRows[0] >= 0 && _locRows[1] >= 0 && _locRows[2] >= 0 && _locRows[3] >= 0;

    /// <summary>Whether <see cref="BeginDepth"/> can map into the scene (the shader is built on first asking).</summary>
    public bool DepthReady()
    {
        if (!_canvasShaderTried)
        {
            _canvasShaderTried = true;
            _canvasShader = Raylib.LoadShaderFromMemory(Shaders.CanvasVertex, Shaders.CanvasFragment);
            for (int i = 0; i < 4; i++) _locRows[i] = Raylib.GetShaderLocation(_canvasShader, RowNames[i]);
            if (!CanvasShaderReady)
                Debug.LogWarning("the GL driver did not build the world-UI shader; world-space UI is drawn flat over the scene");
        }
        return CanvasShaderReady;
    }

    public bool BeginDepth()
    {
        if (!DepthReady()) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_canvasShader);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _depthOn = true;
        return true;
    }

    /// <summary>
    /// From here on, a vertex at (x, y) goes to clip space as (rowX, rowY, rowZ, rowW) · (x, y, 1):
    /// a flat layout mapped onto a plane in the world, depth and perspective included.
    /// </summary>
    public void CanvasMap(System.Numerics.Vector3 rowX, System.Numerics.Vector3 rowY, System.Numerics.Vector3 rowZ, System.Numerics.Vector3 rowW)
    {
        if (!_depthOn) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_canvasShader, _locRows[0], rowX, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_canvasShader, _locRows[1], rowY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_canvasShader, _locRows[2], rowZ, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_canvasShader, _locRows[3], rowW, ShaderUniformDataType.Vec3);
    }

    public void EndDepth()
    {
        if (!_depthOn) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndShaderMode();
        _depthOn = false;
    }

    /// <summary>A convex polygon as a triangle fan from its first point.</summary>
    public unsafe void Fan(ReadOnlySpan<NVector2> points, Color color)
    {
        if (points.Length < 3 || color.a <= 0f) return;
        Raylib_cs.Color c = RaylibRenderer.ToRaylib(color);
        for (int i = 1; i + 1 < points.Length; i++) Raylib.DrawTriangle(points[0], points[i], points[i + 1], c);
    }

    public void Rect(float x, float y, float w, float h, Color color)
    {
        if (color.a <= 0f) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibRenderer.ToRaylib(color));
    }

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (color.a <= 0f || w <= 0 || h <= 0) return;
        float shortSide = MathF.Min(w, h);
        float roundness = shortSide > 0 ? Math.Clamp(radius * 2f / shortSide, 0f, 1f) : 0f;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 12, RaylibRenderer.ToRaylib(color));
    }

    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        if (color.a <= 0f || w <= 0 || h <= 0) return;
        float shortSide = MathF.Min(w, h);
        float roundness = shortSide > 0 ? Math.Clamp(radius * 2f / shortSide, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), roundness, 12, thickness, RaylibRenderer.ToRaylib(color));
    }

    public void Circle(float cx, float cy, float radius, Color color)
    {
        if (color.a <= 0f) return;
        Raylib.DrawCircleV(new NVector2(cx, cy), radius, RaylibRenderer.ToRaylib(color));
    }

    /// <summary>A ring or pie slice, angles in degrees clockwise from the top: radial fills.</summary>
    public void Sector(float cx, float cy, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        if (color.a <= 0f) return;
        // raylib measures from +x, counter-clockwise on a y-down screen reads as clockwise.
        Raylib.DrawRing(new NVector2(cx, cy), inner, outer, startDeg - 90f, endDeg - 90f, 48, RaylibRenderer.ToRaylib(color));
    }

    public System.Numerics.Vector2 MeasureText(ReadOnlySpan<char> text, float size) => _fonts.Measure(text, size);

    /// <summary>Text with its box's top-left at (x, y); the box is <paramref name="width"/> wide for alignment.</summary>
    public void Text(ReadOnlySpan<char> text, float x, float y, float width, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (text.IsEmpty || color.a <= 0f) return;
        float dx = 0f;
        if (align != TextAlign.Left)
        {
            float w = _fonts.Measure(text, size).X;
            dx = align == TextAlign.Center ? (width - w) * 0.5f : width - w;
        }
        _fonts.Draw(text, new NVector2(x + dx, y), size, RaylibRenderer.ToRaylib(color));
    }

    /// <summary>Limits drawing to a rectangle until <see cref="PopClip"/>; scissors are in window pixels, not nested.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)(x / _scaleX), (int)(y / _scaleY), (int)MathF.Ceiling(w / _scaleX), (int)MathF.Ceiling(h / _scaleY));
        _clipDepth++;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        Raylib.EndScissorMode();
        _clipDepth--;
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_canvasShader)) Raylib.UnloadShader(_canvasShader);
        _canvasShader = default;
        _fonts.Dispose();
    }
}
