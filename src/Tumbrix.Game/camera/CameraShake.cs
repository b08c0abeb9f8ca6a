/*
 * Moves its transform to random offsets for a length of real time. Update measures each frame's
 * real duration into _fakeDelta, and the static Shake starts cShake on the registered instance,
 * which counts its duration down by that shared value.
 */
using System.Collections;
using Tumbrix;

/// <summary>Shakes its camera in real time, so a shake during slow motion lasts as long as one at full speed.</summary>
public class CameraShake : Behaviour
{
    public static CameraShake? instance;

    static CameraShake() => GameProcess.OnForget(static () => instance = null);

    private Vector3 _originalPos;
    private float _timeAtCurrentFrame;
    private float _timeAtLastFrame;
    private float _fakeDelta;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Update()
    {
        _timeAtCurrentFrame = Time.realtimeSinceStartup;
        _fakeDelta = _timeAtCurrentFrame - _timeAtLastFrame;
        _timeAtLastFrame = _timeAtCurrentFrame;
    }

    public static void Shake(float duration, float amount)
    {
        CameraShake? shake = instance;
        if (shake == null || MotionPrefs.reduced || CameraFlyover.Running) return;
        shake._originalPos = shake.transform.localPosition;
        shake.StopAllCoroutines();
        shake.StartCoroutine(shake.cShake(duration, amount));
    }

    private IEnumerator cShake(float duration, float amount)
    {
        while (duration > 0f)
        {
            // Each offset is added to the stored position rather than to the last frame's, so
            // offsets do not accumulate within a shake; amount is their largest length, in local
            // units.
            transform.localPosition = _originalPos + Random.insideUnitSphere * amount;
            duration -= _fakeDelta;
            yield return null;
        }
        transform.localPosition = _originalPos;
    }
}
