/*
 * Builds a synthetic screen in a headless host and reports the time and allocation of its steady
 * frames. Run lays out columns of buttons through Rect, pads the count with decorations, starts
 * endless tweens and adds an animated prop, while Finger feeds scripted touches by frame number.
 * The scene has to be complete before the first Step, and SteadyFrames.Measure then drives the
 * same host, so warm-up and measured frames continue one run.
 */
namespace Tumbrix.Bench;

/// <summary>A steady frame of a busy screen: 200 widgets on a canvas, 100 tweens running, a finger tapping.</summary>
public static class UiBench
{
    /// <summary>Taps a button every 20 frames and drags across the screen in between.</summary>
    private sealed class Finger : IInputSource
    {
        public void Poll(InputSnapshot snapshot, int frame)
        {
            // The script repeats every 20 frames: phases 0 and 1 press at (200, 1700), 2 to 10
            // have no finger, 11 to 18 drag from (540, 410) to (820, 480), and 19 lifts again
            // before the next press.
            int phase = frame % 20;
            if (phase < 2) snapshot.AddFinger(0, new Vector2(200, 1700));
            else if (phase > 10 && phase < 19) snapshot.AddFinger(0, new Vector2(100 + phase * 40, 300 + phase * 10));
            // The pointer stays at the tap position even while the finger drags elsewhere; only
            // its down state follows the finger count.
            snapshot.pointer = new Vector2(200, 1700);
            snapshot.pointerKnown = true;
            snapshot.pointerDown = snapshot.fingerCount > 0;
        }
    }

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-ui-" + Environment.ProcessId);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false, Input = new Finger() });

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        Transform canvas = canvasGo.transform;

        // All button handlers share the one clicks variable, which is printed at the end, so it
        // also counts clicks from the warm-up and settling frames.
        int widgets = 0, clicks = 0;
        var movers = new List<RectTransform>();
        for (int col = 0; col < 4; col++)
        {
            RectTransform column = Rect("Column" + col, canvas, new Vector2(0.125f + col * 0.25f, 0.5f), new Vector2(250, 1800));
            var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
            v.spacing = 8;
            v.childAlignment = Alignment.UpperCenter;
            column.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.2f);
            widgets++;
            for (int i = 0; i < 16; i++)
            {
                RectTransform item = Rect($"Item{col}_{i}", column, new Vector2(0.5f, 0.5f), new Vector2(230, 100));
                Image img = item.gameObject.AddComponent<Image>();
                img.cornerRadius = 12;
                if (i % 4 == 0) { img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial360; }
                Button b = item.gameObject.AddComponent<Button>();
                b.onClick.AddListener(() => clicks++);
                RectTransform label = Rect("Label", item, new Vector2(0.5f, 0.5f), new Vector2(200, 80));
                Text t = label.gameObject.AddComponent<Text>();
                t.text = i % 3 == 0 ? $"<color=green>Hole</color> {i}" : $"Item {i}";
                // Image, button and label count as one widget each, so a column adds 1 + 16 * 3 =
                // 49 and the four columns 196.
                widgets += 3;
                movers.Add(item);
            }
        }
        RectTransform stick = Rect("Joystick", canvas, new Vector2(0.5f, 0.1f), new Vector2(300, 300));
        stick.gameObject.AddComponent<Image>();
        stick.gameObject.AddComponent<Joystick>();
        RectTransform handle = Rect("Handle", stick, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        handle.gameObject.AddComponent<Image>();
        widgets += 2;
        // Joystick and handle bring the count to 198, so two decorations fill it up to 200. The
        // first is Deco198, anchored at x = 0.8. Adding widgets above shrinks this loop, and going
        // past 200 skips it.
        while (widgets < 200)
        {
            RectTransform deco = Rect("Deco" + widgets, canvas, new Vector2((widgets % 10) / 10f, 0.95f), new Vector2(40, 40));
            deco.gameObject.AddComponent<Image>().raycastTarget = false;
            deco.localZRotation = widgets * 7f;
            movers.Add(deco);
            widgets++;
        }

        for (int i = 0; i < 100; i++)
        {
            // There are 66 movers (64 items and 2 decorations), so the index wraps and the first
            // 34 get a second tween. As 66 % 4 is 2, that one is of another kind: mover 0 scales
            // and also fades. The fade needs an Image on every mover.
            RectTransform m = movers[i % movers.Count];
            switch (i % 4)
            {
                case 0: Tween.Scale(m, 1.1f, 0.4f + i * 0.01f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: Tween.LocalRotate(m, new Vector3(0, 0, 360), 1f + i * 0.01f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1); break;
                case 2: Tween.Fade(m.GetComponent<Image>()!, 0.3f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                default:
                    Tween.Sequence()
                        .Append(Tween.PunchScale(m, new Vector3(0.2f, 0.2f, 0), 0.3f))
                        .AppendInterval(0.2f)
                        .SetLoops(-1);
                    break;
            }
        }

        // A looping animator, a particle effect and a trail, as a level's props have them.
        var prop = new GameObject("Prop");
        Animator anim = prop.AddComponent<Animator>();
        var bob = new AnimatorStateData { name = "Bob", loop = true, length = 1f };
        var track = new AnimationTrack { property = AnimatedProperty.Position, ease = Ease.InOutSine };
        // First and last key hold the same value, so the loop restarts without a jump.
        track.keys.Add(new AnimationKey { time = 0f, value = Vector3.zero });
        track.keys.Add(new AnimationKey { time = 0.5f, value = Vector3.up });
        track.keys.Add(new AnimationKey { time = 1f, value = Vector3.zero });
        bob.tracks.Add(track);
        anim.states.Add(bob);
        anim.Play("Bob");
        ParticleSystem fx = prop.AddComponent<ParticleSystem>();
        fx.loop = true;
        fx.rateOverTime = 100f;
        fx.gravityModifier = 1f;
        prop.AddComponent<TrailRenderer>().time = 1f;

        // These frames run before the tween count is read and come on top of the settling that
        // Measure does itself.
        host.Step(300);
        int tweens = Tween.ActiveCount;
        // Bytes are those of the calling thread, as allThreads is left at false. Up to five
        // windows of 3000 frames may run, and the last one run is reported.
        SteadyFrames.Window w = SteadyFrames.Measure(host.Step, frames: 3000);
        Console.WriteLine($"ui: {widgets} widgets, {tweens} tweens, {EventSystem.current!.drawList.Length} graphics drawn, {clicks} clicks");
        Console.WriteLine($"ui: {w.Frames} frames, {w.MicrosecondsPerFrame:F1} us per frame");
        // Not rounded down: a few bytes now and then must show.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ui: {w.BytesPerFrame:0.##} bytes allocated per frame{SteadyFrames.Note(w)}"));
        // A directory that is missing or cannot be removed for an I/O reason does not fail the
        // benchmark.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Both anchors get the same point, given as a fraction, so 0.5 is the middle; size goes into
    /// sizeDelta unchanged.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        return rt;
    }
}
