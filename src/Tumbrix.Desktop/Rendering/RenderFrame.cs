using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Tumbrix.Desktop.Rendering;

/// <summary>One thing to draw, in the engine's left-handed world.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    /// <summary>Local to world, row-vector convention as System.Numerics builds it.</summary>
    public Matrix4x4 World;
    public Color Color;
    public Color Emission;
    public bool CastShadows;
    public bool ReceiveShadows;
    public bool Transparent;
    /// <summary>Cloth wave amplitude; 0 keeps the mesh still.</summary>
    public float Wave;
    /// <summary>A silhouette of it shows through whatever solid hides it.</summary>
    public bool ShowWhenHidden;
}

/// <summary>One camera's view, in the engine's left-handed world.</summary>
internal struct ViewItem
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;
    public bool Orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize;
    /// <summary>True: the sky gradient behind; false: <see cref="Background"/> as a flat colour.</summary>
    public bool Sky;
    /// <summary>False keeps what earlier cameras drew and only clears depth.</summary>
    public bool Clear;
    public Color Background;
    /// <summary>The main camera's view: the one world-space UI is drawn into.</summary>
    public bool Main;
}

internal struct LightItem
{
    /// <summary>The direction the light travels, in the engine's world.</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public bool Shadows;
    public bool SoftShadows;
    public float ShadowStrength;
}

internal struct EnvironmentItem
{
    public Color AmbientSky;
    public Color AmbientGround;
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    public Color SkyTop;
    public Color SkyHorizon;
    public Color SkyBottom;

    public static EnvironmentItem Default => new()
    {
        AmbientSky = new Color(0.42f, 0.47f, 0.56f),
        AmbientGround = new Color(0.3f, 0.28f, 0.26f),
        Fog = true,
        FogColor = new Color(0.78f, 0.88f, 0.97f),
        FogStart = 18f,
        FogEnd = 60f,
        SkyTop = new Color(0.3f, 0.58f, 0.93f),
        SkyHorizon = new Color(0.78f, 0.88f, 0.97f),
        SkyBottom = new Color(0.9f, 0.93f, 0.96f),
    };
}

/// <summary>
/// What one frame draws, gathered from the scene before any GL call. Arrays grow and are kept,
/// so steady frames do not allocate.
/// </summary>
internal sealed class RenderFrame
{
    public DrawItem[] Items = new DrawItem[64];
    public int ItemCount;
    public ViewItem[] Views = new ViewItem[4];
    public int ViewCount;
    public LightItem Light;
    public bool HasLight;
    public EnvironmentItem Environment = EnvironmentItem.Default;

    public void Clear()
    {
        // Drop the mesh references so destroyed objects' geometry can be collected.
        Array.Clear(Items, 0, ItemCount);
        ItemCount = 0;
        ViewCount = 0;
        HasLight = false;
        Environment = EnvironmentItem.Default;
    }

    public ref DrawItem AddItem()
    {
        if (ItemCount == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        ref DrawItem item = ref Items[ItemCount++];
        item = default;
        return ref item;
    }

    public ref ViewItem AddView()
    {
        if (ViewCount == Views.Length) Array.Resize(ref Views, Views.Length * 2);
        ref ViewItem view = ref Views[ViewCount++];
        view = default;
        return ref view;
    }
}
