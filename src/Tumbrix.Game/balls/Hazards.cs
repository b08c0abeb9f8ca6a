using MyApp.Golf;

namespace Tumbrix;

/// <summary>What a losing volume is to the player: water, lava, or the drop off the course.</summary>
public enum HazardKind
{
    /// <summary>Read from the volume's name: lava, water (pond, lake, river, canal, sea), else a fall.</summary>
    Auto = 0,
    Water = 1,
    Lava = 2,
    Fall = 3,
}

/// <summary>
/// Shows how a ball was lost. Water splashes and swallows it, lava flares, smokes and sizzles as
/// the ball sinks in, and a ball that drops off the course is watched as it falls: the camera
/// stops following it. Every hazard is also a <c>Hazard</c> trace event, so a headless run says
/// what happened.
/// </summary>
public static class Hazards
{
    public const string SplashEffect = "Effects/Splash";
    public const string BurnEffect = "Effects/LavaBurn";

    /// <summary>The launched object <paramref name="ball"/> entered the losing volume <paramref name="volume"/>.</summary>
    public static void Enter(Collider volume, Transform ball)
    {
        if (ball == null || ball.GetComponent<HazardSink>() != null) return;
        DeadZoneTrigger? zone = volume.GetComponent<DeadZoneTrigger>();
        HazardKind kind = zone is not null && zone.kind != HazardKind.Auto ? zone.kind : KindOf(volume.gameObject);
        Show(kind, volume.bounds.max.y, volume.gameObject.name, ball);
    }

    /// <summary>The hazard <paramref name="kind"/>, whose surface lies at <paramref name="surface"/>, took <paramref name="ball"/>.</summary>
    public static void Show(HazardKind kind, float surface, string volume, Transform ball)
    {
        if (Trace.Enabled) Trace.Write("Hazard", "kind", Name(kind), "volume", volume);
        CourseWatch.Leave();
        Vector3 at = ball.position;
        switch (kind)
        {
            case HazardKind.Water:
                Spawn(SplashEffect, new Vector3(at.x, Mathf.Min(surface, at.y + 0.3f), at.z), null);
                AudioControl.Instance?.PlaySplash();
                Sink(ball, speed: 0.7f, hold: 0.003f, glow: default);
                break;
            case HazardKind.Lava:
                Spawn(BurnEffect, new Vector3(at.x, Mathf.Min(surface, at.y + 0.3f), at.z), ball);
                AudioControl.Instance?.PlaySizzle();
                Sink(ball, speed: 0.25f, hold: 0.0005f, glow: new Color(1f, 0.38f, 0.08f));
                break;
            default:
                // The lost jingle that follows says it; the camera letting the ball go shows it.
                break;
        }
    }

    /// <summary>The kind a volume reads as, from its own name and its children's.</summary>
    public static HazardKind KindOf(GameObject volume)
    {
        if (Named(volume.transform, "lava")) return HazardKind.Lava;
        string n = volume.name;
        foreach (string water in s_waterNames)
            if (n.Contains(water, StringComparison.OrdinalIgnoreCase)) return HazardKind.Water;
        return HazardKind.Fall;
    }

    static readonly string[] s_waterNames = ["water", "pond", "lake", "river", "canal", "sea"];

    static bool Named(Transform t, string part)
    {
        if (t.gameObject.name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        for (int i = 0; i < t.childCount; i++)
            if (Named(t.GetChild(i), part)) return true;
        return false;
    }

    public static string Name(HazardKind kind) => kind switch
    {
        HazardKind.Water => "water",
        HazardKind.Lava => "lava",
        _ => "fall",
    };

    static void Spawn(string template, Vector3 at, Transform? follow)
    {
        GameObject? effect = Resources.Load<GameObject>(template);
        if (effect is null)
        {
            Debug.LogError($"hazard effect '{template}' is missing; the hazard shows no effect");
            return;
        }
        GameObject fx = Object.Instantiate(effect, at, Quaternion.identity);
        // Smoke rises from the ball as it goes under; a splash stays where the ball broke the surface.
        if (follow != null) fx.transform.SetParent(follow, worldPositionStays: true);
        Object.Destroy(fx, 4f);
    }

    static void Sink(Transform ball, float speed, float hold, Color glow)
    {
        HazardSink sink = ball.gameObject.AddComponent<HazardSink>();
        sink.sinkSpeed = speed;
        sink.keepPerSecond = hold;
        sink.glow = glow;
    }
}

/// <summary>
/// A ball caught by water or lava: it loses its way at once and goes under slowly, glowing if the
/// hazard burns, then stays where it came to.
/// </summary>
public sealed class HazardSink : Behaviour
{
    public const float Seconds = 1.6f;

    [NotAuthored] public float sinkSpeed = 0.6f;
    /// <summary>Share of the ball's speed kept after a second in the hazard.</summary>
    [NotAuthored] public float keepPerSecond = 0.05f;
    [NotAuthored] public Color glow;

    Rigidbody? _body;
    Rigidbody2D? _flat;
    MeshRenderer[] _renderers = [];
    Color[] _colors = [];
    float _time;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.useGravity = false;
        // A ball of the flat holes goes under the same way, in its plane.
        _flat = _body == null ? GetComponent<Rigidbody2D>() : null;
        if (_flat != null) _flat.gravityScale = 0f;
        _renderers = GetComponentsInChildren<MeshRenderer>();
        _colors = new Color[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _colors[i] = _renderers[i].color;
    }

    protected override void FixedUpdate()
    {
        if (_flat != null)
        {
            SinkFlat(_flat);
            return;
        }
        if (_body == null || _body.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        _time += dt;
        if (_time >= Seconds)
        {
            _body.velocity = Vector3.zero;
            _body.angularVelocity = Vector3.zero;
            _body.isKinematic = true;
            return;
        }
        float keep = MathF.Pow(keepPerSecond, dt);
        Vector3 v = _body.velocity;
        _body.velocity = new Vector3(v.x * keep, Mathf.Lerp(v.y, -sinkSpeed, (keepPerSecond < 0.001f ? 25f : 10f) * dt), v.z * keep);
        _body.angularVelocity *= keep;
    }

    void SinkFlat(Rigidbody2D body)
    {
        if (body.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        _time += dt;
        if (_time >= Seconds)
        {
            body.velocity = Vector2.zero;
            body.angularVelocity = 0f;
            body.isKinematic = true;
            return;
        }
        float keep = MathF.Pow(keepPerSecond, dt);
        Vector2 v = body.velocity;
        body.velocity = new Vector2(v.x * keep, Mathf.Lerp(v.y, -sinkSpeed, (keepPerSecond < 0.001f ? 25f : 10f) * dt));
        body.angularVelocity *= keep;
    }

    protected override void Update()
    {
        if (glow.a <= 0f) return;
        // Flares up, then chars as it goes under.
        float k = Mathf.Clamp01(_time / Seconds);
        float flare = k < 0.2f ? k / 0.2f : 1f - (k - 0.2f) / 0.8f;
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r == null) continue;
            r.color = Color.Lerp(_colors[i], new Color(0.18f, 0.08f, 0.05f, _colors[i].a), k);
            r.emission = glow * (flare * 0.9f);
        }
    }
}
