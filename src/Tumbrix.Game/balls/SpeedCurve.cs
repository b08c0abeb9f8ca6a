using Tumbrix;

/// <summary>A key of a <see cref="SpeedCurve"/>.</summary>
[Serializable]
public class CurveKey
{
    public float time;
    public float value;
}

/// <summary>A factor over 0..1, drawn straight between its keys (sorted by time) and flat past the ends.</summary>
[Serializable]
public class SpeedCurve
{
    public List<CurveKey> keys = new();

    public static SpeedCurve Linear() => new() { keys = { new CurveKey { time = 0f, value = 0f }, new CurveKey { time = 1f, value = 1f } } };

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 1f;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < n; i++)
        {
            CurveKey a = keys[i - 1], b = keys[i];
            if (t > b.time) continue;
            float span = b.time - a.time;
            return span <= 0f ? b.value : Mathf.Lerp(a.value, b.value, (t - a.time) / span);
        }
        return keys[n - 1].value;
    }
}
