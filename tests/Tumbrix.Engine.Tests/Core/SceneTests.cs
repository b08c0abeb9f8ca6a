/*
 * Checks how scenes and templates written as JSON become live objects, how one scene replaces
 * another, and what is reported when the content is wrong. A test writes its content into a
 * TestHost, loads it through the host or SceneManager, and inspects the resulting objects, the
 * error text or the order of logged events. The nested behaviours are what the JSON names: the
 * loader finds them by class name and fills their public fields from keys of the same name.
 * Several of them write to static lists and counters that outlive a host, so tests reset these
 * just before the part they measure.
 */
namespace Tumbrix.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Shared by the nested behaviours, so it also holds entries from earlier loads and tests;
    /// clear it right before the action whose order matters.
    /// </summary>
    internal static readonly List<string> Log = new();

    /// <summary>
    /// Its field names are part of the JSON used below, so renaming one breaks the scenes and the
    /// expected messages. The id is already filled in when Awake logs it, which shows that fields
    /// are bound before waking.
    /// </summary>
    public class Noisy : Behaviour
    {
        public string id = "";
        public int count;
        public Transform? other;
        public SceneEvent onPoke = new();
        protected override void Awake() => Log.Add(id + ".Awake");
        protected override void OnDestroy() => Log.Add(id + ".OnDestroy");
        public void Poke() => Log.Add(id + ".Poke");
    }

    public class Keeper : Behaviour
    {
        protected override void Awake() => DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Builds a scene with root A, its child and, for objects above 1, that many less one empty
    /// extras. Each extra brings its own leading comma, so a count of 1 adds nothing and the JSON
    /// stays valid. The reference to A/Child comes before the child in the text, so the loader has
    /// to resolve it after the children exist.
    /// </summary>
    private static string SceneJson(string name, string id, int objects = 1) =>
        $$"""
        { "name": "{{name}}", "objects": [
          { "name": "A", "components": [ { "type": "Noisy", "id": "{{id}}", "other": { "ref": "A/Child" },
              "onPoke": [ { "target": "A", "component": "Noisy", "method": "Poke" } ] } ],
            "children": [ { "name": "Child", "position": [1, 2, 3] } ] }
          {{string.Concat(Enumerable.Range(0, objects - 1).Select(i => $", {{ \"name\": \"Extra{i}\" }}"))}}
        ] }
        """;

    [Fact]
    public void Scene_replacement_keeps_kept_objects_and_destroys_the_rest_before_the_next_wakes()
    {
        using var t = new TestHost();
        t.Scene("One", SceneJson("One", "one"));
        t.Scene("Two", SceneJson("Two", "two"));
        t.Host.LoadScene("One");
        // Made while One is active, so without the Keeper it would be destroyed along with that
        // scene.
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Keeper>();
        var changes = new List<string>();
        SceneManager.activeSceneChanged += (a, b) => changes.Add(a.name + ">" + b.name);
        // Drops the one.Awake entry from the first load.
        Log.Clear();
        t.Host.LoadScene("Two");
        Assert.Equal(["one.OnDestroy", "two.Awake"], Log);
        Assert.Equal(["One>Two"], changes);
        Assert.False(keeper == null);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        // The keeper survives but isn't listed among the roots of Two.
        Assert.Equal(["A"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Noisy n = Object.FindObjectOfType<Noisy>()!;
        // A has no position of its own, so the child's world position equals the local one in the
        // JSON.
        Assert.Equal(new Vector3(1, 2, 3), n.other!.position);
        n.onPoke.Invoke();
        Assert.Equal("two.Poke", Log[^1]);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        using var t = new TestHost();
        t.Scene("Big", SceneJson("Big", "big", objects: 100));
        AsyncOperation op = SceneManager.LoadSceneAsync("Big");
        // Holds the load at 0.9, fully built but not yet active, until the flag is set back.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { t.Step(); seen.Add(op.progress); }
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.isDone);
        Assert.Contains(seen, p => p > 0.1f && p < 0.9f); // building is spread over frames
        // Equal to its own sorted copy, so progress never went backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotEqual("Big", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        // One frame is enough here because the building was finished during the 30 frames before.
        t.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Big", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Each row is a broken scene and a fragment its message must contain. Spellings such as cuont
    /// and Poek are wrong on purpose. Nested objects are given as a path (A/B) and list entries by
    /// index (onPoke[0]). The two huge numbers take different routes: 3.4e38 still fits a float and
    /// is refused for its size, while 1e39 overflows a float and is refused as not finite.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', component 'Nope', key 'type'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Noisy", "cuont": 1 } ] } ] } ] }""", "object 'A/B', component 'Noisy', key 'cuont'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "count": "x" } ] } ] }""", "key 'count': expected a whole number")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "other": { "ref": "Missing" } } ] } ] }""", "key 'other': reference 'Missing'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "onPoke": [ { "target": "A", "component": "Noisy", "method": "Poek" } ] } ] } ] }""", "key 'onPoke[0]': Noisy has no method 'Poek'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "template": "Props/None" } ] }""", "object 'A', key 'template'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "colour": "#fff" } ] }""", "object 'A', key 'colour': unknown object key")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A" ] }""", "is not valid JSON")]
    [InlineData("""{ "name": "S", "objects": [ { "name": 5 } ] }""", "key 'name': expected text")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "tag": [1] } ] }""", "object 'A', key 'tag': expected text")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": 1 } ] } ] }""", "object 'A', key 'type'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "onPoke": [ { "target": 3, "method": "Poke" } ] } ] } ] }""", "key 'onPoke[0].target': expected text")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "scale": [3.4e38, 1, 1] } ] }""", "object 'A', key 'scale': is 3.4E+38, beyond")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "radius": -1e30 } ] } ] }""", "object 'A', component 'SphereCollider', key 'radius': is negative")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "radius": 1e39 } ] } ] }""", "key 'radius': 1e39 is not a finite number")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "size": [1, -2, 1] } ] } ] }""", "component 'BoxCollider', key 'size': is negative")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "CapsuleCollider", "height": 1e7 } ] } ] }""", "component 'CapsuleCollider', key 'height': is 10000000, larger than")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "CircleCollider2D", "radius": -0.5 } ] } ] }""", "component 'CircleCollider2D', key 'radius': is negative")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Twin" } ] } ] }""", "component 'Twin', key 'type': 'Twin' names several classes (Tumbrix.Engine.Tests.Core.SceneTests+TwinsA+Twin, Tumbrix.Engine.Tests.Core.SceneTests+TwinsB+Twin)")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Lookalike" } ] } ] }""", "component 'Lookalike', key 'type': 'Lookalike' names several classes (Lookalike, Tumbrix.Engine.Tests.Core.Lookalikes+Lookalike)")]
    public void Content_errors_name_file_object_component_and_key(string json, string expected)
    {
        using var t = new TestHost();
        t.Scene("S", json);
        // LoadSceneNow throws on bad content, whereas a load through SceneManager.LoadSceneAsync
        // keeps the problem in the operation's error.
        var e = Assert.Throws<ContentException>(() => t.Host.LoadSceneNow("S"));
        Assert.Contains("scenes/S.scene.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two classes with the same short name, so that a plain Twin in a scene is ambiguous. The
    /// expected error text spells out their full names, nesting included.
    /// </summary>
    public static class TwinsA { public sealed class Twin : Behaviour { } }
    public static class TwinsB { public sealed class Twin : Behaviour { } }

    [Fact]
    public void A_short_name_two_classes_share_is_refused_and_the_full_name_is_taken()
    {
        using var t = new TestHost();
        // Reflection writes a nested class with a plus sign between it and its container, and the
        // JSON has to use that form.
        t.Scene("S", """{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Tumbrix.Engine.Tests.Core.SceneTests+TwinsB+Twin" } ] } ] }""");
        t.Host.LoadSceneNow("S");
        Assert.NotNull(GameObject.Find("A")!.GetComponent<TwinsB.Twin>());

        // A class in no namespace does not hide a namespaced one of the same name: that one is still taken by its full name.
        t.Scene("T", """{ "name": "T", "objects": [ { "name": "B", "components": [ { "type": "Tumbrix.Engine.Tests.Core.Lookalikes+Lookalike" } ] } ] }""");
        t.Host.LoadSceneNow("T");
        Assert.NotNull(GameObject.Find("B")!.GetComponent<Lookalikes.Lookalike>());
    }

    [Fact]
    public void A_bad_byte_is_blamed_on_the_file_that_holds_it()
    {
        using var t = new TestHost();
        t.Resource("UI/Meter", """{ "name": "Meter", "tag": "Xmeter" }""");
        string file = Path.Combine(t.ContentDir, "resources", "UI", "Meter.json");
        byte[] bytes = File.ReadAllBytes(file);
        // Overwrites the first X, which is the first letter of the tag, with a byte that can't
        // occur in UTF-8. It is the 28th character of the single line, hence column 28 in the
        // message.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(file, bytes);
        t.Scene("S", """{ "name": "S", "objects": [ { "name": "A", "template": "UI/Meter" } ] }""");

        var e = Assert.Throws<ContentException>(() => t.Host.LoadSceneNow("S"));
        Assert.Contains("resources/UI/Meter.json: is not valid UTF-8 (byte 0xFF at line 1, column 28)", e.Message, StringComparison.Ordinal);
        // The same broken file doesn't throw here: Resources.Load returns null and the reason goes
        // to the error log.
        Assert.Null(Resources.Load<GameObject>("UI/Meter"));
        Assert.Contains(t.Errors, m => m.Contains("resources/UI/Meter.json: is not valid UTF-8", StringComparison.Ordinal));
    }

    /// <summary>
    /// The field shares its name with the key that normally names the class, which is the clash the
    /// test below settles.
    /// </summary>
    public class Kinded : Behaviour
    {
        public string type = "plain";
    }

    [Fact]
    public void A_class_with_a_field_called_type_is_named_by_the_component_key()
    {
        using var t = new TestHost();
        // In the first entry the component key names the class, so type is free to fill the field.
        // The second has no component key, so type names the class and the field keeps its
        // default.
        t.Scene("S", """{ "name": "S", "objects": [ { "name": "A", "components": [ { "component": "Kinded", "type": "filled" }, { "type": "Kinded" } ] } ] }""");
        t.Host.LoadSceneNow("S");
        Kinded[] k = GameObject.Find("A")!.GetComponents<Kinded>();
        Assert.Equal(["filled", "plain"], k.Select(x => x.type));
    }

    [Fact]
    public void A_broken_scene_is_logged_and_play_goes_on_in_the_old_one()
    {
        using var t = new TestHost();
        t.Scene("Good", SceneJson("Good", "g"));
        t.Scene("Bad", """{ "name": "Bad", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        t.Host.LoadScene("Good");
        AsyncOperation op = SceneManager.LoadSceneAsync("Bad");
        // A failed load still finishes: isDone turns true with error set, so code that waits for
        // the operation isn't left hanging.
        t.Step(5);
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.Equal("Good", SceneManager.GetActiveScene().name);
        Assert.Contains(t.Errors, e => e.Contains("scene 'Bad' not loaded", StringComparison.Ordinal));
        // A name that is really a path out of the scenes folder also ends as an error on the
        // operation, not as an exception.
        AsyncOperation missing = SceneManager.LoadSceneAsync("../../etc/passwd");
        t.Step(2);
        Assert.NotNull(missing.error);
    }

    [Fact]
    public void A_child_entry_naming_a_template_child_changes_it_and_any_other_adds_one()
    {
        using var t = new TestHost();
        t.Resource("Props/Cup", """{ "name": "Cup", "children": [ { "name": "Rim", "scale": [2, 1, 2], "components": [ { "type": "Noisy", "id": "rim", "count": 1 } ] } ] }""");
        // The entry gives no name of its own, so the object takes Cup from the template and is
        // found under that name below.
        t.Scene("S", """
            { "name": "S", "objects": [ { "template": "Props/Cup", "children": [
                { "name": "Rim", "scale": [3, 1, 3], "components": [ { "type": "Noisy", "count": 5 } ] },
                { "name": "Flag", "position": [0, 2, 0] } ] } ] }
            """);
        t.Host.LoadSceneNow("S");
        Transform cup = GameObject.Find("Cup")!.transform;
        // Template children come first, in their order, and the added child follows; Rim appears
        // once because the entry was merged into it.
        Assert.Equal(["Rim", "Flag"], Enumerable.Range(0, cup.childCount).Select(i => cup.GetChild(i).name));
        Transform rim = cup.Find("Rim")!;
        Assert.Equal(new Vector3(3, 1, 3), rim.localScale);
        Noisy n = Assert.Single(rim.GetComponents<Noisy>());
        // The entry sets count and leaves id out, so count is 5 from the scene and id is still the
        // template's.
        Assert.Equal(("rim", 5), (n.id, n.count));
        // The template itself is untouched.
        Assert.Equal(new Vector3(2, 1, 2), Resources.Load<GameObject>("Props/Cup")!.transform.Find("Rim")!.localScale);
    }

    [Fact]
    public void Templates_load_by_path_and_scene_entries_override_their_fields()
    {
        using var t = new TestHost();
        t.Resource("Props/Thing", """{ "name": "Thing", "tag": "prop", "components": [ { "type": "Noisy", "id": "tpl", "count": 3 } ], "children": [ { "name": "Child" } ] }""");
        t.Scene("S", """{ "name": "S", "objects": [ { "template": "Props/Thing", "name": "T1", "position": [0, 1, 0], "components": [ { "type": "Noisy", "count": 7 } ] } ] }""");
        t.Host.LoadSceneNow("S");
        GameObject t1 = GameObject.Find("T1")!;
        Noisy n = t1.GetComponent<Noisy>()!;
        Assert.Equal(7, n.count);
        Assert.Equal("tpl", n.id);
        // An entry for a class the template already has changes that component instead of adding a
        // second one.
        Assert.Single(t1.GetComponents<Noisy>());
        Assert.Equal("prop", t1.tag);
        Assert.Same(t1.transform.Find("Child"), n.other ?? t1.transform.Find("Child"));

        GameObject tpl = Resources.Load<GameObject>("Props/Thing")!;
        GameObject copy = Object.Instantiate(tpl);
        // The scene's 7 was written to the scene's own object, so a fresh copy of the template
        // still has 3.
        Assert.Equal(3, copy.GetComponent<Noisy>()!.count);
        Assert.Null(Resources.Load<GameObject>("Props/Missing"));
    }

    /// <summary>
    /// Makes a new object in the middle of the scene's teardown, the moment at which it could slip
    /// past the destruction and live on in the next scene.
    /// </summary>
    public class SpawnsOnDestroy : Behaviour
    {
        protected override void OnDestroy() => new GameObject("late").AddComponent<Counter>();
    }

    public class Counter : Behaviour
    {
        /// <summary>
        /// Static, so updates are counted even from an instance the test holds no reference to.
        /// </summary>
        public static int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void Objects_made_while_a_scene_closes_close_with_it()
    {
        using var t = new TestHost();
        t.Scene("A", """{ "name": "A", "objects": [ { "name": "s", "components": [ { "type": "SpawnsOnDestroy" } ] } ] }""");
        t.Scene("B", """{ "name": "B", "objects": [] }""");
        t.Host.LoadScene("A");
        t.Host.LoadScene("B");
        // Reset after the change of scene, so that any update counted below would come from a
        // Counter that outlived scene A.
        Counter.updates = 0;
        t.Step(3);
        Assert.Equal(0, Counter.updates);
        Assert.Empty(Object.FindObjectsOfType<Counter>(includeInactive: true));
    }

    /// <summary>On closing, notes the roots it can still see and turns the kept body off and on again.</summary>
    public class ClosingWatcher : Behaviour
    {
        public static readonly List<string> seen = [];
        /// <summary>
        /// Left null outside the one test that sets it, which limits the watcher to noting the
        /// roots.
        /// </summary>
        public static GameObject? kept;
        protected override void OnDestroy()
        {
            Scene s = gameObject.scene;
            seen.Add($"{s.rootCount}:{string.Join(",", s.GetRootGameObjects().Select(g => g.name))}");
            if (kept is null) return;
            // Switching the object off and on makes its body and collider leave the physics lists
            // and join them again while the scene is closing.
            kept.SetActive(false);
            kept.SetActive(true);
        }
    }

    [Fact]
    public void A_closing_scene_shows_its_destroyers_only_the_roots_still_standing_and_keeps_physics_lists_exact()
    {
        using var t = new TestHost();
        t.Scene("A", """
            { "name": "A", "objects": [
              { "name": "r0", "components": [ { "type": "ClosingWatcher" } ] },
              { "name": "r1", "components": [ { "type": "ClosingWatcher" } ] },
              { "name": "crate", "position": [0, 5, 0], "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" } ] },
              { "name": "r3" }
            ] }
            """);
        t.Scene("B", """{ "name": "B", "objects": [] }""");
        // Created before A is loaded, so it has to survive that change as well as the one to B.
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Keeper>();
        keeper.AddComponent<BoxCollider>();
        Rigidbody body = keeper.AddComponent<Rigidbody>();
        t.Host.LoadScene("A");
        t.Step(2);
        ClosingWatcher.seen.Clear();
        ClosingWatcher.kept = keeper;
        try
        {
            t.Host.LoadScene("B");
        }
        finally { ClosingWatcher.kept = null; }
        // Each destroyer is still a root during its own OnDestroy; the roots destroyed before it are gone.
        Assert.Equal(["4:r0,r1,crate,r3", "3:r1,crate,r3"], ClosingWatcher.seen);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
        // The kept body left and came back twice while the scene closed: listed once, the closed scene's
        // crate not at all (before any step: the lists would keep the closed scene alive), and it still falls.
        var physics = Runtime.Current!.FindSystem<PhysicsSystem>()!;
        // Reads a private list by field name, so renaming _bodies or _colliders breaks this at run
        // time and not when compiling.
        static IEnumerable<object> Listed(PhysicsSystem p, string field) =>
            ((System.Collections.IEnumerable)typeof(PhysicsSystem).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(p)!).Cast<object>();
        Assert.Same(body, Assert.Single(Listed(physics, "_bodies")));
        Assert.Same(keeper.GetComponent<BoxCollider>(), Assert.Single(Listed(physics, "_colliders")));
        float y = keeper.transform.position.y;
        t.Step(10);
        // After stepping, the simulation itself holds one body, the kept one; neither a double of
        // it nor the crate got in.
        Assert.Same(body.sim, Assert.Single(physics.World.Bodies));
        // The margin of 0.01 keeps rounding noise from passing as a fall.
        Assert.True(keeper.transform.position.y < y - 0.01f);
        Assert.NotNull(body.sim);
    }

    /// <summary>
    /// Not marked as flags, although Both equals Light and Dark combined. That is why the joined
    /// text is refused for it even though the sum is a defined value.
    /// </summary>
    public enum Shade { Light = 1, Dark = 2, Both = 3 }
    [Flags] public enum Marks { None = 0, Star = 1, Ring = 2 }

    public class Kinds : Behaviour
    {
        public Shade shade;
        public Marks marks;
        public int count;
    }

    /// <summary>
    /// The value is pasted into the JSON as it stands, so texts carry their own quotes. A null
    /// expectation means that the load must throw. Names match by exact case, 4.0 counts as whole
    /// while 1.5 doesn't, and 1e12 is beyond the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("shade", "2", "Dark")]
    [InlineData("shade", "\"Dark\"", "Dark")]
    [InlineData("marks", "3", "Star, Ring")]
    [InlineData("marks", "\"Star|Ring\"", "Star, Ring")]
    [InlineData("marks", "\"Ring, Star\"", "Star, Ring")]
    [InlineData("marks", "\"None\"", "None")]
    [InlineData("count", "4.0", "4")]
    [InlineData("shade", "7", null)]          // no such value
    [InlineData("shade", "\"Light|Dark\"", null)] // joined names are for flags only
    [InlineData("shade", "\"dark\"", null)]
    [InlineData("marks", "8", null)]          // an unknown bit
    [InlineData("marks", "\"Star|Moon\"", null)]
    [InlineData("count", "1.5", null)]
    [InlineData("count", "1e12", null)]
    public void Enumerations_and_whole_numbers_take_only_what_they_can_hold(string key, string value, string? expected)
    {
        using var t = new TestHost();
        t.Scene("S", $$"""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Kinds", "{{key}}": {{value}} } ] } ] }""");
        if (expected is null)
        {
            var e = Assert.Throws<ContentException>(() => t.Host.LoadSceneNow("S"));
            Assert.Contains($"object 'A', component 'Kinds', key '{key}'", e.Message, StringComparison.Ordinal);
            return;
        }
        t.Host.LoadSceneNow("S");
        Kinds k = Object.FindObjectOfType<Kinds>()!;
        // A flags value prints its names in order of value, so both spellings of the joined names
        // give Star, Ring.
        Assert.Equal(expected, key switch { "shade" => k.shade.ToString(), "marks" => k.marks.ToString(), _ => k.count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// Asks again on each update while it lives, so a scene change that left it running would load
    /// Next repeatedly.
    /// </summary>
    public class Leaver : Behaviour
    {
        protected override void Update() => SceneManager.LoadScene("Next");
    }

    [Fact]
    public void LoadScene_replaces_the_scene_at_the_end_of_the_frame_that_asks()
    {
        using var t = new TestHost();
        t.Scene("Here", """{ "name": "Here", "objects": [ { "name": "L", "components": [ { "type": "Leaver" } ] } ] }""");
        t.Scene("Next", SceneJson("Next", "next"));
        t.Host.LoadSceneNow("Here");
        Log.Clear();
        // The request is made in Update and has been carried out by the time this single step
        // returns.
        t.Step();
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        // Further frames give a second load the chance to show itself as more entries in the log.
        t.Step(5);
        Assert.Equal(["next.Awake"], Log); // asked once, loaded once
    }

    [Fact]
    public void Only_top_level_objects_are_kept_and_kept_objects_carry_what_is_parented_to_them()
    {
        using var t = new TestHost();
        t.Scene("A", """{ "name": "A", "objects": [ { "name": "R", "children": [ { "name": "C" } ] } ] }""");
        t.Scene("B", """{ "name": "B", "objects": [] }""");
        t.Host.LoadScene("A");
        var warnings = new List<string>();
        Debug.messageLogged += Listen;
        var keep = new GameObject("Keep");
        Object.DontDestroyOnLoad(keep.transform); // a component names its object
        GameObject c = GameObject.Find("R/C")!;
        // C has a parent, so it isn't kept: the call gives a warning with the path R/C, and the
        // object goes when its scene closes.
        Object.DontDestroyOnLoad(c);
        Debug.messageLogged -= Listen;
        // Starts out in scene A and is kept just because it is then parented to a kept object.
        var carried = new GameObject("Carried");
        carried.transform.SetParent(keep.transform);
        var leftBehind = new GameObject("LeftBehind");
        leftBehind.transform.SetParent(keep.transform);
        leftBehind.transform.SetParent(GameObject.Find("R")!.transform); // back into the scene
        var detached = new GameObject("Detached");
        detached.transform.SetParent(keep.transform);
        detached.transform.SetParent(null); // stays in the scene it was in: the kept one

        t.Host.LoadScene("B");
        Assert.Contains(warnings, w => w.Contains("'R/C'", StringComparison.Ordinal));
        // The flags follow the order of the array: keep, carried and detached survive, c and
        // leftBehind went with scene A.
        Assert.Equal([true, true, true, false, false], new[] { keep, carried, detached, c, leftBehind }.Select(g => g != null));

        // A named local function, so that the same handler can be taken off the static event
        // again; otherwise it would go on collecting after this test.
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
    }

    [Fact]
    public void A_scene_entry_replaces_the_calls_of_a_template_event_it_sets()
    {
        using var t = new TestHost();
        // The call's target is Button, the template's own name. It still resolves in the scene,
        // where the object made from it is called Plain.
        t.Resource("Button", """{ "name": "Button", "components": [ { "type": "Noisy", "id": "tpl", "onPoke": [ { "target": "Button", "component": "Noisy", "method": "Poke" } ] } ] }""");
        t.Scene("S", """
        { "name": "S", "objects": [
          { "name": "Other", "components": [ { "type": "Noisy", "id": "other" } ] },
          { "template": "Button", "name": "Plain" },
          { "template": "Button", "name": "Rewired", "components": [ { "type": "Noisy", "onPoke": [ { "target": "Other", "component": "Noisy", "method": "Poke" } ] } ] }
        ] }
        """);
        t.Host.LoadSceneNow("S");
        Log.Clear();
        GameObject.Find("Plain")!.GetComponent<Noisy>()!.onPoke.Invoke();
        GameObject.Find("Rewired")!.GetComponent<Noisy>()!.onPoke.Invoke();
        // Rewired adds one entry, not two: its calls take the place of the template's and aren't
        // appended to them.
        Assert.Equal(["tpl.Poke", "other.Poke"], Log);
    }

    /// <summary>
    /// Filled by the hook below, which isn't called from any test but found through its attribute.
    /// </summary>
    internal static readonly List<string> HookRuns = new();

    /// <summary>
    /// Records the active scene together with the log so far, so one entry shows both that the
    /// scene was active and that its objects had woken.
    /// </summary>
    [AfterFirstSceneLoad]
    private static void AfterFirstScene() => HookRuns.Add($"{SceneManager.GetActiveScene().name} after {string.Join(",", Log)}");

    [Fact]
    public void The_after_first_scene_hook_runs_once_per_run_after_the_first_scene_woke()
    {
        // Two hosts in one process show that once per run means per host, not per process. The
        // second load in each run shows that later scenes don't trigger the hook again.
        for (int run = 0; run < 2; run++)
        {
            using var t = new TestHost();
            t.Scene("One", SceneJson("One", "one"));
            t.Scene("Two", SceneJson("Two", "two"));
            HookRuns.Clear();
            Log.Clear();
            t.Host.LoadScene("One");
            t.Host.LoadScene("Two");
            Assert.Equal(["One after one.Awake"], HookRuns);
        }
    }

    public class CompletesItself : Behaviour
    {
        /// <summary>
        /// Both additions are made just when missing, so an object that already has them, such as a
        /// copy, gains no second set.
        /// </summary>
        protected override void OnContentBound()
        {
            // Filling in what the file left out is what this hook is for.
            if (GetComponent<Counter>() is null) gameObject.AddComponent<Counter>();
            if (transform.Find("Made") is null) new GameObject("Made", limbo: true).transform.SetParent(transform, false);
        }
    }

    [Fact]
    public void The_content_bound_hook_may_add_components_and_children()
    {
        using var t = new TestHost();
        t.Scene("S", """{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "CompletesItself" } ] } ] }""");
        t.Host.LoadSceneNow("S");
        GameObject a = GameObject.Find("A")!;
        // Copies the object after the hook has completed it, so the copy has to end up with one
        // Counter and one child, not two.
        GameObject copy = Object.Instantiate(a);
        Assert.Empty(t.Errors);
        foreach (GameObject go in new[] { a, copy })
        {
            Assert.Single(go.GetComponents<Counter>());
            Assert.Equal(1, go.transform.childCount);
            Assert.True(go.GetComponent<Counter>()!.isActiveAndEnabled);
        }
    }

    /// <summary>
    /// A class without type parameters of its own, so the loader and the copier have to find the
    /// event's argument type through its base class.
    /// </summary>
    public class ScoreEvent : SceneEvent<int> { }

    public class Scorer : Behaviour
    {
        public ScoreEvent onScore = new();
        public string id = "";
        public void Score(int points) => Log.Add($"{id} +{points}");
    }

    [Fact]
    public void Events_of_a_class_derived_from_an_event_bind_and_copy_like_it()
    {
        using var t = new TestHost();
        t.Scene("S", """{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Scorer", "id": "a", "onScore": [ { "target": "A", "component": "Scorer", "method": "Score" } ] } ] } ] }""");
        t.Host.LoadSceneNow("S");
        Scorer a = Object.FindObjectOfType<Scorer>()!;
        // Instantiating a component copies its whole object and returns the matching component of
        // the copy.
        Scorer copy = Object.Instantiate(a);
        copy.id = "copy";
        Log.Clear();
        a.onScore.Invoke(3);
        copy.onScore.Invoke(4);
        // The renamed copy logs under its own id, so its event calls the copy and no longer the
        // object it was made from.
        Assert.Equal(["a +3", "copy +4"], Log);
        Assert.NotSame(a.onScore, copy.onScore);
    }

    private sealed class Helper : EngineSystem
    {
        /// <summary>
        /// Static, so it can still be read after the runtime that owned the system is gone.
        /// </summary>
        public static int shutdowns;
        public override void Shutdown() => shutdowns++;
    }

    /// <summary>
    /// Asks for a Helper from inside its own hooks, so the runtime has to cope with a system being
    /// added while a scene unloads or while it shuts down.
    /// </summary>
    private sealed class NeedsHelper : EngineSystem
    {
        // Bringing up a system on demand from a scene change or the shut-down.
        public override void OnSceneUnloading() => Runtime.GetSystem<Helper>();
        public override void Shutdown() => Runtime.GetSystem<Helper>();
    }

    [Fact]
    public void A_system_may_bring_up_another_during_a_scene_change_or_shut_down()
    {
        Helper.shutdowns = 0;
        // A block rather than a using declaration, because the shut-down has to have happened
        // before the last check.
        using (var t = new TestHost())
        {
            t.Scene("A", """{ "name": "A", "objects": [] }""");
            t.Runtime.AddSystem(new NeedsHelper());
            t.Host.LoadScene("A");
            Assert.Equal("A", SceneManager.GetActiveScene().name);
            Assert.NotNull(t.Runtime.FindSystem<Helper>());
        }
        // The shut-down asks for the Helper again, yet it is shut down once: the request neither
        // makes a second one nor repeats the call.
        Assert.Equal(1, Helper.shutdowns);
    }
}
