/*
 * Pins down when the engine calls a behaviour's hooks and what Instantiate and Destroy do to an
 * object tree. The tests start a TestHost, build objects, advance frames with Step and, for call
 * order, compare the static Log that Probe and some other behaviours append to. Because Log
 * outlives a test, it is cleared before the part to be checked. The small behaviours between the
 * tests misbehave on purpose inside a hook, to show that the engine's walk over components and
 * children survives it.
 */
namespace Tumbrix.Engine.Tests.Core;

public class LifecycleTests
{
    internal static readonly List<string> Log = new();

    public class Probe : Behaviour
    {
        /// <summary>
        /// Authored data that lets a test recognise a copy. The log uses the object's name instead,
        /// because Make sets the label after AddComponent, when Awake may already have run.
        /// </summary>
        public string label = "";
        protected override void Awake() => Log.Add(name + ".Awake");
        protected override void OnEnable() => Log.Add(name + ".OnEnable");
        protected override void Start() => Log.Add(name + ".Start");
        protected override void FixedUpdate() => Log.Add(name + ".FixedUpdate");
        protected override void Update() => Log.Add(name + ".Update");
        protected override void LateUpdate() => Log.Add(name + ".LateUpdate");
        protected override void OnDisable() => Log.Add(name + ".OnDisable");
        protected override void OnDestroy() => Log.Add(name + ".OnDestroy");
    }

    private static Probe Make(string label, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(label);
        if (parent is not null) go.transform.SetParent(parent, false);
        // The active state is set before the Probe is added, so on an inactive object the Probe is
        // not woken by AddComponent.
        go.SetActive(active);
        Probe p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void Order_of_calls_within_frames()
    {
        using var t = new TestHost();
        Log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // On an active object AddComponent runs Awake and OnEnable before it returns; Start waits
        // for the next frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], Log);
        Log.Clear();
        // 1/60 s frames with 0.02 s steps: the first frame has no step, the second has one.
        t.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Log);
        Log.Clear();
        t.Step();
        // Two frames add up to 0.0333 s, which pays for one 0.02 s step. Start does not come
        // again.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Log);
    }

    [Fact]
    public void Objects_created_and_destroyed_during_a_frame()
    {
        using var t = new TestHost();
        Log.Clear();
        Probe a = Make("a");
        var spawner = a.gameObject.AddComponent<Spawner>();
        t.Step();
        // The object made in Update wakes at once but gets its Start and Update only next frame.
        Assert.Contains("child.Awake", Log);
        Assert.DoesNotContain("child.Update", Log);
        Log.Clear();
        t.Step();
        Assert.True(Log.IndexOf("child.Start") < Log.IndexOf("child.Update"));

        Log.Clear();
        Object.Destroy(a.gameObject);
        Assert.False(a == null); // still there until the end of the frame
        t.Step();
        // The reference itself still points to an object; the engine's == reports a destroyed one
        // as null. The same holds for its components, for another variable holding it, and for its
        // use as a bool.
        Assert.True(a == null);
        Assert.True(spawner == null);
        // The object still lives through its last frame, so its update calls are filtered out and
        // the two closing calls remain.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Log.Where(l => l.StartsWith("a.", StringComparison.Ordinal) && !l.EndsWith("Update", StringComparison.Ordinal)));
        Probe? held = a;
        Assert.True(held == null);
        Assert.False(held);
    }

    public class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawner to one child; without it each frame would add another.
        /// </summary>
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            Make("child");
        }
    }

    [Fact]
    public void Deactivated_parent_holds_back_children()
    {
        using var t = new TestHost();
        Log.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The child's own switch stays on, so activeSelf is true while activeInHierarchy is false
        // because of the parent.
        Probe child = Make("c", parent.transform);
        Assert.Empty(Log); // no Awake under an inactive parent
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Log);
        Log.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Log);
        Log.Clear();
        // The child was hidden again before a frame ran, so not even Start may come now.
        t.Step(3);
        Assert.Empty(Log);
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.NotNull(Object.FindObjectOfType<Probe>(includeInactive: true));

        // A switched-off behaviour of an active object is found all the same.
        parent.SetActive(true);
        child.enabled = false;
        Assert.Same(child, Object.FindObjectOfType<Probe>());
        Assert.Equal([child], Object.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void Disabled_behaviour_defers_start_and_skips_updates()
    {
        using var t = new TestHost();
        Log.Clear();
        // Awake and OnEnable run inside Make; Start is still owed when the Probe is switched off,
        // and comes with the first frame after it is switched on.
        Probe p = Make("p");
        p.enabled = false;
        t.Step(3);
        Assert.DoesNotContain("p.Start", Log);
        Assert.DoesNotContain("p.Update", Log);
        p.enabled = true;
        t.Step();
        Assert.Contains("p.Start", Log);
        Assert.Contains("p.Update", Log);
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        Log.Clear();
        new GameObject("bad").AddComponent<Thrower>();
        Probe ok = Make("ok");
        t.Step(2);
        Assert.Contains("ok.Update", Log);
        // One error entry must name both the exception and the behaviour that threw it.
        Assert.Contains(t.Errors, e => e.Contains("InvalidOperationException", StringComparison.Ordinal) && e.Contains("Thrower", StringComparison.Ordinal));
    }

    public class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Instantiate_copies_authored_state_and_remaps_inner_references()
    {
        using var t = new TestHost();
        var root = new GameObject("tpl");
        var child = new GameObject("kid");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        Holder h = root.AddComponent<Holder>();
        h.target = child.transform;
        h.outside = root; // points at itself: the copy must point at the copy
        h.values.Add(5);

        // Given a component, Instantiate copies its whole object and returns the matching
        // component of the copy.
        Holder copy = Object.Instantiate(h, new Vector3(10, 0, 0), Quaternion.identity);
        Assert.NotSame(h, copy);
        Assert.Equal("tpl(Clone)", copy.gameObject.name);
        Assert.Same(copy.transform.GetChild(0), copy.target);
        Assert.Same(copy.gameObject, copy.outside);
        Assert.Equal([5], copy.values);
        // The list must be a new one, or a change to the copy would also alter the template.
        Assert.NotSame(h.values, copy.values);
        // The root is placed at (10, 0, 0) and the kid keeps its local (1, 2, 3), which gives (11,
        // 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.target!.position);
        Assert.Equal(0, copy.secret); // not authored: keeps the fresh value
    }

    public class Holder : Behaviour
    {
        public Transform? target;
        public GameObject? outside;
        public List<int> values = new();
        [NotAuthored] public int secret;
    }

    public class HidesInAwake : Behaviour
    {
        protected override void Awake()
        {
            Log.Add(name + ".HideAwake");
            gameObject.SetActive(false);
        }
    }

    public class ShowsInOnDisable : Behaviour
    {
        protected override void OnDisable()
        {
            Log.Add(name + ".ShowOnDisable");
            gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The component that hides the object comes first, so the Probe beside it and the one on the
    /// child have not been woken yet. They must stay asleep until the object is shown, and then get
    /// Awake and OnEnable in order.
    /// </summary>
    [Fact]
    public void Awake_that_hides_its_object_stops_the_waking_of_the_rest()
    {
        using var t = new TestHost();
        Log.Clear();
        // Components added to a limbo object are not woken, which lets it serve as a template; the
        // log below holds entries of the copy alone.
        var tpl = new GameObject("x", limbo: true);
        tpl.AddComponent<HidesInAwake>();
        tpl.AddComponent<Probe>();
        var kid = new GameObject("kid", limbo: true);
        kid.transform.SetParent(tpl.transform, false);
        kid.AddComponent<Probe>();

        GameObject copy = Object.Instantiate(tpl);
        Assert.Equal(["x(Clone).HideAwake"], Log);
        Assert.False(copy.activeSelf);
        Assert.False(copy.transform.GetChild(0).gameObject.activeInHierarchy);
        Log.Clear();
        copy.SetActive(true);
        // HidesInAwake does not run a second time, or it would hide the object again. The root's
        // name gains the (Clone) suffix and the child's does not.
        Assert.Equal(["x(Clone).Awake", "x(Clone).OnEnable", "kid.Awake", "kid.OnEnable"], Log);
    }

    /// <summary>
    /// ShowsInOnDisable was added first, so it reactivates the object before the Probe's turn. The
    /// Probe must then miss its OnDisable and stay in the update loop, not end up half switched
    /// off.
    /// </summary>
    [Fact]
    public void OnDisable_that_shows_its_object_again_leaves_it_whole()
    {
        using var t = new TestHost();
        var go = new GameObject("y");
        go.AddComponent<ShowsInOnDisable>();
        Probe p = go.AddComponent<Probe>();
        t.Step();
        Log.Clear();
        go.SetActive(false);
        Assert.True(go.activeInHierarchy);
        Assert.True(p.isActiveAndEnabled);
        Assert.DoesNotContain("y.OnDisable", Log);
        Log.Clear();
        t.Step();
        Assert.Contains("y.Update", Log);
    }

    public class EnablesSibling : Behaviour
    {
        protected override void Awake() => GetComponent<Probe>()!.enabled = true;
    }

    /// <summary>
    /// EnablesSibling wakes first and switches on a Probe that has not had its Awake. OnEnable must
    /// wait until that Awake has run, and come once.
    /// </summary>
    [Fact]
    public void A_behaviour_switched_on_before_its_Awake_gets_Awake_first()
    {
        using var t = new TestHost();
        Log.Clear();
        var tpl = new GameObject("z", limbo: true);
        tpl.AddComponent<EnablesSibling>();
        tpl.AddComponent<Probe>().enabled = false;
        Object.Instantiate(tpl);
        Assert.Equal(["z(Clone).Awake", "z(Clone).OnEnable"], Log);
    }

    public class Unruly : Behaviour
    {
        public int destroys;
        protected override void OnDisable()
        {
            // Common clean-up that reshapes the object while it is being destroyed.
            if (transform.childCount > 0) transform.GetChild(0).SetParent(null);
            // Adds a component to an object that is already going away, then asks for its
            // destruction again from inside the first one.
            gameObject.AddComponent<Probe>();
            DestroyImmediate(gameObject);
        }

        protected override void OnDestroy()
        {
            // Counted before the nested calls, so a second entry into this hook would show up as
            // 2.
            destroys++;
            DestroyImmediate(this);
            DestroyImmediate(gameObject);
        }
    }

    /// <summary>
    /// Plays the same trick one level down, on a child that is being destroyed along with its
    /// parent.
    /// </summary>
    public class EndsItself : Behaviour
    {
        public int destroys;
        protected override void OnDestroy()
        {
            destroys++;
            DestroyImmediate(gameObject);
        }
    }

    /// <summary>
    /// Runs once with destruction on the spot and once with destruction at the end of the frame,
    /// which the second Step carries out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destruction_survives_calls_that_reshape_or_destroy_the_object_again(bool immediate)
    {
        using var t = new TestHost();
        var go = new GameObject("u");
        // The kid is parented before second, so it is the child at index 0 that Unruly sets free,
        // while second goes down with the parent.
        Probe kid = Make("kid", go.transform);
        Unruly u = go.AddComponent<Unruly>();
        var second = new GameObject("second");
        second.transform.SetParent(go.transform);
        EndsItself ender = second.AddComponent<EndsItself>();
        t.Step();
        Log.Clear();
        if (immediate) Object.DestroyImmediate(go);
        else Object.Destroy(go);
        t.Step();
        // Exceptions thrown in hooks are logged and not passed on, so a failure inside them would
        // show here.
        Assert.Empty(t.Errors);
        Assert.True(go == null);
        Assert.Equal(1, u.destroys);
        Assert.Equal(1, ender.destroys);
        Assert.True(second == null);
        Assert.False(kid == null); // moved away before the end: it lives on, as a root, awake
        Assert.Null(kid.transform.parent);
        Assert.True(kid.isActiveAndEnabled);
        Assert.DoesNotContain("kid.OnDestroy", Log);
        Assert.Contains("kid.Update", Log);
    }

    public enum Placement { NoParent, UnderParent, UnderParentKeepingWorld, AtPositionUnderParent }

    [Theory]
    [InlineData(Placement.NoParent, 11f, 0f, 0f)]              // where the original is in the world
    [InlineData(Placement.UnderParent, 5f, 0f, 1f)]            // the original's local place, under the new parent
    [InlineData(Placement.UnderParentKeepingWorld, 11f, 0f, 0f)]
    [InlineData(Placement.AtPositionUnderParent, 1f, 2f, 3f)]  // a given position is a world one
    public void Instantiate_places_a_copy_of_a_child_object(Placement how, float x, float y, float z)
    {
        using var t = new TestHost();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        holder.transform.rotation = Quaternion.Euler(0, 90, 0);
        var original = new GameObject("original");
        original.transform.SetParent(holder.transform, false);
        // The holder's quarter turn about Y points local +Z along world +X, so the original stands
        // at (10, 0, 0) + (1, 0, 0) = (11, 0, 0).
        original.transform.localPosition = new Vector3(0, 0, 1);
        var other = new GameObject("other");
        // With no rotation here, the original's local (0, 0, 1) becomes (5, 0, 1) under this
        // parent.
        other.transform.position = new Vector3(5, 0, 0);

        GameObject copy = how switch
        {
            Placement.NoParent => Object.Instantiate(original),
            Placement.UnderParent => Object.Instantiate(original, other.transform),
            Placement.UnderParentKeepingWorld => Object.Instantiate(original, other.transform, true),
            _ => Object.Instantiate(original, new Vector3(1, 2, 3), Quaternion.identity, other.transform),
        };
        Assert.True(copy.transform.position == new Vector3(x, y, z), copy.transform.position.ToString());
        // A copy made without a parent becomes a root; it does not join the original under holder.
        Assert.Same(how == Placement.NoParent ? null : other.transform, copy.transform.parent);
        // In these two cases the copy must take the holder's turn into its own rotation, because
        // the holder is not its parent.
        if (how is Placement.NoParent or Placement.UnderParentKeepingWorld)
            Assert.True(copy.transform.rotation == original.transform.rotation);
    }

    public class DropsSibling : Behaviour
    {
        protected override void Awake() => DestroyImmediate(GetComponent<Holder>());
    }

    /// <summary>
    /// The Probe is third on the template, but DropsSibling removes the Holder before it during
    /// Awake. Looking the copy up by its old index after waking would miss, so the label shows that
    /// the right component came back.
    /// </summary>
    [Fact]
    public void Instantiate_of_a_component_returns_its_copy_even_when_Awake_reshapes_the_copy()
    {
        using var t = new TestHost();
        var tpl = new GameObject("tpl", limbo: true);
        tpl.AddComponent<DropsSibling>();
        tpl.AddComponent<Holder>();
        Probe p = tpl.AddComponent<Probe>();
        p.label = "wanted";
        Probe copy = Object.Instantiate(p);
        Assert.Equal("wanted", copy.label);
        Assert.NotSame(p, copy);
    }

    public class LeavesParent : Behaviour
    {
        protected override void Awake() => transform.SetParent(null);
    }

    public class RemovesItself : Behaviour
    {
        protected override void Awake() => DestroyImmediate(this);
    }

    /// <summary>
    /// When the entry at index 0 leaves during its own Awake, the next one slides from 1 to 0. A
    /// loop that simply moved on to index 1 would pass it by and leave it without Awake. The rows
    /// try this with children and with components.
    /// </summary>
    [Theory]
    [InlineData(typeof(LeavesParent), true)]   // a child that moves away in Awake
    [InlineData(typeof(RemovesItself), false)] // a component that destroys itself in Awake
    public void An_entry_that_leaves_while_its_object_wakes_does_not_make_the_next_one_miss_its_Awake(Type leaver, bool onChild)
    {
        using var t = new TestHost();
        Log.Clear();
        var tpl = new GameObject("p", limbo: true);
        var first = new GameObject("first", limbo: true);
        first.transform.SetParent(tpl.transform, false);
        var second = new GameObject("second", limbo: true);
        second.transform.SetParent(tpl.transform, false);
        (onChild ? first : tpl).AddComponent(leaver);
        (onChild ? second : tpl).AddComponent<Probe>();
        Object.Instantiate(tpl);
        Assert.Equal(onChild ? ["second.Awake", "second.OnEnable"] : ["p(Clone).Awake", "p(Clone).OnEnable"], Log);
    }
}
