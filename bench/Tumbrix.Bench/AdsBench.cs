/*
 * Boots the game headless, waits for it to leave the start-up scene, then times three windows on
 * one host: banner, interstitial, rewarded video. The order matters, since each window starts from
 * the state the previous one left. Run requests each ad and steps past its opening before Measure
 * averages the frames.
 */
using System.Diagnostics;
using Tumbrix;
using Vantri;

namespace Tumbrix.Bench;

/// <summary>
/// The services in steady play, headless from the start-up scene: a hole with the banner up, an
/// interstitial on screen and a rewarded video counting down. What a frame costs and allocates.
/// </summary>
public static class AdsBench
{
    private const int MeasuredFrames = 150;

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-ads-" + Environment.ProcessId);
        var options = new RuntimeOptions { DataDir = data, LogToConsole = false, Seed = 1 };
        GameStartup.Prepare(options);
        using var host = new HeadlessHost(options);
        host.LoadSceneNow(GameStartup.StartScene);
        if (!host.StepUntil(() => SceneManager.GetActiveScene().name != GameStartup.StartScene, 600))
        {
            Console.Error.WriteLine("ads: the start-up scene never moved on");
            return 1;
        }
        // Untimed frames, so the new scene's first work stays out of the banner figure.
        host.Step(120);
        IAdNetwork net = AdNetwork.Current;
        BuildSettings settings = BuildSettings.Current;

        (double bannerUs, long bannerBytes) = Measure(host, MeasuredFrames);

        net.ShowInterstitial(settings.InterstitialAdUnitId);
        host.Step(10);
        (double interUs, long interBytes) = Measure(host, MeasuredFrames);
        host.Step(400);

        net.ShowRewardedAd(settings.RewardedAdUnitId);
        host.Step(10);
        (double videoUs, long videoBytes) = Measure(host, MeasuredFrames);

        Console.WriteLine($"ads: banner {bannerUs:F0} us, {bannerBytes} bytes per frame; interstitial {interUs:F0} us, {interBytes} bytes; rewarded video {videoUs:F0} us, {videoBytes} bytes");
        host.Runtime.Quit();
        // An IOException here leaves the folder behind without failing the run.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static (double us, long bytesPerFrame) Measure(HeadlessHost host, int frames)
    {
        // Counts this thread's allocations only; work on other threads does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Bytes use integer division: 149 bytes over 150 frames reports 0, while 300 ms gives 2000
        // us.
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, bytes / frames);
    }
}
