namespace Tumbrix.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps what cameras of lower depth drew; only depth is cleared.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the world. Cameras that are switched on draw in order of <see cref="depth"/>, lowest
/// first, so a close-up camera of higher depth covers the main one while it is on. Screen points
/// are in pixels from the bottom-left with z the distance in front of the camera; viewport points
/// run 0..1. All of it works headless, from <see cref="Screen"/>'s size.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Draw order among the cameras that are on: lower first, higher over it.</summary>
    public float depth;
    public bool orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>The first camera switched on and tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            if (RenderRegistry.Current is not { } reg) return null;
            List<Camera> list = reg.cameras;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].CompareTag("MainCamera")) return list[i];
            }
            return null;
        }
    }

    public static int allCamerasCount => RenderRegistry.Current?.cameras.Count ?? 0;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    protected override void OnEnable()
    {
        if (RenderRegistry.Current is { } reg) RenderRegistry.Add(reg.cameras, this);
    }

    protected override void OnDisable()
    {
        RenderRegistry.Current?.cameras.Remove(this);
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or at any distance (orthographic).</summary>
    private (float X, float Y) HalfExtent()
    {
        float y = orthographic ? orthographicSize : MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        return (y * aspect, y);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Transform t = transform;
        Vector3 v = Quaternion.Inverse(t.rotation) * (position - t.position);
        (float hx, float hy) = HalfExtent();
        float scale = orthographic ? 1f : v.z;
        if (!orthographic && MathF.Abs(scale) < 1e-7f) scale = 1e-7f;
        return new Vector3(0.5f + v.x / (scale * hx) * 0.5f, 0.5f + v.y / (scale * hy) * 0.5f, v.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Transform t = transform;
        (float hx, float hy) = HalfExtent();
        float scale = orthographic ? 1f : position.z;
        var v = new Vector3((position.x * 2f - 1f) * hx * scale, (position.y * 2f - 1f) * hy * scale, position.z);
        return t.position + t.rotation * v;
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position) =>
        new(pixelWidth > 0 ? position.x / pixelWidth : 0f, pixelHeight > 0 ? position.y / pixelHeight : 0f, position.z);

    public Vector3 ViewportToScreenPoint(Vector3 position) => new(position.x * pixelWidth, position.y * pixelHeight, position.z);

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        Vector3 far = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }
}
