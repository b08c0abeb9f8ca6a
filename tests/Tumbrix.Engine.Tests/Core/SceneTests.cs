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
}
