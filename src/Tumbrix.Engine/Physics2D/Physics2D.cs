/*
 * Static entry point to the 2D world: calls are forwarded to PhysicsSystem2D, and no setting is
 * stored here. Getters and queries go through Current and answer with a default when there is no
 * system, such as gravity of -9.81 on y, no hit or an empty array. Setters, Simulate and
 * IgnoreLayerCollision go through Require instead.
 */
namespace Tumbrix.Engine;

/// <summary>The 2D world's settings, hand stepping and queries.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    /// <summary>
    /// All bits but bit 2, so a ray passes over layer 2 unless the caller gives another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// Shared by both overlap queries; the system clears it on each call, so its content lasts only
    /// until the next one.
    /// </summary>
    private static readonly List<Collider2D> s_found = [];

    public static Vector2 gravity
    {
        get => PhysicsSystem2D.Current?.gravity2D ?? new Vector2(0, -9.81f);
        set { if (float.IsFinite(value.x) && float.IsFinite(value.y)) PhysicsSystem2D.Require().gravity2D = value; }
    }

    public static bool autoSimulation
    {
        get => PhysicsSystem2D.Current?.autoSimulation2D ?? true;
        set => PhysicsSystem2D.Require().autoSimulation2D = value;
    }

    public static bool queriesHitTriggers
    {
        get => PhysicsSystem2D.Current?.queriesHitTriggers2D ?? true;
        set => PhysicsSystem2D.Require().queriesHitTriggers2D = value;
    }

    public static void Simulate(float step)
    {
        if (step > 0 && float.IsFinite(step)) PhysicsSystem2D.Require().Simulate2D(step);
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsSystem2D.Require().IgnoreLayerCollision2D(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        PhysicsSystem2D.Current?.GetIgnoreLayerCollision2D(layer1, layer2) ?? false;

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsSystem2D.Current?.Raycast2D(origin, direction, distance, layerMask) ?? default;

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        PhysicsSystem2D? sys = PhysicsSystem2D.Current;
        if (sys is null) return null;
        sys.OverlapCircle2D(point, radius, layerMask, s_found);
        // Results come sorted by collider id, so this is the earliest registered match, not the
        // nearest.
        return s_found.Count > 0 ? s_found[0] : null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        PhysicsSystem2D? sys = PhysicsSystem2D.Current;
        if (sys is null) return [];
        sys.OverlapCircle2D(point, radius, layerMask, s_found);
        return [.. s_found];
    }
}
