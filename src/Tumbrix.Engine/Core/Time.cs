/*
 * Keeps the frame clock and shows it to game code as static properties. Time stores nothing: each
 * property goes through C to the current runtime's Clock, or to a shared idle one when no runtime
 * exists. Clock.Advance moves the frame values on by one real delta, but leaves fixedTime,
 * inFixedStep and levelLoadTime to its users.
 */
namespace Tumbrix.Engine;

/// <summary>The clock of the frame loop. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    internal static Clock C => Runtime.Current?.Clock ?? Clock.Idle;

    /// <summary>Seconds of game time of this frame (the physics step inside FixedUpdate).</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float fixedUnscaledDeltaTime => C.fixedDeltaTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = Math.Max(0f, value); }
    /// <summary>
    /// The clock adds up in double and is narrowed only here, so small steps are not lost in a long
    /// run.
    /// </summary>
    public static float time => (float)(C.inFixedStep ? C.fixedTime : C.time);
    public static double timeAsDouble => C.inFixedStep ? C.fixedTime : C.time;
    public static float fixedTime => (float)C.fixedTime;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float realtimeSinceStartup => (float)C.realtime;
    public static double realtimeSinceStartupAsDouble => C.realtime;
    public static float timeSinceLevelLoad => (float)(C.time - C.levelLoadTime);
    public static int frameCount => C.frameCount;
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = Math.Max(0.001f, value); }
    public static bool inFixedTimeStep => C.inFixedStep;
}

internal sealed class Clock
{
    internal static readonly Clock Idle = new();
    public float deltaTime;
    public float unscaledDeltaTime;
    public float smoothDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public double time;
    public double fixedTime;
    public double unscaledTime;
    public double realtime;
    public double levelLoadTime;
    public int frameCount;
    public bool inFixedStep;

    /// <summary>
    /// The cap is applied before the scale: a real delta of 0.5 with the default cap of 1/3 and a
    /// timeScale of 2 gives a deltaTime of about 0.667, while the unscaled times grow by 0.5.
    /// </summary>
    public void Advance(float realDelta)
    {
        // A clock that went backwards or a broken reading must not poison every later time.
        if (!(realDelta >= 0f) || float.IsPositiveInfinity(realDelta)) realDelta = 0f;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtime += realDelta;
        deltaTime = Math.Min(realDelta, maximumDeltaTime) * timeScale;
        time += deltaTime;
        // The first frame sets the start value, and later ones move a fifth of the way: from 0.02
        // with a delta of 0.03 it becomes 0.022.
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        frameCount++;
    }
}
