/*
 * Guards, from two sides, the rule that scene files may set tuning but not run-time state. The
 * first test scans the game's compiled code with IlScan, gathers the fields written and the
 * methods called outside constructors, and fails for a public component field or setter among them
 * that lacks a mark. The second loads small scenes through SceneFixture and checks that the loader
 * refuses a key naming run-time state.
 */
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
        var called = new HashSet<MethodBase>();
        foreach (MethodBase m in IlScan.Bodies(game))
        {
            // Initialisers run in constructors: they are defaults, not play.
            if (m is ConstructorInfo) continue;
            written.UnionWith(IlScan.FieldsWritten(m));
            called.UnionWith(IlScan.MethodsCalled(m));
        }
        Type[] components = game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).ToArray();
        // DeclaredOnly lists an inherited field once, under the class that declares it. Either
        // mark clears a field, whereas a property needs [NotAuthored]. A call to an overriding
        // setter may name the base one, so the property query looks up both.
        IEnumerable<string> fields = components
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => written.Contains(f) && !f.IsDefined(typeof(NotAuthoredAttribute)) && !f.IsDefined(typeof(AuthoredAttribute)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}: mark it [NotAuthored] (run-time state) or [Authored] (tuned in scenes, also changed in play)");
        // A public settable property binds as a key too: one that play sets is run-time state.
        IEnumerable<string> properties = components
            .SelectMany(t => t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(p => p.SetMethod is { IsPublic: true } set && p.GetIndexParameters().Length == 0
                && (called.Contains(set) || called.Contains(set.GetBaseDefinition())) && !p.IsDefined(typeof(NotAuthoredAttribute)))
            .Select(p => $"{p.DeclaringType!.Name}.{p.Name}: a property play sets; mark it [NotAuthored]");
        Assert.Equal([], fields.Concat(properties).ToArray());
    }

    [Theory]
    [InlineData("Ball", "currentVelocity", "3", true)]
    [InlineData("Ball", "touchMagnitude", "1", true)]
    [InlineData("CoreGame", "strokeCount", "4", true)]
    [InlineData("Ball", "ForceMultiplier", "500", false)]
    public void A_scene_key_naming_run_time_state_is_a_content_error_naming_its_place(string type, string key, string value, bool refused)
    {
        // The Rigidbody is there because a Ball fails its load without one. In a $$ string only
        // doubled braces are filled in, and the value goes in unquoted, as a JSON number.
        string objects = $$"""[ { "name": "Thing", "components": [ { "type": "Rigidbody" }, { "type": "{{type}}", "{{key}}": {{value}} } ] } ]""";
        // The accepted case passes by loading without an exception, which shows that the refusal
        // does not fall on tuning keys too.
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
