/*
 * Keeps the point data for moving trails and fixed polylines, and drives particles and trails each
 * frame. A trail adds itself to EffectsSystem when enabled and leaves it when disabled; in
 * between, LateUpdate calls its Sample, which ages, drops and lays points. Particle systems
 * register the same way but are stepped in Update. LineRenderer takes no part in this: its points
 * change only when they are set, and its width and colour are worked out on request.
 */
namespace Tumbrix.Engine;

/// <summary>A point of a trail and when it was laid.</summary>
public struct TrailPoint
{
    public Vector3 position;
    public float time;
}

/// <summary>A ribbon left behind a moving object; points older than <see cref="time"/> fade away.</summary>
public class TrailRenderer : Behaviour
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.05f;
    public bool emitting = true;
    public int maxPoints = 256;

    private TrailPoint[] _points = [];
    private int _count;
    /// <summary>
    /// Advances only in Sample, so a trail that is not being sampled does not age. Point times are
    /// readings of this clock, and neither Clear nor enabling resets it.
    /// </summary>
    private float _clock;

    public int positionCount => _count;

    /// <summary>Points from the oldest to the newest.</summary>
    public ReadOnlySpan<TrailPoint> points => _points.AsSpan(0, _count);

    /// <summary>Seconds since the trail started; a point's age is this minus its time.</summary>
    public float clock => _clock;

    /// <summary>0 at the head (newest), 1 at a point about to vanish.</summary>
    public float AgeOf(in TrailPoint p) => time > 0f ? Mathf.Clamp01((_clock - p.time) / time) : 1f;

    public float WidthAt(float age01) => Mathf.LerpUnclamped(startWidth, endWidth, age01);
    public Color ColorAt(float age01) => Color.Lerp(startColor, endColor, age01);

    public Vector3 GetPosition(int index) => _points[index].position;

    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        // Points from before a disable have not aged meanwhile; keeping them would stretch the
        // ribbon from the old place to the new one.
        _count = 0;
        Runtime.Current?.GetSystem<EffectsSystem>().Register(this);
    }

    protected override void OnDisable() => Runtime.Current?.FindSystem<EffectsSystem>()?.Unregister(this);

    internal void Sample(float dt)
    {
        _clock += dt;
        // Points lie oldest first, so the count can stop at the first one still young enough. With
        // time 0.5 and the clock at 2.0, points laid at 1.4 and 1.6 have ages 0.6 and 0.4, and
        // only the first goes.
        int drop = 0;
        while (drop < _count && _clock - _points[drop].time > time) drop++;
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            _count -= drop;
        }
        // Comes after the expiry step, so a trail that stops emitting still fades out.
        if (!emitting) return;
        Vector3 p = transform.position;
        if (_count > 0)
        {
            TrailPoint last = _points[_count - 1];
            if ((p - last.position).sqrMagnitude < minVertexDistance * minVertexDistance)
            {
                // Short of the distance, the newest point follows the object so the ribbon's head
                // stays attached. A lone point stays put, as the anchor the next one is measured
                // from.
                if (_count > 1) _points[_count - 1] = new TrailPoint { position = p, time = _clock };
                return;
            }
        }
        // At the cap the oldest point makes way for the new one; at least two are allowed, enough
        // for one segment.
        if (_count >= Math.Max(2, maxPoints))
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            _count--;
        }
        // Grows from 0 to 16, then doubles up to the cap: with maxPoints 40 the lengths run 16,
        // 32, 40.
        if (_points.Length <= _count) Array.Resize(ref _points, Math.Max(16, Math.Min(Math.Max(2, maxPoints), _points.Length * 2)));
        _points[_count++] = new TrailPoint { position = p, time = _clock };
    }
}

/// <summary>A polyline through points set from code or content.</summary>
public class LineRenderer : Behaviour
{
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Points are world positions; off, they are relative to the object.</summary>
    public bool useWorldSpace = true;
    public bool loop;
    public Vector3[] positions = [];
    /// <summary>
    /// How many leading entries of positions are in use; the array may be longer.
    /// </summary>
    [Authored] private int _positionCount;

    public int positionCount
    {
        get => _positionCount;
        set
        {
            value = Math.Max(0, value);
            // Doubling spares repeated growth: from length 4, asking for 5 gives 8 slots with 5 in
            // use. Shrinking lowers only the count and leaves the array alone.
            if (positions.Length < value) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            _positionCount = value;
        }
    }

    protected override void OnContentBound()
    {
        // A count of zero or beyond the array means all of it: three positions with a count of 0
        // or 9 give 3, while 2 stays 2.
        if (_positionCount == 0 || _positionCount > positions.Length) _positionCount = positions.Length;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // Checked against the count, since the array can hold spare slots past it.
        if (index < 0 || index >= _positionCount) throw new ArgumentOutOfRangeException(nameof(index), "no such line point");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if (index < 0 || index >= _positionCount) throw new ArgumentOutOfRangeException(nameof(index), "no such line point");
        return positions[index];
    }

    public void SetPositions(Vector3[] points)
    {
        // Must precede the copy, because the setter makes the array long enough.
        positionCount = points.Length;
        Array.Copy(points, positions, points.Length);
    }

    /// <summary>A point in world space, whatever <see cref="useWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    public float WidthAt(float along01) => Mathf.LerpUnclamped(startWidth, endWidth, along01);
    public Color ColorAt(float along01) => Color.Lerp(startColor, endColor, along01);
}

/// <summary>Moves the particles once a frame and lays trail points after everything has moved.</summary>
public sealed class EffectsSystem : EngineSystem
{
    private readonly List<ParticleSystem?> _particles = new();
    private readonly List<TrailRenderer?> _trails = new();
    private bool _ticking;

    public override int Order => 30;

    public int particleSystemCount => _particles.Count;

    internal void Register(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Register(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }

    internal void Unregister(ParticleSystem p) => Drop(_particles, p);
    internal void Unregister(TrailRenderer t) => Drop(_trails, t);

    private void Drop<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // During a pass the slot is only blanked, since removing it would shift later entries down
        // and the loop would skip one.
        if (_ticking) list[i] = null; else list.RemoveAt(i);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _particles.Count; i++)
            {
                ParticleSystem? p = _particles[i];
                if (p is null || !p.isActiveAndEnabled) continue;
                // Caught per system, so one that throws does not keep the rest from moving this
                // frame.
                try { p.Simulate(dt); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { _ticking = false; }
        // Sweeps out slots blanked during the pass, now that no loop depends on the indexes.
        _particles.RemoveAll(static p => p is null);
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _trails.Count; i++)
            {
                TrailRenderer? t = _trails[i];
                if (t is null || !t.isActiveAndEnabled) continue;
                t.Sample(dt);
            }
        }
        finally { _ticking = false; }
        _trails.RemoveAll(static t => t is null);
    }
}
