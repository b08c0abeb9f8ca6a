using System.Globalization;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Core;

// A script set once the hole has loaded, so that its frames count from there.
sealed class LateScript : IInputSource
{
    public ScriptedInputSource? Script;
    public void Poll(InputSnapshot snapshot, int frame) => Script?.Poll(snapshot, frame);
}

[Collection(EngineCollection.Name)]
public sealed class KeyAimTests
{
    sealed record Play(bool Won, bool Lost, int Strokes, int KeyStrokes, Vector3 Ball, float Moved, Vector2 Start, Vector2 End, List<(int Frame, Vector2 At)> Path);

    const int Settle = 150, After = 700;

    static Vector3 BallPosition() => HolePlay.FindBall()?.position ?? throw new InvalidOperationException("no ball");

    static Play Run(string scene, Func<int, string[]> lines, out int pressFrame)
    {
        var late = new LateScript();
        using var world = new PlayWorld(late);
        world.Load(scene);
        world.Step(Settle);
        pressFrame = Time.frameCount + 5;
        Vector3 before = BallPosition();
        late.Script = ScriptedInputSource.Parse(lines(pressFrame), scene);
        // The game's own finger, frame by frame.
        var path = new List<(int, Vector2)>();
        for (int end = pressFrame + After; Time.frameCount < end;)
        {
            world.Step();
            for (int i = 0; i < Input.touchCount; i++)
                if (Input.GetTouch(i) is { fingerId: Input.SyntheticFingerId, phase: not TouchPhase.Ended } t) path.Add((Time.frameCount, t.position));
        }
        Assert.Empty(world.Errors);
        KeyAim aim = world.Game.GetComponent<KeyAim>()!;
        return new Play(world.Events.Contains("win"), world.Events.Contains("lose"), world.Game.strokeCount, aim.strokes, BallPosition(),
            Vector3.Distance(before, BallPosition()), aim.lastStart, aim.lastEnd, path);
    }

    static string Line(int f, string rest) => string.Create(CultureInfo.InvariantCulture, $"{{\"f\": {f}, {rest}}}");
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.x:R}, {v.y:R}]");

    // Turning for `turn` frames (negative: the other way), then power held for `hold` frames, by
    // the keys or by a pad's stick and trigger; then the drag a mouse makes between the same two
    // points, pressed and released in the same frames and pulled evenly in between. Both must play
    // the hole alike. The aim meter's arrow swings as fast as the stick is pushed, so there the
    // mouse follows the keys' finger frame by frame.
    [Theory]
    [InlineData("Hole_01", 0, 57, false, false)]
    [InlineData("Hole_01", 24, 30, false, false)]
    [InlineData("Hole_01", -30, 70, true, false)]
    [InlineData("Golf_01", -16, 40, false, false)]
    [InlineData("Golf_01", 20, 55, true, false)]
    [InlineData("Hole_Flat_Cliff", 40, 50, false, false)]
    [InlineData("Hole_AimMeter", 10, 45, false, true)]
    [InlineData("Hole_AimMeter", -20, 60, true, true)]
    public void The_keys_and_a_pad_shoot_the_stroke_the_equivalent_drag_shoots(string scene, int turn, int hold, bool pad, bool samePath)
    {
        Play keys = Run(scene, press =>
        {
            int turnAt = press - Math.Abs(turn) - 2;
            string dir = pad ? (turn < 0 ? "\"pad\": {\"lx\": 1}" : "\"pad\": {\"lx\": -1}") : (turn < 0 ? "\"hold\": [\"RightArrow\"]" : "\"hold\": [\"LeftArrow\"]");
            string off = pad ? "\"pad\": {}" : "\"hold\": []";
            string on = pad ? "\"pad\": {\"rt\": 1}" : "\"hold\": [\"Space\"]";
            var l = new List<string>();
            if (turn != 0) { l.Add(Line(turnAt, dir)); l.Add(Line(turnAt + Math.Abs(turn), off)); }
            l.Add(Line(press, on));
            l.Add(Line(press + hold, off));
            return [.. l];
        }, out int pressFrame);

        Assert.Equal(1, keys.KeyStrokes);
        Assert.True(keys.Won || keys.Lost || keys.Moved > 0.1f, $"the stroke left the ball where it was ({keys.Ball})");

        // The finger is down from the frame after the press until the frame after the release.
        Play drag = Run(scene, press =>
        {
            int down = press + 1, up = press + hold + 1;
            if (samePath)
                return [.. keys.Path.Select(p => Line(p.Frame, "\"t\": [" + P(p.At) + "]")), Line(up, "\"t\": []")];
            var l = new List<string> { Line(down, "\"t\": [" + P(keys.Start) + "]") };
            // Pulled evenly over the hold, as the power grows.
            int pull = up - down - 3;
            for (int k = 1; k <= pull; k++)
                l.Add(Line(down + 1 + k, "\"t\": [" + P(keys.Start + (keys.End - keys.Start) * (k / (float)pull)) + "]"));
            l.Add(Line(up, "\"t\": []"));
            return [.. l];
        }, out _);

        Assert.Equal(drag.Won, keys.Won);
        Assert.Equal(drag.Lost, keys.Lost);
        Assert.Equal(drag.Strokes, keys.Strokes);
        Assert.True(Vector3.Distance(drag.Ball, keys.Ball) < 0.01f, $"keys left the ball at {keys.Ball}, the drag at {drag.Ball}");
    }

    // Passes on what a source gives and writes it down, as the window does with --record.
    sealed class Recording(IInputSource source, InputScriptWriter writer) : IInputSource
    {
        public void Poll(InputSnapshot snapshot, int frame)
        {
            source.Poll(snapshot, frame);
            writer.Frame(frame, snapshot);
        }
    }

    static (List<string> Events, int Strokes, Vector3 Ball) Replay(string scene, IInputSource input, int frames)
    {
        using var world = new PlayWorld(input);
        world.Load(scene);
        world.Step(frames);
        Assert.Empty(world.Errors);
        return (world.Events, Math.Max(world.Game.strokeCount, MySetting.INT_HIT_COUNT), BallPosition());
    }

    // A recording of keys held for a while (the aim turned, the power swung) plays back as it was
    // played: the same stroke, the ball where it came to. A key written as a one-frame press would
    // turn the aim by a frame's worth and shoot nothing.
    [Theory]
    [InlineData("Hole_01", "LeftArrow", 24, 45)]
    [InlineData("Golf_01", "RightArrow", 16, 40)]
    public void A_recorded_keyboard_stroke_replays_to_the_same_end(string scene, string turnKey, int turn, int power)
    {
        const int press = Settle + 5, frames = press + After;
        string[] lines = [Line(press - turn - 2, $"\"hold\": [\"{turnKey}\"]"), Line(press - 2, "\"hold\": []"),
            Line(press, "\"hold\": [\"Space\"]"), Line(press + power, "\"hold\": []")];
        var written = new StringWriter();
        var played = Replay(scene, new Recording(ScriptedInputSource.Parse(lines, scene), new InputScriptWriter(written, PlayWorld.Width, PlayWorld.Height)), frames);
        Assert.Equal(1, played.Strokes);

        string recorded = written.ToString();
        Assert.Contains(Line(press, "\"hold\": [\"Space\"]"), recorded, StringComparison.Ordinal);
        var replayed = Replay(scene, ScriptedInputSource.Parse(recorded.Split('\n'), "recorded"), frames);
        Assert.Equal(played.Events, replayed.Events);
        Assert.Equal(played.Strokes, replayed.Strokes);
        Assert.Equal(played.Ball, replayed.Ball);
    }
}
