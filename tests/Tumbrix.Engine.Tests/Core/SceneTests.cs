namespace Tumbrix.Engine.Tests.Core;

public class SceneTests
{
    internal static readonly List<string> Log = new();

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
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Keeper>();
        var changes = new List<string>();
        SceneManager.activeSceneChanged += (a, b) => changes.Add(a.name + ">" + b.name);
        Log.Clear();
        t.Host.LoadScene("Two");
        Assert.Equal(["one.OnDestroy", "two.Awake"], Log);
        Assert.Equal(["One>Two"], changes);
        Assert.False(keeper == null);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(["A"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Noisy n = Object.FindObjectOfType<Noisy>()!;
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
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { t.Step(); seen.Add(op.progress); }
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.isDone);
        Assert.Contains(seen, p => p > 0.1f && p < 0.9f); // building is spread over frames
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotEqual("Big", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        t.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Big", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', component 'Nope', key 'type'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Noisy", "cuont": 1 } ] } ] } ] }""", "object 'A/B', component 'Noisy', key 'cuont'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "count": "x" } ] } ] }""", "key 'count': expected a whole number")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "other": { "ref": "Missing" } } ] } ] }""", "key 'other': reference 'Missing'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Noisy", "onPoke": [ { "target": "A", "component": "Noisy", "method": "Poek" } ] } ] } ] }""", "key 'onPoke[0]': Noisy has no method 'Poek'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "template": "Props/None" } ] }""", "object 'A', key 'template'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "colour": "#fff" } ] }""", "object 'A', key 'colour': unknown object key")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A" ] }""", "is not valid JSON")]
    public void Content_errors_name_file_object_component_and_key(string json, string expected)
    {
        using var t = new TestHost();
        t.Scene("S", json);
        var e = Assert.Throws<ContentException>(() => t.Host.LoadSceneNow("S"));
        Assert.Contains("scenes/S.scene.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    public class Kinded : Behaviour
    {
        public string type = "plain";
    }

    [Fact]
    public void A_class_with_a_field_called_type_is_named_by_the_component_key()
    {
        using var t = new TestHost();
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
        t.Step(5);
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.Equal("Good", SceneManager.GetActiveScene().name);
        Assert.Contains(t.Errors, e => e.Contains("scene 'Bad' not loaded", StringComparison.Ordinal));
        AsyncOperation missing = SceneManager.LoadSceneAsync("../../etc/passwd");
        t.Step(2);
        Assert.NotNull(missing.error);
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
        Assert.Single(t1.GetComponents<Noisy>());
        Assert.Equal("prop", t1.tag);
        Assert.Same(t1.transform.Find("Child"), n.other ?? t1.transform.Find("Child"));

        GameObject tpl = Resources.Load<GameObject>("Props/Thing")!;
        GameObject copy = Object.Instantiate(tpl);
        Assert.Equal(3, copy.GetComponent<Noisy>()!.count);
        Assert.Null(Resources.Load<GameObject>("Props/Missing"));
    }

    public class SpawnsOnDestroy : Behaviour
    {
        protected override void OnDestroy() => new GameObject("late").AddComponent<Counter>();
    }

    public class Counter : Behaviour
    {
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
        Counter.updates = 0;
        t.Step(3);
        Assert.Equal(0, Counter.updates);
        Assert.Empty(Object.FindObjectsOfType<Counter>(includeInactive: true));
    }

    public enum Shade { Light = 1, Dark = 2, Both = 3 }
    [Flags] public enum Marks { None = 0, Star = 1, Ring = 2 }

    public class Kinds : Behaviour
    {
        public Shade shade;
        public Marks marks;
        public int count;
    }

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
        Assert.Equal(expected, key switch { "shade" => k.shade.ToString(), "marks" => k.marks.ToString(), _ => k.count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }
}
