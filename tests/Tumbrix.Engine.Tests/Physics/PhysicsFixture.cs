namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>A headless engine with helpers to build bodies and to run a number of physics steps.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly TestHost Host = new();
    private readonly StepCounter _counter;

    public PhysicsFixture()
    {
        _counter = new GameObject("step counter").AddComponent<StepCounter>();
        Host.Step();
    }

    public sealed class StepCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have been taken.</summary>
    public void Steps(int n)
    {
        int target = _counter.steps + n;
        // A frame's last fixed step is followed by its physics; stop at the frame in which the count is reached.
        while (_counter.steps < target) Host.Step();
    }

    public int StepCount => _counter.steps;

    public static GameObject Ground(float size = 40f)
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    public static Rigidbody Ball(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Box(Vector3 at, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact call its object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> calls = [];
    public readonly List<ContactPoint> lastPoints = [];
    public Vector3 lastRelativeVelocity;
    public GameObject? lastOther;
    public Collider? lastCollider;
    public Rigidbody? lastBody;

    // The engine hands the same Collision to every call, as its contents are only good during the call.
    private void Note(string what, Collision c)
    {
        calls.Add(what + ":" + c.gameObject.name);
        lastPoints.Clear();
        for (int i = 0; i < c.contactCount; i++) lastPoints.Add(c.GetContact(i));
        lastRelativeVelocity = c.relativeVelocity;
        lastOther = c.gameObject;
        lastCollider = c.collider;
        lastBody = c.rigidbody;
    }

    protected override void OnCollisionEnter(Collision c) => Note("enter", c);
    protected override void OnCollisionStay(Collision c) => calls.Add("stay:" + c.gameObject.name);
    protected override void OnCollisionExit(Collision c) => calls.Add("exit:" + c.gameObject.name);
    protected override void OnTriggerEnter(Collider other) => calls.Add("tenter:" + other.name);
    protected override void OnTriggerStay(Collider other) => calls.Add("tstay:" + other.name);
    protected override void OnTriggerExit(Collider other) => calls.Add("texit:" + other.name);

    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
