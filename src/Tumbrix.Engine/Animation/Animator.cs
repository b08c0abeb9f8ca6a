namespace Tumbrix.Engine;

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatedProperty
{
    /// <summary>The anchored position of a UI element, the local position of anything else.</summary>
    Position = 0,
    Scale = 1,
    /// <summary>Local Euler angles in degrees, interpolated as numbers (so 0 to 360 is a full turn).</summary>
    Rotation = 2,
    /// <summary>The colour of the target's image or label.</summary>
    Color = 3,
    /// <summary>The alpha of the target's canvas group if it has one, else of its image or label.</summary>
    Alpha = 4,
    /// <summary>Whether the target object is active; keys switch it, they do not blend.</summary>
    Active = 5,
}

public enum ConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

[Serializable]
public class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>One key of a track: a time in seconds from the start of the state and the value there.</summary>
[Serializable]
public class AnimationKey
{
    public float time;
    /// <summary>Position, scale or rotation.</summary>
    public Vector3 value;
    public Color color = Color.white;
    public float alpha = 1f;
    public bool active = true;
}

[Serializable]
public class AnimationTrack
{
    /// <summary>Path of the animated object below the animator's object ("" or "." for the object itself).</summary>
    public string path = "";
    public AnimatedProperty property;
    /// <summary>Curve between consecutive keys.</summary>
    public Ease ease = Ease.Linear;
    public List<AnimationKey> keys = new();

    internal bool _sorted;
}

[Serializable]
public class AnimatorCondition
{
    public string parameter = "";
    public ConditionMode mode = ConditionMode.If;
    public float threshold;
}

[Serializable]
public class AnimatorTransition
{
    /// <summary>The state to go to.</summary>
    public string to = "";
    /// <summary>Only once the state has played this share of its length (1 = its end); off means at any time.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>All must hold; a trigger named here is used up when the transition is taken.</summary>
    public List<AnimatorCondition> conditions = new();
}

[Serializable]
public class AnimatorStateData
{
    public string name = "";
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    public float length;
    public bool loop;
    public float speed = 1f;
    /// <summary>A state to go to when this one ends (states that loop never end).</summary>
    public string next = "";
    public List<AnimationTrack> tracks = new();
    public List<AnimatorTransition> transitions = new();
}

/// <summary>What state an animator is in.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Time in the state divided by its length; counts up past 1 for looping states.</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly bool loop;

    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop;
    }

    public bool IsName(string n) => name == n;
}

/// <summary>
/// Plays small clips declared in content ("states") on an object and its children, switching between
/// them by parameters, by transitions when a state ends, or by <see cref="Play"/>.
/// </summary>
public class Animator : Behaviour
{
    public List<AnimatorStateData> states = new();
    public List<AnimatorParameter> parameters = new();
    /// <summary>Transitions checked from every state.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>The state entered when the animator is enabled; the first state when empty.</summary>
    public string defaultState = "";
    public float speed = 1f;
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool unscaledTime;

    private Dictionary<string, int>? _paramIndex;
    private float[] _values = [];
    private AnimatorStateData? _current;
    private float _time;
    private bool _warnedMissingState;

    public bool hasBoundPlayables => states.Count > 0;

    // ---- parameters ----

    private int ParamIndex(string name, AnimatorParameterType type)
    {
        EnsureParameters();
        if (_paramIndex!.TryGetValue(name, out int i)) return i;
        // Undeclared parameters are added rather than refused so that a missing declaration costs one log line, not a broken level.
        Debug.LogWarning($"Animator on '{this.name}': parameter '{name}' is not declared; adding it as {type}");
        parameters.Add(new AnimatorParameter { name = name, type = type });
        i = parameters.Count - 1;
        _paramIndex[name] = i;
        Array.Resize(ref _values, parameters.Count);
        return i;
    }

    private void EnsureParameters()
    {
        if (_paramIndex is not null && _values.Length == parameters.Count) return;
        _paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        _values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            AnimatorParameter p = parameters[i];
            _paramIndex[p.name] = i;
            _values[i] = p.type switch
            {
                AnimatorParameterType.Float => p.defaultFloat,
                AnimatorParameterType.Int => p.defaultInt,
                AnimatorParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
    }

    public void SetFloat(string name, float value) => Set(ParamIndex(name, AnimatorParameterType.Float), value);
    public void SetInteger(string name, int value) => Set(ParamIndex(name, AnimatorParameterType.Int), value);
    public void SetBool(string name, bool value) => Set(ParamIndex(name, AnimatorParameterType.Bool), value ? 1f : 0f);
    public void SetTrigger(string name) => Set(ParamIndex(name, AnimatorParameterType.Trigger), 1f);
    public void ResetTrigger(string name) => Set(ParamIndex(name, AnimatorParameterType.Trigger), 0f);
    private void Set(int index, float value) => _values[index] = value;
    public float GetFloat(string name) => Get(ParamIndex(name, AnimatorParameterType.Float));
    public int GetInteger(string name) => (int)Get(ParamIndex(name, AnimatorParameterType.Int));
    public bool GetBool(string name) => Get(ParamIndex(name, AnimatorParameterType.Bool)) != 0f;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) => Get(ParamIndex(name, AnimatorParameterType.Trigger)) != 0f;
    private float Get(int index) => _values[index];

    // ---- states ----

    public AnimatorStateInfo GetCurrentState()
    {
        if (_current is null) return new AnimatorStateInfo("", 0f, 0f, false);
        float len = Length(_current);
        return new AnimatorStateInfo(_current.name, len > 0f ? _time / len : 1f, len, _current.loop);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => GetCurrentState();

    public string currentStateName => _current?.name ?? "";

    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>Starts a state from its beginning and shows its first pose at once.</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    public void Play(string stateName, float normalizedTime)
    {
        AnimatorStateData? s = FindState(stateName);
        if (s is null)
        {
            Debug.LogError($"Animator on '{name}' has no state '{stateName}'");
            return;
        }
        Enter(s, Math.Max(0f, normalizedTime) * Length(s));
    }

    private AnimatorStateData? FindState(string n)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == n) return states[i];
        return null;
    }

    private void Enter(AnimatorStateData s, float time)
    {
        _current = s;
        _time = time;
        Evaluate(s, time);
    }

    private static float Length(AnimatorStateData s)
    {
        if (s.length > 0f) return s.length;
        float max = 0f;
        for (int i = 0; i < s.tracks.Count; i++)
        {
            List<AnimationKey> keys = s.tracks[i].keys;
            for (int k = 0; k < keys.Count; k++) max = Math.Max(max, keys[k].time);
        }
        return max;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        EnsureParameters();
        ReserveTargets();
        AnimatorStateData? start = defaultState.Length > 0 ? FindState(defaultState) : states.Count > 0 ? states[0] : null;
        if (start is null && defaultState.Length > 0 && !_warnedMissingState)
        {
            _warnedMissingState = true;
            Debug.LogError($"Animator on '{name}': default state '{defaultState}' does not exist");
            start = states.Count > 0 ? states[0] : null;
        }
        if (start is not null) Enter(start, 0f);
        Runtime.Current?.GetSystem<AnimatorSystem>().Register(this);
    }

    protected override void OnDisable() => Runtime.Current?.FindSystem<AnimatorSystem>()?.Unregister(this);

    internal void Tick(float scaledDt, float unscaledDt)
    {
        AnimatorStateData? s = _current;
        if (s is null) return;
        float dt = (unscaledTime ? unscaledDt : scaledDt) * speed * s.speed;
        float len = Length(s);
        float before = _time;
        _time += dt;

        if (TryTransitions(anyStateTransitions, s, len) || TryTransitions(s.transitions, s, len)) return;

        if (!s.loop && _time >= len && (before < len || (len <= 0f && before <= 0f)))
        {
            Evaluate(s, len);
            if (!isActiveAndEnabled || !ReferenceEquals(_current, s)) return;
            if (s.next.Length > 0)
            {
                AnimatorStateData? n = FindState(s.next);
                if (n is not null) Enter(n, 0f);
                else Debug.LogError($"Animator on '{name}': state '{s.name}' goes on to missing state '{s.next}'");
            }
            return;
        }
        Evaluate(s, s.loop && len > 0f ? _time % len : Math.Min(_time, len));
    }

    private bool TryTransitions(List<AnimatorTransition> list, AnimatorStateData s, float len)
    {
        for (int i = 0; i < list.Count; i++)
        {
            AnimatorTransition t = list[i];
            if (t.hasExitTime && (len > 0f ? _time / len : 1f) < t.exitTime) continue;
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            if (ReferenceEquals(list, anyStateTransitions) && s.name == t.to) continue;
            if (!ConditionsHold(t)) continue;
            AnimatorStateData? target = FindState(t.to);
            if (target is null) continue;
            ConsumeTriggers(t);
            if (t.hasExitTime && !s.loop) Evaluate(s, len);
            Enter(target, 0f);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        for (int i = 0; i < t.conditions.Count; i++)
        {
            AnimatorCondition c = t.conditions[i];
            if (!_paramIndex!.TryGetValue(c.parameter, out int p)) return false;
            float v = _values[p];
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.Equals => v == c.threshold,
                ConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        for (int i = 0; i < t.conditions.Count; i++)
            if (_paramIndex!.TryGetValue(t.conditions[i].parameter, out int p) && parameters[p].type == AnimatorParameterType.Trigger)
                _values[p] = 0f;
    }

    // ---- poses ----

    private void Evaluate(AnimatorStateData s, float time)
    {
        for (int i = 0; i < s.tracks.Count; i++)
        {
            AnimationTrack tr = s.tracks[i];
            if (tr.keys.Count == 0) continue;
            Transform? target = Resolve(tr);
            if (target is null) continue;
            Sample(tr, time, target);
        }
    }

    // Per animator, not per track: two animators may be handed the same state data.
    private readonly Dictionary<AnimationTrack, Transform?> _targets = new(ReferenceEqualityComparer.Instance);

    // Targets are looked up the first time a state plays; room for all of them is made up front,
    // so a walker who starts to stagger in the middle of a hole does not grow the cache mid-play.
    private void ReserveTargets()
    {
        int tracks = 0;
        for (int i = 0; i < states.Count; i++) tracks += states[i].tracks.Count;
        _targets.EnsureCapacity(tracks);
    }

    private Transform? Resolve(AnimationTrack tr)
    {
        if (_targets.TryGetValue(tr, out Transform? found) && (found is null || found)) return found;
        found = tr.path.Length == 0 || tr.path == "." ? transform : transform.Find(tr.path);
        if (found is null) Debug.LogError($"Animator on '{name}': no object '{tr.path}' to animate");
        _targets[tr] = found;
        return found;
    }

    private static void Sample(AnimationTrack tr, float time, Transform target)
    {
        List<AnimationKey> keys = tr.keys;
        if (!tr._sorted)
        {
            keys.Sort(static (a, b) => a.time.CompareTo(b.time));
            tr._sorted = true;
        }
        int hi = 0;
        while (hi < keys.Count && keys[hi].time <= time) hi++;
        AnimationKey a = keys[Math.Max(0, hi - 1)];
        AnimationKey b = keys[Math.Min(keys.Count - 1, hi)];
        float f = 0f;
        if (!ReferenceEquals(a, b) && b.time > a.time) f = Easing.Evaluate(tr.ease == Ease.Unset ? Ease.Linear : tr.ease, (time - a.time) / (b.time - a.time));
        if (hi == 0) { b = a; f = 0f; }

        switch (tr.property)
        {
            case AnimatedProperty.Position:
                {
                    Vector3 v = Vector3.LerpUnclamped(a.value, b.value, f);
                    if (target is RectTransform rt) rt.anchoredPosition = new Vector2(v.x, v.y);
                    else target.localPosition = v;
                    break;
                }
            case AnimatedProperty.Scale:
                target.localScale = Vector3.LerpUnclamped(a.value, b.value, f);
                break;
            case AnimatedProperty.Rotation:
                target.localRotation = Quaternion.Euler(Vector3.LerpUnclamped(a.value, b.value, f));
                break;
            case AnimatedProperty.Color:
                {
                    Graphic? g = target.gameObject.GetComponent<Graphic>();
                    if (g is not null) g.color = LerpColor(a.color, b.color, f);
                    break;
                }
            case AnimatedProperty.Alpha:
                {
                    float al = Mathf.LerpUnclamped(a.alpha, b.alpha, f);
                    CanvasGroup? cg = target.gameObject.GetComponent<CanvasGroup>();
                    if (cg is not null) { cg.alpha = al; break; }
                    Graphic? g = target.gameObject.GetComponent<Graphic>();
                    if (g is not null) { Color c = g.color; c.a = al; g.color = c; }
                    break;
                }
            case AnimatedProperty.Active:
                {
                    bool on = f >= 1f ? b.active : a.active;
                    if (target.gameObject.activeSelf != on) target.gameObject.SetActive(on);
                    break;
                }
        }
    }

    private static Color LerpColor(Color a, Color b, float f) => new(
        Mathf.LerpUnclamped(a.r, b.r, f), Mathf.LerpUnclamped(a.g, b.g, f),
        Mathf.LerpUnclamped(a.b, b.b, f), Mathf.LerpUnclamped(a.a, b.a, f));
}

/// <summary>Advances the enabled animators once a frame, after the behaviours' Update.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _ticking;

    public override int Order => 20;

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        if (_ticking) _animators[i] = null;
        else _animators.RemoveAt(i);
    }

    public override void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                Animator? a = _animators[i];
                if (a is null || !a.isActiveAndEnabled) continue;
                try { a.Tick(dt, udt); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { _ticking = false; }
        _animators.RemoveAll(static a => a is null);
    }
}
