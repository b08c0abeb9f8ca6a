using System.Diagnostics;

namespace Tumbrix.Bench;

/// <summary>
/// Building every sound the game names, cold as at start-up and again warm, then steady frames
/// with music, a looping effect and one-shots sounding: what they cost and what they allocate.
/// </summary>
public static class SoundBench
{
    public static int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        SoundLibrary.Prewarm();
        double cold = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Parallel.ForEach(SoundLibrary.Names, n => SoundLibrary.Compose(n)!.ToPcm16());
        double warm = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (string n in SoundLibrary.Names) SoundLibrary.Compose(n)!.ToPcm16();
        double serial = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"sounds: {SoundLibrary.Names.Count} clips, cold {cold:F0} ms, warm {warm:F0} ms side by side, {serial:F0} ms one after another");

        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        AudioSystem.Current!.Backend = new RecordingAudioBackend();
        AudioSource music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = SoundLibrary.Load(SoundLibrary.Music);
        music.loop = true;
        music.Play();
        AudioSource car = new GameObject("car").AddComponent<AudioSource>();
        car.clip = SoundLibrary.Load(SoundLibrary.Car);
        car.loop = true;
        car.Play();
        host.Step(120);
        AudioClip bomb = SoundLibrary.Load(SoundLibrary.Bomb)!;
        for (int i = 0; i < 8; i++) car.PlayOneShot(bomb);

        // The one-shots run out part-way, so the frames cover their ending as well as steady play.
        const int frames = 3000;
        AudioSystem audio = AudioSystem.Current!;
        int voices = audio.ActiveVoices;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) audio.EarlyUpdate();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"audio: {voices} voices, {frames} frames");
        Console.WriteLine($"audio: {bytes / frames} bytes allocated per frame");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
