namespace Tumbrix;

/// <summary>
/// The edge of a level. The world is the box around every collider that stays put (static or
/// kinematic, triggers included, the launched objects left out); a launched object (tagged "ball",
/// with a moving rigid body) that drops <see cref="Margin"/> below it or goes that far past its sides
/// has left the level. It is stopped there, so it does not fall for ever, and the controller loses
/// the level. Nothing is tested above the world: what flies up comes down. Anything else with a
/// moving rigid body (a prop knocked or blown clear of the course and its catcher) is stopped the
/// same way when it leaves, without an outcome, so it is not simulated falling for ever either.
/// </summary>
internal sealed class WorldLimit
{
    public const float Margin = 20f;

    private Rigidbody[] _balls = [];
    private Rigidbody[] _props = [];

    /// <summary>The object that left the world last.</summary>
    public Transform? LastLeaver { get; private set; }
    private Bounds _world;
    private bool _hasWorld;
    private bool _found;

    /// <summary>True when a launched object left the world in this step (it is stopped by then).</summary>
    public bool Step()
    {
        if (!_found)
        {
            _found = true;
            FindBalls();
            MeasureWorld();
        }
        if (!_hasWorld) return false;
        bool left = false;
        for (int i = 0; i < _balls.Length; i++)
        {
            if (!StopIfOutside(_balls[i])) continue;
            LastLeaver = _balls[i].transform;
            left = true;
        }
        for (int i = 0; i < _props.Length; i++)
            StopIfOutside(_props[i]);
        return left;
    }

    /// <summary>Stops a body that is out of the world; true when it was.</summary>
    private bool StopIfOutside(Rigidbody rb)
    {
        if (!rb || rb.isKinematic || Inside(rb.position)) return false;
        // Parts of the course may have moved or appeared since the last look.
        MeasureWorld();
        if (Inside(rb.position)) return false;
        rb.velocity = Vector3.zero;
        rb.angularVelocity = Vector3.zero;
        rb.isKinematic = true;
        return true;
    }

    private bool Inside(Vector3 p) =>
        p.y >= _world.min.y - Margin
        && p.x >= _world.min.x - Margin && p.x <= _world.max.x + Margin
        && p.z >= _world.min.z - Margin && p.z <= _world.max.z + Margin;

    private void FindBalls()
    {
        var found = new List<Rigidbody>();
        foreach (GameObject go in GameObject.FindGameObjectsWithTag(Ball.tagBall))
        {
            Rigidbody? rb = go.GetComponent<Rigidbody>();
            if (rb is not null) found.Add(rb);
        }
        _balls = found.ToArray();
        var props = new List<Rigidbody>();
        foreach (Rigidbody rb in Object.FindObjectsOfType<Rigidbody>())
            if (!OnLaunchedObject(rb.transform)) props.Add(rb);
        _props = props.ToArray();
    }

    private void MeasureWorld()
    {
        _hasWorld = false;
        foreach (Collider c in Object.FindObjectsOfType<Collider>())
        {
            if (!c.isActiveAndEnabled) continue;
            Rigidbody? body = c.attachedRigidbody;
            if (body is not null && !body.isKinematic) continue;
            if (OnLaunchedObject(c.transform)) continue;
            Bounds b = c.bounds;
            if (_hasWorld) _world.Encapsulate(b);
            else
            {
                _world = b;
                _hasWorld = true;
            }
        }
    }

    private static bool OnLaunchedObject(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject.CompareTag(Ball.tagBall)) return true;
        return false;
    }
}
