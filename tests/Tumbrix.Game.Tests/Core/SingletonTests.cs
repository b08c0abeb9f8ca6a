/*
 * These tests pin down how a singleton finds its instance and how a deep child lookup orders its
 * matches. The constructor loads level 0 into a fresh world before each test and Dispose tears it
 * down, since xUnit builds a new class object per test. Registered adds nothing of its own, so the
 * behaviour seen is that of the Singleton base.
 */
namespace Tumbrix.Game.Tests.Core;

public sealed class Registered : Singleton<Registered>
{
}

[Collection(EngineCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    readonly GameWorld _w = new();

    public SingletonTests() => _w.LoadLevel(0);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_first_created_is_the_instance_and_the_duplicate_takes_over_only_by_lookup()
    {
        Registered first = new GameObject("First").AddComponent<Registered>();
        Registered second = new GameObject("Second").AddComponent<Registered>();
        // Creating a second component does not displace the first, and destroying that second one
        // in the next step leaves the registration alone.
        Assert.Same(first, Registered.Instance);

        Object.Destroy(second.gameObject);
        _w.Host.Step(1);
        Assert.Same(first, Registered.Instance);

        Object.Destroy(first.gameObject);
        _w.Host.Step(1);
        Assert.False(Registered.HasInstance);
        third(new GameObject("Third").AddComponent<Registered>());

        static void third(Registered r) => Assert.Same(r, Registered.Instance);
    }

    [Fact]
    public void An_inactive_singleton_is_found_by_the_scene_walk_and_none_is_never_created()
    {
        // Reading Instance with no component in the scene gives null, and the search after it
        // shows that the read created nothing.
        Assert.Null(Registered.Instance);
        Assert.Null(Object.FindObjectOfType<Registered>(true));

        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var holder = new GameObject("Holder");
        holder.transform.SetParent(parent.transform, false);
        Registered hidden = holder.AddComponent<Registered>();

        // HasInstance has to be read before Instance: it does not search, whereas reading Instance
        // finds the hidden component and registers it, which turns HasInstance true.
        Assert.False(Registered.HasInstance);
        Assert.Same(hidden, Registered.Instance);
        Assert.True(Registered.HasInstance);
    }

    [Fact]
    public void Deep_lookup_looks_at_children_then_grandchildren_then_below_each_grandchild_in_turn()
    {
        var root = new GameObject("Root").transform;
        Transform a = Child(root, "A");
        Transform a1 = Child(a, "A1");
        Transform deepUnderFirst = Child(Child(a1, "A2"), "Target");
        Transform shallowUnderFirst = Child(a1, "Grand");
        Transform b = Child(root, "B");
        Transform grandchild = Child(b, "Grand");
        Transform underSecond = Child(Child(b, "B1"), "Target");

        Assert.Same(b, root.FindDeepChild("B"));
        Assert.Same(grandchild, root.FindDeepChild("Grand"));
        // This is not a plain breadth-first search. Root/A/A1/A2/Target is four levels down and
        // Root/B/B1/Target three, yet the deeper one wins because everything below A1 is searched
        // before anything below B1.
        Assert.Same(deepUnderFirst, root.FindDeepChild("Target"));
        deepUnderFirst.gameObject.name = "Renamed";
        Assert.Same(underSecond, root.FindDeepChild("Target"));
        Assert.Null(root.FindDeepChild("Nowhere"));
        // The search starts below the root, so the root's own name does not match.
        Assert.Null(root.FindDeepChild("Root"));
    }

    static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}
