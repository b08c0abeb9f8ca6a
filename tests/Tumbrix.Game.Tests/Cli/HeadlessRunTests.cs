using System.Text.Json;
using Tumbrix.Desktop;

namespace Tumbrix.Game.Tests.Cli;

public class HeadlessRunTests
{
    [Fact]
    public void The_object_dump_holds_kept_objects_and_children_with_their_state()
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        var manager = new GameObject("Manager");
        Object.DontDestroyOnLoad(manager);
        var scenery = new GameObject("Scenery");
        var rock = new GameObject("Rock");
        rock.transform.SetParent(scenery.transform, false);
        rock.transform.localPosition = new Vector3(1, 2, 3);
        rock.SetActive(false);

        var stream = new MemoryStream();
        Trace.Open(stream);
        try { HeadlessRun.WriteEnd(host.Runtime, dump: true); }
        finally { Trace.Close(); }

        using JsonDocument end = JsonDocument.Parse(stream.ToArray());
        var objects = end.RootElement.GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        Assert.Equal(["Manager", "Scenery", "Scenery/Rock"], objects.Keys.Order(StringComparer.Ordinal));
        Assert.True(objects["Manager"].GetProperty("kept").GetBoolean());
        Assert.False(objects["Scenery"].TryGetProperty("kept", out _));
        Assert.False(objects["Scenery/Rock"].GetProperty("active").GetBoolean());
        Assert.Equal("[1,2,3]", objects["Scenery/Rock"].GetProperty("position").GetRawText());
    }
}
