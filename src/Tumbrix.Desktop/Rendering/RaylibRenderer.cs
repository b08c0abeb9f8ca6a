using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Tumbrix.Engine.Color;
using Material = Raylib_cs.Material;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RColor = Raylib_cs.Color;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: a shadow pass from the directional light, then
/// every camera in order over the sky, opaque things first, then the silhouettes of what must not
/// be lost behind them, then see-through things and the world's UI back to front.
/// Needs a window (a GL context); everything it is given is in the engine's left-handed world.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>The shadow map's side at high quality, and at low.</summary>
    public const int ShadowMapSize = 2048, LowShadowMapSize = 1024;

    /// <summary>Low quality: a smaller shadow map with hard edges (the window's anti-aliasing is set apart, when it opens).</summary>
    public bool LowQuality { get; set; }

    private int _shadowSize = ShadowMapSize;

    private Shader _lit;
    private Shader _depth;
    private Shader _silhouette;
    private Material _silhouetteMaterial;
    private int _locSilViewPos = -1, _locSilPull = -1;
    private bool _silhouetteReady;
    private Material _litMaterial;
    private Material _depthMaterial;
    private uint _shadowFbo;
    private uint _shadowTexture;
    private bool _shadowsReady;
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;

    private int _locLightVP, _locEmission, _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround;
    private int _locViewPos, _locFogColor, _locFogRange, _locShadowTexel, _locShadowStrength;
    private int _locWave, _locTime, _locDepthWave, _locDepthTime, _locSoftShadows, _locNormalOffset;
    private float _normalOffset;
    private float _shadowStrength;
    private float _appliedShadowStrength = -1f;

    private int[] _order = new int[64];
    private float[] _keys = new float[64];
    private int[] _hidden = new int[16];
    private readonly ClearDepthFn? _clearDepth;
    private readonly Gl.EnableFn? _glEnable;
    private readonly Gl.EnableFn? _glDisable;
    private readonly Gl.PolygonOffsetFn? _polygonOffset;
    private readonly Gl.EnableFn? _depthFunc;
    private readonly Gl.BindTextureFn? _bindTexture;
    private readonly Gl.TexParameterFn? _texParameter;

    /// <summary>How far in front of a marked thing something must stand to draw its silhouette, in metres.</summary>
    public const float SilhouettePull = 0.05f;

    public MeshCache Meshes { get; } = new();

    /// <summary>Particles, trails and lines, drawn by every camera after its see-through pass.</summary>
    public EffectsRenderer? Effects { get; set; }

    /// <summary>
    /// The UI that stands in the world, drawn into the main camera's view against its depth: each
    /// of its canvases is sorted among the see-through things, so glass in front of a sign tints
    /// its words and words in front of glass stay clear. Cameras drawn later cover it.
    /// </summary>
    public ISceneOverlay? WorldOverlay { get; set; }

    /// <summary>Seconds fed to the cloth wave; the host advances it with unscaled time.</summary>
    public float Time;

    /// <summary>Draw calls of the last frame, both passes.</summary>
    public int DrawCalls { get; private set; }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void ClearDepthFn(uint mask);

    public RaylibRenderer()
    {
        _clearDepth = Gl.Load<ClearDepthFn>("glClear");
        _glEnable = Gl.Load<Gl.EnableFn>("glEnable");
        _glDisable = Gl.Load<Gl.EnableFn>("glDisable");
        _polygonOffset = Gl.Load<Gl.PolygonOffsetFn>("glPolygonOffset");
        _depthFunc = Gl.Load<Gl.EnableFn>("glDepthFunc");
        _bindTexture = Gl.Load<Gl.BindTextureFn>("glBindTexture");
        _texParameter = Gl.Load<Gl.TexParameterFn>("glTexParameteri");
    }

    public void Load()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locWave = Raylib.GetShaderLocation(_lit, "wave");
        _locSoftShadows = Raylib.GetShaderLocation(_lit, "softShadows");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "normalOffset");
        _locTime = Raylib.GetShaderLocation(_lit, "time");
        _locDepthWave = Raylib.GetShaderLocation(_depth, "wave");
        _locDepthTime = Raylib.GetShaderLocation(_depth, "time");
        // The shadow map rides in material slot 1, which raylib binds to texture unit 1 on each draw.
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _silhouette = Raylib.LoadShaderFromMemory(Shaders.SilhouetteVertex, Shaders.SilhouetteFragment);
        _locSilViewPos = Raylib.GetShaderLocation(_silhouette, "viewPos");
        _locSilPull = Raylib.GetShaderLocation(_silhouette, "pull");
        _silhouetteReady = Raylib.IsShaderValid(_silhouette) && _silhouette.Id != Rlgl.GetShaderIdDefault() && _locSilViewPos >= 0 && _depthFunc != null;
        if (_silhouetteReady)
        {
            _silhouetteMaterial = Raylib.LoadMaterialDefault();
            _silhouetteMaterial.Shader = _silhouette;
            Raylib.SetShaderValue(_silhouette, _locSilPull, SilhouettePull, ShaderUniformDataType.Float);
        }
        else Debug.LogWarning("the GL driver did not build the silhouette shader; a ball behind a wall is not shown through it");

        CreateShadowMap(ShadowMapSize);
    }

    private void CreateShadowMap(int size)
    {
        ReleaseShadowMap();
        _shadowSize = size;
        _shadowsReady = false;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTexture = Rlgl.LoadTextureDepth(size, size, false);
        if (_shadowFbo != 0 && _shadowTexture != 0)
        {
            Rlgl.EnableFramebuffer(_shadowFbo);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsReady = Rlgl.FramebufferComplete(_shadowFbo);
            Rlgl.DisableFramebuffer();
            // The lit shader tests depth against the map in hardware, filtered between texels.
            if (_shadowsReady && _bindTexture != null && _texParameter != null)
            {
                _bindTexture(Gl.Texture2D, _shadowTexture);
                _texParameter(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
                _texParameter(Gl.Texture2D, Gl.TextureCompareFunc, (int)Gl.LessOrEqual);
                _texParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
                _texParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
                _bindTexture(Gl.Texture2D, 0);
            }
            else _shadowsReady = false;
        }
        if (!_shadowsReady) Debug.LogWarning("the GL driver gave no depth framebuffer; drawing without shadows");
        _litMaterial.Maps[1].Texture = new Texture2D
        {
            Id = _shadowTexture,
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32,
        };
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTexture != 0) Rlgl.UnloadTexture(_shadowTexture);
        _shadowFbo = 0;
        _shadowTexture = 0;
    }

    /// <summary>Draws the frame's cameras into the window, between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderFrame frame)
    {
        DrawCalls = 0;
        int wanted = LowQuality ? LowShadowMapSize : ShadowMapSize;
        if (wanted != _shadowSize) CreateShadowMap(wanted);
        float shadowStrength = 0f;
        if (frame.HasLight && frame.Light.Shadows && _shadowsReady && frame.Light.ShadowStrength > 0f)
        {
            ShadowPass(frame);
            shadowStrength = Math.Clamp(frame.Light.ShadowStrength, 0f, 1f);
        }
        if (frame.ViewCount == 0)
        {
            Raylib.ClearBackground(ToRaylib(frame.Environment.SkyHorizon));
            return;
        }
        SetSceneUniforms(frame, shadowStrength);
        int layers = WorldOverlay?.Gather() ?? 0;
        PrepareOrder(frame, layers);
        for (int v = 0; v < frame.ViewCount; v++)
        {
            bool main = frame.Views[v].Main;
            DrawView(frame, ref frame.Views[v], main ? layers : 0);
            if (main) WorldOverlay?.DrawFlat();
        }
    }

    /// <summary>The clip planes a view is drawn with; world-space UI works its depth out from the same.</summary>
    public static (float Near, float Far) ClipPlanes(float near, float far) => (Math.Max(near, 0.001f), Math.Max(far, near + 0.01f));

    private void SetSceneUniforms(RenderFrame frame, float shadowStrength)
    {
        ref EnvironmentItem env = ref frame.Environment;
        NVector3 dir = frame.HasLight ? Handedness.Point(frame.Light.Direction.normalized) : new NVector3(0, -1, 0);
        Color lc = frame.HasLight ? frame.Light.Color * frame.Light.Intensity : Color.black;
        SetVec3(_lit, _locLightDir, dir);
        SetVec3(_lit, _locLightColor, new NVector3(lc.r, lc.g, lc.b));
        SetColor3(_lit, _locAmbientSky, env.AmbientSky);
        SetColor3(_lit, _locAmbientGround, env.AmbientGround);
        SetColor3(_lit, _locFogColor, env.FogColor);
        System.Numerics.Vector2 range = env.Fog ? new(env.FogStart, env.FogEnd) : new(0f, 0f);
        Raylib.SetShaderValue(_lit, _locFogRange, range, ShaderUniformDataType.Vec2);
        _shadowStrength = shadowStrength;
        _appliedShadowStrength = -1f;
        Raylib.SetShaderValue(_lit, _locSoftShadows, frame.Light.SoftShadows && !LowQuality ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTime, Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightViewProjection);
        Raylib.SetShaderValue(_lit, _locNormalOffset, _normalOffset, ShaderUniformDataType.Float);
    }

    /// <summary>Room for sorting the see-through items; kept between frames.</summary>
    private void PrepareOrder(RenderFrame frame, int layers)
    {
        int need = frame.ItemCount + layers;
        if (_order.Length < need)
        {
            _order = new int[need * 2];
            _keys = new float[need * 2];
        }
        if (_hidden.Length < frame.ItemCount) _hidden = new int[frame.ItemCount * 2];
    }

    /// <param name="layers">World UI canvases to sort among the see-through items (the main view's).</param>
    private void DrawView(RenderFrame frame, ref ViewItem view, int layers)
    {
        Vector3 forward = view.Rotation * Vector3.forward;
        Vector3 up = view.Rotation * Vector3.up;
        if (view.Clear)
        {
            // raylib's 2D space is in logical pixels, which differ from the drawable's on high-DPI screens.
            if (view.Sky) DrawSky(frame.Environment, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            else Raylib.ClearBackground(ToRaylib(view.Background));
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            _clearDepth?.Invoke(Gl.DepthBufferBit);
        }

        var camera = new Camera3D
        {
            Position = Handedness.Point(view.Position),
            Target = Handedness.Point(view.Position + forward),
            Up = Handedness.Point(up),
            FovY = view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView,
            Projection = view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        (float near, float far) = ClipPlanes(view.Near, view.Far);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        SetVec3(_lit, _locViewPos, camera.Position);

        int transparent = 0, hidden = 0;
        for (int i = 0; i < frame.ItemCount; i++)
        {
            ref DrawItem item = ref frame.Items[i];
            if (item.Transparent || item.Color.a < 0.999f)
            {
                Vector3 p = new(item.World.M41, item.World.M42, item.World.M43);
                _order[transparent] = i;
                _keys[transparent] = -(p - view.Position).sqrMagnitude;
                transparent++;
                continue;
            }
            if (item.ShowWhenHidden)
            {
                _hidden[hidden++] = i;
                continue;
            }
            DrawLit(ref item);
        }
        if (hidden > 0) DrawHidden(frame, hidden, camera.Position);
        // A world canvas is one more see-through thing, at its middle; one drawn on top goes last.
        for (int l = 0; l < layers; l++)
        {
            Vector3 p = WorldOverlay!.LayerPosition(l, out bool onTop);
            _order[transparent] = ~l;
            _keys[transparent] = onTop ? float.PositiveInfinity : -(p - view.Position).sqrMagnitude;
            transparent++;
        }
        if (transparent > 0)
        {
            Array.Sort(_keys, _order, 0, transparent);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // A glow or decal laid on a surface at the same height wins over it instead of flickering.
            bool offset = _glEnable != null && _polygonOffset != null && _glDisable != null;
            if (offset)
            {
                _glEnable!(Gl.PolygonOffsetFill);
                _polygonOffset!(-1f, -4f);
            }
            for (int k = 0; k < transparent; k++)
            {
                int i = _order[k];
                if (i >= 0)
                {
                    DrawLit(ref frame.Items[i]);
                    continue;
                }
                Rlgl.DrawRenderBatchActive();
                WorldOverlay!.DrawLayer(~i);
                // The painter leaves depth testing off and depth writes on; the see-through pass wants them the other way.
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
            Rlgl.DrawRenderBatchActive();
            if (offset) _glDisable!(Gl.PolygonOffsetFill);
            Rlgl.EnableDepthMask();
        }
        Effects?.Draw(view.Position, view.Rotation * Vector3.right, up);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The marked things: first their silhouettes where what is already drawn stands in front of
    /// them (only the rest of the scene: a thing's own parts never hide it), then the things
    /// themselves, which cover their silhouettes wherever they are in sight.
    /// </summary>
    private void DrawHidden(RenderFrame frame, int count, NVector3 eye)
    {
        if (_silhouetteReady)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _depthFunc!(Gl.Greater);
            SetVec3(_silhouette, _locSilViewPos, eye);
            for (int k = 0; k < count; k++)
            {
                ref DrawItem item = ref frame.Items[_hidden[k]];
                if (item.Mesh is null || !Meshes.TryGet(item.Mesh, out Raylib_cs.Mesh gpu)) continue;
                _silhouetteMaterial.Maps[0].Color = ToRaylib(item.Color);
                Raylib.DrawMesh(gpu, _silhouetteMaterial, Handedness.Model(item.World));
                DrawCalls++;
            }
            Rlgl.DrawRenderBatchActive();
            _depthFunc!(Gl.LessOrEqual);
            Rlgl.EnableDepthMask();
        }
        for (int k = 0; k < count; k++) DrawLit(ref frame.Items[_hidden[k]]);
    }

    private void DrawLit(ref DrawItem item)
    {
        if (item.Mesh is null || !Meshes.TryGet(item.Mesh, out Raylib_cs.Mesh gpu)) return;
        _litMaterial.Maps[0].Color = ToRaylib(item.Color);
        // Only changed when it changes: most of a scene receives shadows.
        float strength = item.ReceiveShadows ? _shadowStrength : 0f;
        if (strength != _appliedShadowStrength)
        {
            Raylib.SetShaderValue(_lit, _locShadowStrength, strength, ShaderUniformDataType.Float);
            _appliedShadowStrength = strength;
        }
        SetColor3(_lit, _locEmission, item.Emission);
        Raylib.SetShaderValue(_lit, _locWave, item.Wave, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, _litMaterial, Handedness.Model(item.World));
        DrawCalls++;
    }

    private void ShadowPass(RenderFrame frame)
    {
        // Fit the light's box around everything that casts or receives, so small dioramas get
        // fine shadows and large ones still get some. The box is fitted in the light's own view,
        // round each mesh's real bounds: every texel the map spends outside the scene would make
        // the shadows inside it coarser.
        Vector3 min = Vector3.positiveInfinity, max = -Vector3.positiveInfinity;
        for (int i = 0; i < frame.ItemCount; i++)
        {
            ref DrawItem item = ref frame.Items[i];
            if (!item.CastShadows && !item.ReceiveShadows) continue;
            if (item.Mesh is null || !Meshes.TryGet(item.Mesh, out _, out Vector3 lc, out Vector3 le)) continue;
            ref Matrix4x4 m = ref item.World;
            Vector3 p = new(lc.x * m.M11 + lc.y * m.M21 + lc.z * m.M31 + m.M41,
                            lc.x * m.M12 + lc.y * m.M22 + lc.z * m.M32 + m.M42,
                            lc.x * m.M13 + lc.y * m.M23 + lc.z * m.M33 + m.M43);
            Vector3 e = new(le.x * MathF.Abs(m.M11) + le.y * MathF.Abs(m.M21) + le.z * MathF.Abs(m.M31),
                            le.x * MathF.Abs(m.M12) + le.y * MathF.Abs(m.M22) + le.z * MathF.Abs(m.M32),
                            le.x * MathF.Abs(m.M13) + le.y * MathF.Abs(m.M23) + le.z * MathF.Abs(m.M33));
            min = Vector3.Min(min, p - e);
            max = Vector3.Max(max, p + e);
        }
        if (min.x > max.x) return;
        Vector3 centre = (min + max) * 0.5f;
        float radius = Math.Clamp((max - min).magnitude * 0.5f, 1f, 60f);

        Vector3 dir = frame.Light.Direction.sqrMagnitude > 1e-8f ? frame.Light.Direction.normalized : Vector3.down;
        NVector3 c = Handedness.Point(centre);
        NVector3 d = Handedness.Point(dir);
        NVector3 eye = c - d * (radius * 2f);
        NVector3 up = MathF.Abs(d.Y) > 0.99f ? NVector3.UnitZ : NVector3.UnitY;
        Matrix4x4 view = Raymath.MatrixLookAt(eye, c, up);
        // The look-at's own axes: the box's eight corners in them give the tightest square round the scene.
        NVector3 vz = NVector3.Normalize(eye - c), vx = NVector3.Normalize(NVector3.Cross(up, vz)), vy = NVector3.Cross(vz, vx);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        float near = float.MaxValue, far = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            Vector3 corner = new((k & 1) == 0 ? min.x : max.x, (k & 2) == 0 ? min.y : max.y, (k & 4) == 0 ? min.z : max.z);
            NVector3 q = Handedness.Point(corner) - eye;
            float x = NVector3.Dot(q, vx), y = NVector3.Dot(q, vy), depth = -NVector3.Dot(q, vz);
            left = MathF.Min(left, x); right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y); top = MathF.Max(top, y);
            near = MathF.Min(near, depth); far = MathF.Max(far, depth);
        }
        // As large as the old square at most: a vast scene keeps shadows round its middle.
        left = MathF.Max(left, -radius); right = MathF.Min(right, radius);
        bottom = MathF.Max(bottom, -radius); top = MathF.Min(top, radius);
        // One square texel size on both axes, so a shadow is as sharp whichever way it runs.
        float half = MathF.Max(MathF.Max(right - left, top - bottom) * 0.5f, 0.5f) * 1.02f;
        float mx = (left + right) * 0.5f, my = (bottom + top) * 0.5f;
        Matrix4x4 proj = Raymath.MatrixOrtho(mx - half, mx + half, my - half, my + half, MathF.Max(0.01f, near - 1f), far + 1f);
        _lightViewProjection = Raymath.MatrixMultiply(view, proj);
        _normalOffset = 2f * half / _shadowSize * 2.5f;

        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize },
            Depth = new Texture2D { Id = _shadowTexture, Width = _shadowSize, Height = _shadowSize },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Raylib.SetShaderValue(_depth, _locDepthTime, Time, ShaderUniformDataType.Float);
        for (int i = 0; i < frame.ItemCount; i++)
        {
            ref DrawItem item = ref frame.Items[i];
            if (!item.CastShadows || item.Transparent || item.Color.a < 0.5f) continue;
            if (item.Mesh is null || !Meshes.TryGet(item.Mesh, out Raylib_cs.Mesh gpu)) continue;
            Raylib.SetShaderValue(_depth, _locDepthWave, item.Wave, ShaderUniformDataType.Float);
            Raylib.DrawMesh(gpu, _depthMaterial, Handedness.Model(item.World));
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The sky fades from its top colour at the top of the view to the horizon colour where the
    /// horizon is, then to the bottom colour. Dioramas are seen from above, so the horizon usually
    /// lies off the top of the view; it is kept in the lower part so the fade always shows.
    /// </summary>
    private static void DrawSky(in EnvironmentItem env, in ViewItem view, int width, int height)
    {
        Vector3 forward = view.Rotation * Vector3.forward;
        float pitch = MathF.Asin(Math.Clamp(forward.y, -1f, 1f));
        float half = view.FieldOfView * Mathf.Deg2Rad * 0.5f;
        // 0 at the top of the view, 1 at the bottom; the horizon rises as the camera looks down.
        float horizon = 0.5f + MathF.Tan(pitch) / MathF.Tan(half) * 0.5f;
        int h = (int)(Math.Clamp(horizon, 0.45f, 1f) * height);
        RColor top = ToRaylib(env.SkyTop), mid = ToRaylib(env.SkyHorizon), bottom = ToRaylib(env.SkyBottom);
        Raylib.ClearBackground(mid);
        Raylib.DrawRectangleGradientV(0, 0, width, h, top, mid);
        if (h < height) Raylib.DrawRectangleGradientV(0, h, width, height - h, mid, bottom);
        Rlgl.DrawRenderBatchActive();
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static void SetVec3(Shader s, int loc, NVector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static void SetColor3(Shader s, int loc, Color c) => SetVec3(s, loc, new NVector3(c.r, c.g, c.b));

    public void Dispose()
    {
        Meshes.Dispose();
        ReleaseShadowMap();
        if (_lit.Id != 0) Raylib.UnloadShader(_lit);
        if (_depth.Id != 0) Raylib.UnloadShader(_depth);
        if (_silhouette.Id != 0 && _silhouette.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_silhouette);
        _lit = default;
        _depth = default;
        _silhouette = default;
    }
}

/// <summary>
/// Flat layers that stand in the scene (world-space UI canvases), drawn into the main view
/// against its depth, each at its place among the see-through things.
/// </summary>
internal interface ISceneOverlay
{
    /// <summary>Readies this frame's layers; how many there are (none where they cannot be drawn into the scene).</summary>
    int Gather();

    /// <summary>Where a layer stands in the engine's world; on top: drawn over all the scene.</summary>
    Vector3 LayerPosition(int layer, out bool onTop);

    /// <summary>Draws one layer, inside the view's 3D pass.</summary>
    void DrawLayer(int layer);

    /// <summary>After the view: whatever could not go into the scene, drawn flat over it.</summary>
    void DrawFlat();
}

/// <summary>
/// The few GL calls raylib does not wrap (a depth-only clear, polygon offset, the depth test's
/// comparison, a depth texture's compare mode), taken from the GL library the window already loaded. Missing ones are null and
/// their effect is skipped.
/// </summary>
internal static class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint PolygonOffsetFill = 0x8037;
    public const uint LessOrEqual = 0x0203, Greater = 0x0204;
    public const uint Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801;
    public const uint TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D;
    public const int Linear = 0x2601, CompareRefToTexture = 0x884E;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void EnableFn(uint cap);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void PolygonOffsetFn(float factor, float units);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void BindTextureFn(uint target, uint texture);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void TexParameterFn(uint target, uint name, int value);

    private static IntPtr s_lib;

    public static T? Load<T>(string name) where T : Delegate
    {
        if (s_lib == IntPtr.Zero)
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
            foreach (string n in names)
            {
                if (NativeLibrary.TryLoad(n, out s_lib)) break;
            }
            if (s_lib == IntPtr.Zero) return null;
        }
        return NativeLibrary.TryGetExport(s_lib, name, out IntPtr fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;
    }
}
