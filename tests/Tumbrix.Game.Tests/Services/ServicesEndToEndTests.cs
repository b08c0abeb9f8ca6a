using System.Text.Json;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Services;

/// <summary>
/// The services in a whole headless run from the start-up scene: holes 1 and 2 won, Next past the
/// pacing wait shows an interstitial (closed with its button), hole 3 lost on purpose, and Skip
/// plays a rewarded video whose reward moves on to hole 4.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ServicesEndToEndTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbrix-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Each hole's own replay, moved to the frame the hole is loaded at in this run.
    static IEnumerable<string> Hole(string scene, int loadedAt) =>
        File.ReadLines(PlayWorld.ScriptPath(scene)).Select(line =>
        {
            var step = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
            var moved = new Dictionary<string, object> { ["f"] = step["f"].GetInt32() + loadedAt };
            if (step.TryGetValue("t", out JsonElement t))
                moved["t"] = t;
            return JsonSerializer.Serialize(moved);
        });

    static string Click(int frame, string name) => JsonSerializer.Serialize(new { f = frame, click = name });

    string WriteScript()
    {
        var lines = new List<string>();
        lines.AddRange(Hole("Hole_01", 124));
        lines.Add(Click(570, "btn_Next"));
        lines.AddRange(Hole("Hole_02", 574));
        // Past the first 30 seconds: the interstitial is due.
        lines.Add(Click(1900, "btn_Next"));
        // Too early to close; the second click, after three seconds, does.
        lines.Add(Click(1960, "btn_AdClose"));
        lines.Add(Click(2120, "btn_AdClose"));
        // Hole 3 shot hard to the side, off the course.
        for (int i = 0; i < 14; i++)
            lines.Add(JsonSerializer.Serialize(new { f = 2330 + i, t = new[] { new[] { 540 - i * 35, 1100 - i * 5 } } }));
        lines.Add(JsonSerializer.Serialize(new { f = 2350, t = Array.Empty<int[]>() }));
        lines.Add(Click(2600, "btn_Skip"));
        string path = Path.Combine(_dir, "script.jsonl");
        Directory.CreateDirectory(_dir);
        File.WriteAllLines(path, lines);
        return path;
    }

    static string Key(JsonElement e)
    {
        string kind = e.GetProperty("event").GetString()!;
        return kind switch
        {
            "ad" => "ad:" + e.GetProperty("what").GetString(),
            "analytics" => "analytics:" + (e.TryGetProperty("name", out JsonElement name) ? name.GetString() : ""),
            "scene" => "scene:" + e.GetProperty("name").GetString(),
            _ => kind,
        };
    }

    // The analytics fields both logs share.
    static string Analytics(JsonElement e) =>
        e.GetProperty("kind").GetString() + " " + (e.TryGetProperty("name", out JsonElement n) ? n.GetString() : "") + " "
        + (e.TryGetProperty("value", out JsonElement v) ? v.GetString() : "") + " " + (e.TryGetProperty("params", out JsonElement p) ? p.GetRawText() : "");

    // The shipped content with the ten classic holes as the catalogue, so that the run meets the
    // same holes whatever else the catalogue gains.
    string WriteContent()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string content = Path.Combine(_dir, "content");
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(content, "resources", "Managers", "LevelManager.json"), JsonSerializer.Serialize(new
        {
            asset = "SOLevelManager",
            SceneNames = Enumerable.Range(1, 10).Select(i => $"Hole_{i:00}").ToArray(),
        }));
        return content;
    }

    [Fact]
    public void A_run_shows_the_interstitial_the_rewarded_skip_and_their_analytics_in_order_in_the_trace_and_the_log()
    {
        string script = WriteScript();
        string trace = Path.Combine(_dir, "trace.jsonl");
        string data = Path.Combine(_dir, "data");
        string content = WriteContent();
        Assert.Equal(0, CommandLine.Run(["--headless", "--content", content, "--script", script, "--trace", trace, "--data-dir", data, "--frames", "3100"]));

        List<JsonElement> events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        List<string> keys = events.Select(Key).ToList();
        string[] story =
        [
            "scene:Hole_01", "OnGameWin", "ad:interstitial declined", "scene:Hole_02", "analytics:play_level", "OnGameWin",
            "analytics:show_inter_attempt", "ad:interstitial offered", "analytics:show_inter", "analytics:show_inter_success", "ad:interstitial shown",
            "analytics:close_inter", "ad:interstitial closed", "scene:Hole_03", "analytics:play_level",
            "analytics:lose_level", "OnGameLose",
            "ad:rewarded requested", "analytics:show_video", "ad:rewarded shown",
            "analytics:video_reward_sucess", "ad:rewarded reward", "ad:rewarded closed", "scene:Hole_04", "analytics:play_level", "end",
        ];
        int at = -1;
        foreach (string step in story)
        {
            int found = keys.FindIndex(at + 1, k => k == step);
            Assert.True(found > at, $"'{step}' does not follow in the trace: ...{string.Join(", ", keys.Skip(Math.Max(0, at - 3)).Take(12))}");
            at = found;
        }

        // The early click did nothing: the ad closed with the second one, three seconds in.
        int shown = events.Find(e => Key(e) == "ad:interstitial shown").GetProperty("frame").GetInt32();
        int closed = events.Find(e => Key(e) == "ad:interstitial closed").GetProperty("frame").GetInt32();
        Assert.InRange(closed - shown, 180, 230);
        Assert.Contains(events, e => Key(e) == "analytics:show_video" && e.GetProperty("params").GetProperty("location").GetString() == "SkipLevel");
        Assert.DoesNotContain("OnSkipLevelFail", keys);

        // The analytics log in the data folder holds the same lines as the trace, in the same order.
        string[] traced = events.Where(e => e.GetProperty("event").GetString() == "analytics")
            .Select(Analytics).ToArray();
        string[] logged = File.ReadLines(Path.Combine(data, "analytics.jsonl")).Select(l => Analytics(JsonDocument.Parse(l).RootElement)).ToArray();
        Assert.Equal(traced, logged);
        Assert.Contains(logged, l => l.StartsWith("attribution af_inters_ad_displayed", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.StartsWith("event video_reward_sucess", StringComparison.Ordinal));
    }
}
