namespace Tumbrix.Engine;

/// <summary>
/// The look shared by the whole scene: ambient light from the sky and from the ground, distance
/// fog, and the sky gradient behind cameras that clear to the sky. A scene sets them through a
/// <see cref="SceneAmbience"/> object; loading another scene puts the defaults back.
/// </summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.42f, 0.47f, 0.56f);
    public static Color ambientGroundColor = new(0.3f, 0.28f, 0.26f);
    public static bool fog = true;
    public static Color fogColor = new(0.78f, 0.88f, 0.97f);
    public static float fogStartDistance = 18f;
    public static float fogEndDistance = 60f;
    public static Color skyTopColor = new(0.3f, 0.58f, 0.93f);
    public static Color skyHorizonColor = new(0.78f, 0.88f, 0.97f);
    public static Color skyBottomColor = new(0.9f, 0.93f, 0.96f);

    public static void Reset()
    {
        ambientLight = new(0.42f, 0.47f, 0.56f);
        ambientGroundColor = new(0.3f, 0.28f, 0.26f);
        fog = true;
        fogColor = new(0.78f, 0.88f, 0.97f);
        fogStartDistance = 18f;
        fogEndDistance = 60f;
        skyTopColor = new(0.3f, 0.58f, 0.93f);
        skyHorizonColor = new(0.78f, 0.88f, 0.97f);
        skyBottomColor = new(0.9f, 0.93f, 0.96f);
    }
}

/// <summary>Authored scene look: applied to <see cref="RenderSettings"/> when the object wakes.</summary>
public sealed class SceneAmbience : Behaviour
{
    public Color ambientLight = new(0.42f, 0.47f, 0.56f);
    public Color ambientGroundColor = new(0.3f, 0.28f, 0.26f);
    public bool fog = true;
    public Color fogColor = new(0.78f, 0.88f, 0.97f);
    public float fogStartDistance = 18f;
    public float fogEndDistance = 60f;
    public Color skyTopColor = new(0.3f, 0.58f, 0.93f);
    public Color skyHorizonColor = new(0.78f, 0.88f, 0.97f);
    public Color skyBottomColor = new(0.9f, 0.93f, 0.96f);

    protected override void OnEnable()
    {
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.ambientGroundColor = ambientGroundColor;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.skyTopColor = skyTopColor;
        RenderSettings.skyHorizonColor = skyHorizonColor;
        RenderSettings.skyBottomColor = skyBottomColor;
    }
}
