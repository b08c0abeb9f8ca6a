using System.Reflection;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Structure;

/// <summary>Scene files set authored tuning only: run-time state is refused, and every piece of it is marked.</summary>
[Collection(EngineCollection.Name)]
public class AuthoredFieldTests
{
    [Fact]
    public void Every_public_field_of_a_game_component_that_code_writes_while_playing_is_marked()
    {
        Assembly game = typeof(CoreGame).Assembly;
        var written = new HashSet<FieldInfo>();
        foreach (MethodBase m in IlScan.Bodies(game))
        {
            // Initialisers run in constructors: they are defaults, not play.
            if (m is ConstructorInfo) continue;
            written.UnionWith(IlScan.FieldsWritten(m));
        }
        string[] unmarked = game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => written.Contains(f) && !f.IsDefined(typeof(NotAuthoredAttribute)) && !f.IsDefined(typeof(AuthoredAttribute)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}: mark it [NotAuthored] (run-time state) or [Authored] (tuned in scenes, also changed in play)")
            .ToArray();
        Assert.Equal([], unmarked);
    }

    [Theory]
    [InlineData("Ball", "currentVelocity", "3", true)]
    [InlineData("Ball", "touchMagnitude", "1", true)]
    [InlineData("CoreGame", "strokeCount", "4", true)]
    [InlineData("Ball", "ForceMultiplier", "500", false)]
    public void A_scene_key_naming_run_time_state_is_a_content_error_naming_its_place(string type, string key, string value, bool refused)
    {
        string objects = $$"""[ { "name": "Thing", "components": [ { "type": "Rigidbody" }, { "type": "{{type}}", "{{key}}": {{value}} } ] } ]""";
        if (!refused)
        {
            SceneFixture.Load(objects, "Tuned");
            return;
        }
        var e = Assert.Throws<ContentException>(() => SceneFixture.Load(objects, "Tuned"));
        Assert.Contains("Tuned", e.Message, StringComparison.Ordinal);
        Assert.Contains("Thing", e.Message, StringComparison.Ordinal);
        Assert.Contains($"{type}.{key} is run-time state", e.Message, StringComparison.Ordinal);
    }
}
