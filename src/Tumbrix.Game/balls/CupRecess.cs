using MyApp.Golf;

/// <summary>
/// Makes a goal a real cup: the green tile the goal stands on is rebuilt as a slab with a round
/// recess at the goal, and the goal's own volume shrinks to the bottom of that recess, below the
/// rim. A ball that rolls or flies over the cup never reaches the volume; one that drops in does.
/// A goal standing on no flat box tile keeps its authored volume (and says so in the log).
/// </summary>
public class CupRecess : Behaviour
{
    public float radius = 0.5f;
    public float depth = 0.55f;
    /// <summary>How far below the green the goal volume starts: the ball must sink this far to score.</summary>
    public float scoreBelow = 0.3f;
    /// <summary>The funnel around the cup: how far out the green starts to fall toward it, and by how much.</summary>
    public float lipWidth = 0.3f;
    public float lipDrop = 0.1f;
    /// <summary>A ball rolling slower than this on the lip is drawn toward the cup, as a real lip slopes in.</summary>
    public float pullBelowSpeed = 2.5f;
    public float pull = 5f;
    public Color cupColor = new(0.13f, 0.11f, 0.09f, 1f);

    [NotAuthored] public GameObject? carvedGreen;
    Rigidbody? _ball;

    // In Start, so every tile of the scene (listed before or after the cup) is there to be found.
    protected override void Start()
    {
        BoxCollider? tile = FindTile(out List<BoxCollider> under);
        if (tile is null)
        {
            Debug.LogWarning($"Cup '{name}': no flat green tile under it at {transform.position}; the goal keeps its volume");
            return;
        }
        carvedGreen = Carve(tile, radius, depth, lipWidth, lipDrop);
        // Ground lying just under the green (a meadow) would fill the cup: it gets a wider, deeper hole.
        float foot = transform.position.y;
        foreach (BoxCollider below in under)
            Carve(below, radius + lipWidth, depth - (foot - Top(below)) + 0.05f, 0.02f, 0.005f);
        if (GetComponent<BoxCollider>() is { } volume)
        {
            Vector3 s = transform.lossyScale;
            float inner = radius * 1.2f;
            float height = depth - scoreBelow;
            volume.size = new Vector3(inner / Safe(s.x), height / Safe(s.y), inner / Safe(s.z));
            volume.center = new Vector3(0f, -(scoreBelow + height * 0.5f) / Safe(s.y), 0f);
        }
        if (carvedGreen != null) _ball = GameObject.FindGameObjectWithTag(Ball.tagBall)?.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        Rigidbody? ball = _ball;
        if (ball is null || ball.isKinematic) return;
        Vector3 c = transform.position;
        Vector3 p = ball.position;
        Vector3 to = new(c.x - p.x, 0f, c.z - p.z);
        float d = to.magnitude;
        if (d > radius + lipWidth + 0.15f || d < 0.02f || p.y > c.y + 0.4f || p.y < c.y) return;
        Vector3 v = ball.velocity;
        if (v.x * v.x + v.z * v.z > pullBelowSpeed * pullBelowSpeed) return;
        ball.AddForce(to * (pull / d), ForceMode.Acceleration);
    }

    static float Safe(float v) => Mathf.Abs(v) < 1e-4f ? 1f : Mathf.Abs(v);

    static float Top(BoxCollider box) => box.transform.TransformPoint(box.center + new Vector3(0f, box.size.y * 0.5f, 0f)).y;

    // The tile: a solid box, not tilted, whose top face holds the goal's foot; under: boxes whose
    // top lies inside the cup's depth below it.
    BoxCollider? FindTile(out List<BoxCollider> under)
    {
        Vector3 foot = transform.position;
        BoxCollider? best = null;
        float bestGap = 0.015f;
        under = new List<BoxCollider>();
        foreach (BoxCollider box in FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || !box.enabled || box.gameObject == gameObject) continue;
            if (box.GetComponent<MeshRenderer>() is not { } look || look.mesh != "box" || !look.enabled) continue;
            Transform t = box.transform;
            if (Vector3.Dot(t.up, Vector3.up) < 0.999f) continue;
            Vector3 local = t.InverseTransformPoint(foot) - box.center;
            Vector3 half = box.size * 0.5f;
            if (Mathf.Abs(local.x) > half.x || Mathf.Abs(local.z) > half.z) continue;
            float gap = Top(box) - foot.y;
            if (gap < -depth || gap > 0.015f) continue;
            under.Add(box);
            if (Mathf.Abs(gap) <= bestGap)
            {
                best = box;
                bestGap = Mathf.Abs(gap);
            }
        }
        if (best is not null) under.Remove(best);
        return best;
    }

    GameObject Carve(BoxCollider tile, float cupRadius, float cupDepth, float lip, float drop)
    {
        Transform t = tile.transform;
        Vector3 s = t.lossyScale;
        MeshRenderer look = tile.GetComponent<MeshRenderer>()!;
        var slab = new GameObject(tile.name + "Cup") { tag = tile.gameObject.tag, layer = tile.gameObject.layer };
        slab.SetActive(false);
        slab.transform.SetParent(t, false);
        slab.transform.localPosition = tile.center + new Vector3(0f, tile.size.y * 0.5f, 0f);
        slab.transform.localScale = new Vector3(1f / Safe(s.x), 1f / Safe(s.y), 1f / Safe(s.z));
        var drawn = slab.AddComponent<MeshRenderer>();
        drawn.color = look.color;
        drawn.emission = look.emission;
        slab.AddComponent<MeshCollider>().sharedMaterial = tile.sharedMaterial;
        var green = slab.AddComponent<GolfGreen>();
        green.size = new Vector2(tile.size.x * Safe(s.x), tile.size.z * Safe(s.z));
        green.thickness = tile.size.y * Safe(s.y);
        Vector3 at = slab.transform.InverseTransformPoint(transform.position);
        green.cupAt = new Vector2(at.x, at.z);
        green.cupRadius = cupRadius;
        green.cupDepth = cupDepth;
        green.rimWidth = lip;
        green.rimDrop = drop;
        green.cupColor = cupColor;
        tile.enabled = false;
        look.enabled = false;
        slab.SetActive(true);
        return slab;
    }
}
