/*
 * Checks that the product name, the identifier and the log file come from the game's start-up and
 * not from the engine. A host prepared and started by GameStartup must show them; a second host,
 * built from bare options, must have neither the name nor the log.
 */
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Structure;

[Collection(EngineCollection.Name)]
public class ProductIdentityTests
{
    [Fact]
    public void The_game_passes_its_identity_in_and_the_identifier_is_the_one_settings_give()
    {
        // A new folder for each run means that a log found in it was written by this test.
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-identity-" + Guid.NewGuid().ToString("N"));
        var options = new RuntimeOptions { DataDir = data, LogToConsole = false };
        GameStartup.Prepare(options);
        using (var host = new HeadlessHost(options))
        {
            GameStartup.Start(host.Runtime, new Options());
            Assert.Equal("Tumbrix", Application.productName);
            Assert.Equal(BuildSettings.Current.AppId, Application.identifier);
            Assert.NotEqual("", Application.identifier);
            Debug.Log("hello");
        }
        // The log is read after the host is disposed, when it has finished writing.
        Assert.Contains("hello", File.ReadAllText(Path.Combine(data, "tumbrix.log")), StringComparison.Ordinal);

        // The engine on its own names nothing of the game.
        string bare = Path.Combine(Path.GetTempPath(), "tumbrix-identity-" + Guid.NewGuid().ToString("N"));
        using (new HeadlessHost(new RuntimeOptions { DataDir = bare, LogToConsole = false }))
            Assert.NotEqual("Tumbrix", Application.productName);
        Assert.False(File.Exists(Path.Combine(bare, "tumbrix.log")));
    }
}
