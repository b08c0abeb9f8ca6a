namespace Tumbrix.Engine;

public enum ParticleShape { Sphere = 0, Cone = 1, Point = 2 }
public enum SimulationSpace { Local = 0, World = 1 }

/// <summary>A burst of particles at a time after the system starts playing.</summary>
[Serializable]
public class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>A live particle: where it is and how far through its life.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    public Color startColor;

    public readonly float life01 => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}

/// <summary>
/// Emits and moves particles (the drawing is the window's). Emission is by rate and by bursts;
/// size and colour change over each particle's life; gravity pulls them. Deterministic: each system
/// has its own random sequence, so effects do not disturb the game's random numbers.
/// </summary>
public class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 1f;
    /// <summary>A second value gives each particle a lifetime between the two.</summary>
    public float startLifetimeMax;
    public float startSpeed = 5f;
    public float startSpeedMax;
    public float startSize = 0.2f;
    public float startSizeMax;
    public Color startColor = Color.white;
    /// <summary>Multiplies the world gravity (0 to 1 for most effects).</summary>
    public float gravityModifier;
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Particles a second while playing.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 256;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;
    public SimulationSpace simulationSpace = SimulationSpace.World;
    /// <summary>Size multiplier at the end of life (1 at the start).</summary>
    public float sizeOverLifetimeEnd = 1f;
    /// <summary>Colour multiplier at the end of life (white at the start).</summary>
    public Color colorOverLifetimeEnd = Color.white;
    /// <summary>Velocity kept per second (1 keeps all).</summary>
    public float damping = 1f;
    public int seed;
    public float simulationSpeed = 1f;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private uint _rng;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing;
    public int particleCount => _count;
    public float time => _time;

    /// <summary>The live particles for the renderer; positions are world positions unless simulating in local space.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.startSize * Mathf.LerpUnclamped(1f, sizeOverLifetimeEnd, p.life01);

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(Color.white, colorOverLifetimeEnd, p.life01);

    protected override void Awake()
    {
        _rng = (uint)(seed != 0 ? seed : StableHash(name)) | 1u;
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
        if (playOnAwake) Play(false);
    }

    protected override void OnEnable() => Runtime.Current?.GetSystem<EffectsSystem>().Register(this);
    protected override void OnDisable() => Runtime.Current?.FindSystem<EffectsSystem>()?.Unregister(this);

    public void Play() => Play(true);

    /// <summary>Starts emitting from the beginning of the cycle; with children, their systems too.</summary>
    public void Play(bool withChildren)
    {
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    public void Stop() => Stop(true, false);

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren, bool clear)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
        if (withChildren) ForChildren(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false));
    }

    public void Clear() => _count = 0;

    public void Pause() => _playing = false;

    /// <summary>Emits a number of particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
            foreach (ParticleSystem p in t.GetChild(i).gameObject.GetComponentsInChildren<ParticleSystem>(true)) action(p);
    }

    internal void Simulate(float dt)
    {
        dt *= simulationSpeed;
        if (dt <= 0f) return;
        if (_playing && _emitting)
        {
            float prev = _time;
            _time += dt;
            float start = startDelay;
            if (_time >= start)
            {
                float cycle = Math.Max(0.0001f, duration);
                float t0 = Math.Max(0f, prev - start), t1 = _time - start;
                while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= t1) Emit(bursts[_nextBurst++].count);
                _emitDebt += rateOverTime * (t1 - t0);
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
                if (t1 >= cycle)
                {
                    if (loop) { _time -= cycle; _nextBurst = 0; }
                    else _emitting = false;
                }
            }
        }

        Vector3 g = gravity * gravityModifier * dt;
        float keep = damping >= 1f ? 1f : MathF.Pow(Mathf.Clamp01(damping), dt);
        // In place: a particle is moved only when one before it has died.
        Particle[] all = _particles;
        int count = Math.Min(_count, all.Length), w = 0;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref all[i];
            float age = p.age + dt;
            if (age >= p.lifetime) continue;
            p.age = age;
            Vector3 v = p.velocity;
            v = new Vector3((v.x + g.x) * keep, (v.y + g.y) * keep, (v.z + g.z) * keep);
            p.velocity = v;
            p.position = new Vector3(p.position.x + v.x * dt, p.position.y + v.y * dt, p.position.z + v.z * dt);
            if (w != i) all[w] = p;
            w++;
        }
        _count = w;
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Spawn()
    {
        if (_count >= maxParticles) return;
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, Math.Max(16, Math.Min(maxParticles, Math.Max(_particles.Length * 2, _count + 1))));
        Vector3 dir;
        Vector3 offset = Vector3.zero;
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                offset = dir * shapeRadius * Next01();
                break;
            case ParticleShape.Cone:
                {
                    float ang = shapeAngle * Mathf.Deg2Rad * MathF.Sqrt(Next01());
                    float around = Next01() * 2f * MathF.PI;
                    dir = new Vector3(MathF.Sin(ang) * MathF.Cos(around), MathF.Sin(ang) * MathF.Sin(around), MathF.Cos(ang));
                    offset = new Vector3(dir.x, dir.y, 0f) * shapeRadius;
                    break;
                }
            default:
                dir = Vector3.forward;
                break;
        }
        Particle p = new()
        {
            lifetime = Range(startLifetime, startLifetimeMax),
            startSize = Range(startSize, startSizeMax),
            startColor = startColor,
            rotation = Next01() * 360f,
        };
        float speed = Range(startSpeed, startSpeedMax);
        if (simulationSpace == SimulationSpace.World)
        {
            Transform t = transform;
            p.position = t.TransformPoint(offset);
            p.velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private float Range(float a, float b) => b > a ? a + (b - a) * Next01() : a;

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, a = Next01() * 2f * MathF.PI, r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
