/*
 * Static entry point through which game code sets up, steps and queries the 3D world that the
 * running engine's PhysicsSystem holds. Reads and queries go through PhysicsSystem.Current and
 * fall back to a default or an empty result when there is no system, while setters and Simulate go
 * through Require, which obtains one. A query flushes pending object changes first, asks the
 * SimWorld, then turns its hits into RaycastHit or Collider values. The multi-result queries pass
 * through two static lists that the next query reuses, so they must not run on two threads at
 * once.
 */
using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine;

/// <summary>The 3D world's settings, hand stepping and queries. Layer masks are bits of layers 0–31.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit but bit 2 (~4 is -5). With default masks a collider on layer 2 is missed by rays
    /// but found by overlaps, which default to AllLayers.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly List<SimRayHit> s_hits = [];
    private static readonly List<SimCollider> s_found = [];

    public static Vector3 gravity
    {
        get => PhysicsSystem.Current?.World.Gravity ?? new Vector3(0, -9.81f, 0);
        set
        {
            // A NaN or infinite component drops the whole assignment, so the previous gravity
            // stays.
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z)) return;
            PhysicsSystem.Require().World.Gravity = value;
        }
    }

    /// <summary>When off, the fixed step leaves the 3D world alone and only <see cref="Simulate"/> moves it.</summary>
    public static bool autoSimulation
    {
        // The fallback matches the field's initial value in PhysicsSystem, so the answer is the
        // same before and after the system is made.
        get => PhysicsSystem.Current?.autoSimulation ?? true;
        set => PhysicsSystem.Require().autoSimulation = value;
    }

    /// <summary>Whether ray casts and overlaps see trigger colliders (they do unless switched off).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsSystem.Current?.queriesHitTriggers ?? true;
        set => PhysicsSystem.Require().queriesHitTriggers = value;
    }

    /// <summary>Steps the 3D world by <paramref name="step"/> seconds now, contact calls included.</summary>
    public static void Simulate(float step)
    {
        // The negated test also rejects NaN, which step <= 0 would let through; infinity needs the
        // second test. A call made from inside a contact callback does nothing, as
        // PhysicsSystem.Simulate returns while it is dispatching.
        if (!(step > 0) || !float.IsFinite(step)) return;
        PhysicsSystem.Require().Simulate(step);
    }

    /// <summary>Moves bodies and shapes to where their objects are now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsSystem.Current?.Flush();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsSystem.Require().World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        PhysicsSystem.Current?.World.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null) return false;
        // Brings in objects moved since the last step; without it the ray would test their old
        // poses.
        sys.Flush();
        // The cast to uint keeps the bits, so AllLayers (-1) becomes 0xFFFFFFFF.
        if (!sys.World.Raycast(origin, direction, maxDistance, (uint)layerMask, sys.queriesHitTriggers, out SimRayHit h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = Collect(origin, direction, maxDistance, layerMask);
        var r = new RaycastHit[n];
        for (int i = 0; i < n; i++) r[i] = ToHit(s_hits[i]);
        return r;
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // Collect sorts before the cut, so a short array gets the nearest hits: 5 hits and 3 slots
        // give the nearest 3 and return 3. Slots past the returned count keep their old contents.
        int n = Math.Min(Collect(origin, direction, maxDistance, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = ToHit(s_hits[i]);
        return n;
    }

    /// <summary>
    /// Leaves the sorted hits in s_hits and returns their count; callers must copy them out before
    /// another query.
    /// </summary>
    private static int Collect(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        s_hits.Clear();
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null) return 0;
        sys.Flush();
        sys.World.RaycastAll(origin, direction, maxDistance, (uint)layerMask, sys.queriesHitTriggers, s_hits);
        // List.Sort is not stable, so equal distances are ordered by collider Id to keep the
        // result repeatable.
        s_hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return s_hits.Count;
    }

    /// <summary>
    /// The cast relies on PhysicsSystem.Attach, which sets each SimCollider's Owner to its
    /// Collider.
    /// </summary>
    private static RaycastHit ToHit(in SimRayHit h) =>
        new() { point = h.Point, normal = h.Normal, distance = h.Distance, collider = (Collider)h.Collider.Owner! };

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null) return [];
        sys.Flush();
        sys.World.OverlapSphere(position, radius, (uint)layerMask, sys.queriesHitTriggers, s_found);
        return ToColliders();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null) return 0;
        sys.Flush();
        sys.World.OverlapSphere(position, radius, (uint)layerMask, sys.queriesHitTriggers, s_found);
        return Fill(results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null) return [];
        sys.Flush();
        sys.World.OverlapBox(center, halfExtents, orientation, (uint)layerMask, sys.queriesHitTriggers, s_found);
        return ToColliders();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        OverlapSphereNonAlloc(position, radius, s_one, layerMask) > 0;

    private static readonly Collider[] s_one = new Collider[1];

    /// <summary>
    /// Copies into a new array the caller can keep, because s_found is reused.
    /// </summary>
    private static Collider[] ToColliders()
    {
        var r = new Collider[s_found.Count];
        for (int i = 0; i < r.Length; i++) r[i] = (Collider)s_found[i].Owner!;
        return r;
    }

    /// <summary>
    /// Unlike ray hits, overlaps are not sorted here: 4 found and 2 slots give the first 2 in the
    /// world's order, not the nearest.
    /// </summary>
    private static int Fill(Collider[] results)
    {
        int n = Math.Min(results.Length, s_found.Count);
        for (int i = 0; i < n; i++) results[i] = (Collider)s_found[i].Owner!;
        return n;
    }
}
