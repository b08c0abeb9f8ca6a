namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>A ball rolling over the seams of box floors and the inner edges of mesh floors neither hops nor brakes.</summary>
public sealed class RollingTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A row of one-metre box tiles, or a mesh of half-metre cells, with its top at y = 0 from x = -5 to 35.</summary>
    internal static void Floor(string kind)
    {
        if (kind == "boxes")
        {
            for (int i = 0; i < 40; i++)
            {
                var tile = new GameObject("Tile" + i);
                tile.transform.position = new Vector3(i - 4.5f, -0.5f, 0);
                tile.AddComponent<BoxCollider>().size = new Vector3(1, 1, 4);
            }
            return;
        }
        ContactRuleTests.MeshFloor();
    }

    [Theory]
    [InlineData("boxes", 1f, 0.25f)]
    [InlineData("boxes", 4f, 0.25f)]
    [InlineData("boxes", 8f, 0.14f)]
    [InlineData("mesh", 1f, 0.25f)]
    [InlineData("mesh", 4f, 0.25f)]
    [InlineData("mesh", 8f, 0.14f)]
    public void A_ball_rolls_smoothly_across_seams(string floor, float speed, float radius)
    {
        Floor(floor);
        // Set down at the depth a resting ball keeps, so the first steps are not a drop.
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(-4, radius - 0.001f, 0.1f), radius);
        ball.GetComponent<SphereCollider>()!.sharedMaterial = new PhysicMaterial { dynamicFriction = 0.6f };
        // Only the seams are measured: no drag slows the spin.
        ball.angularDrag = 0;
        ball.velocity = new Vector3(speed, 0, 0);
        ball.angularVelocity = new Vector3(0, 0, -speed / radius);
        _f.Steps(5);
        float start = ball.velocity.magnitude, worstVy = 0, lowest = float.MaxValue, highest = float.MinValue;
        int steps = (int)MathF.Min(150, 30f / speed / Time.fixedDeltaTime);
        for (int s = 0; s < steps; s++)
        {
            _f.Steps(1);
            worstVy = MathF.Max(worstVy, MathF.Abs(ball.velocity.y));
            lowest = MathF.Min(lowest, ball.position.y);
            highest = MathF.Max(highest, ball.position.y);
        }
        float kept = ball.velocity.magnitude / start;
        Assert.True(worstVy < 0.02f && MathF.Abs(kept - 1) <= 0.01f,
            $"{floor} at {speed} m/s: vertical speed up to {worstVy:F3} m/s, speed kept {kept:P1}, height {lowest:F4}..{highest:F4} at x {ball.position.x:F1}");
    }

    [Theory]
    [InlineData("boxes")]
    [InlineData("mesh")]
    public void A_slow_ball_drops_over_the_rim_of_a_hole_at_once(string kind)
    {
        // Ground up to x = 0, a hole, ground again from x = 0.5.
        if (kind == "boxes")
        {
            foreach ((float x, float w) in new[] { (-2.5f, 5f), (3f, 5f) })
            {
                var tile = new GameObject("Tile");
                tile.transform.position = new Vector3(x, -0.5f, 0);
                tile.AddComponent<BoxCollider>().size = new Vector3(w, 1, 4);
            }
        }
        else
        {
            foreach (float x0 in new[] { -5f, 0.5f })
            {
                var go = new GameObject("Ground");
                float x1 = x0 < 0 ? 0f : 5.5f;
                go.AddComponent<MeshCollider>().sharedMesh = new Mesh("strip")
                {
                    vertices = [new(x0, 0, -2), new(x0, 0, 2), new(x1, 0, -2), new(x1, 0, 2)],
                    triangles = [0, 1, 2, 2, 1, 3],
                };
            }
        }
        const float R = 0.14f;
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(-1, R - 0.001f, 0.1f), R);
        ball.angularDrag = 0;
        ball.velocity = new Vector3(0.5f, 0, 0);
        ball.angularVelocity = new Vector3(0, 0, -0.5f / R);
        while (ball.position.x < 0.03f && ball.position.y > 0) _f.Steps(1);
        // Turning about the rim, the centre 3 cm past it is 3 mm lower; held up by a made-up ground it would not be.
        Assert.True(ball.position.y < R - 0.001f - 0.002f, $"{kind}: ball at {ball.position:F4} over the hole");
    }
}
