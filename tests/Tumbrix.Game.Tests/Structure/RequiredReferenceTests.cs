using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Structure;

/// <summary>What a component cannot work without is checked when its scene loads, not found missing in play.</summary>
[Collection(EngineCollection.Name)]
public class RequiredReferenceTests
{
    [Theory]
    // A settings panel with its close button but nothing else it needs.
    [InlineData("""[ { "name": "Panel", "components": [ { "type": "Button" } ], "children": [ { "name": "Settings", "components": [ { "type": "UISettings", "btn_Close": { "ref": "Panel" } } ] } ] } ]""",
        "object 'Panel/Settings', component 'UISettings', key 'btn_soundOn'")]
    [InlineData("""[ { "name": "Ball", "components": [ { "type": "Ball" } ] } ]""",
        "object 'Ball', component 'Ball': needs a Rigidbody")]
    [InlineData("""[ { "name": "Cup", "components": [ { "type": "GoalTrigger" } ] } ]""",
        "object 'Cup', component 'GoalTrigger': needs a Collider")]
    [InlineData("""[ { "name": "Golf Ball", "components": [ { "type": "SphereCollider" }, { "type": "GolfBall" } ] } ]""",
        "object 'Golf Ball', component 'GolfBall': needs a Rigidbody")]
    public void A_scene_missing_what_a_component_requires_fails_its_load_naming_the_place(string objects, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SceneFixture.Load(objects, "Gappy"));
        Assert.StartsWith("scenes/Gappy.scene.json", e.Message.Replace("content/", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
    }

    // A root that refers to nothing is checked as it is built and one with references once they are settled;
    // the error a load reports is still the one of a whole-scene check: build and reference errors first,
    // then the first root found wanting.
    [Theory]
    [InlineData("""[ { "name": "Ball", "components": [ { "type": "Ball" } ] }, { "name": "Odd", "components": [ { "type": "NoSuchThing" } ] } ]""",
        "unknown component type 'NoSuchThing'")]
    [InlineData("""[ { "name": "Ball", "components": [ { "type": "Ball" } ] }, { "name": "Panel", "components": [ { "type": "Button" } ], "children": [ { "name": "Settings", "components": [ { "type": "UISettings", "btn_Close": { "ref": "Nowhere" } } ] } ] } ]""",
        "reference 'Nowhere' names no object")]
    [InlineData("""[ { "name": "Panel", "components": [ { "type": "Button" } ], "children": [ { "name": "Settings", "components": [ { "type": "UISettings", "btn_Close": { "ref": "Panel" } } ] } ] }, { "name": "Ball", "components": [ { "type": "Ball" } ] } ]""",
        "object 'Panel/Settings', component 'UISettings', key 'btn_soundOn'")]
    [InlineData("""[ { "name": "Cup", "components": [ { "type": "GoalTrigger" } ] }, { "name": "Panel", "components": [ { "type": "Button" } ], "children": [ { "name": "Settings", "components": [ { "type": "UISettings", "btn_Close": { "ref": "Panel" } } ] } ] }, { "name": "Ball", "components": [ { "type": "Ball" } ] } ]""",
        "object 'Cup', component 'GoalTrigger': needs a Collider")]
    public void A_scene_with_several_faults_reports_the_one_a_whole_scene_check_finds_first(string objects, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SceneFixture.Load(objects, "Faulty"));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void A_scene_that_meets_every_requirement_loads()
    {
        SceneFixture.Load("""
            [ { "name": "Ball", "components": [ { "type": "Rigidbody" }, { "type": "SphereCollider" }, { "type": "Ball" } ] },
              { "name": "Cup", "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] } ]
            """);
    }
}
