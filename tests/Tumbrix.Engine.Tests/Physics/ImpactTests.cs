namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>Fast balls against thin walls, landings, bounces, resting heights and piles, with the numbers a golf course needs.</summary>
public sealed class ImpactTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static MeshCollider MeshWall(string name, Mesh mesh, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = scale;
        MeshCollider mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    private static Mesh Quad(float size) => new("wall")
    {
        // Facing -x, toward the ball coming from there.
        vertices = [new(0, -size, -size), new(0, -size, size), new(0, size, -size), new(0, size, size)],
        triangles = [0, 1, 2, 2, 1, 3],
    };

    private static Mesh BoxMesh()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        return new Mesh("box")
        {
            vertices = v,
            triangles = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5],
        };
    }

    [Theory]
    [InlineData("box", 13f, 0.25f)]
    [InlineData("box", 15f, 0.25f)]
    [InlineData("box", 15f, 0.14f)]
    [InlineData("box", 25f, 0.14f)]
    [InlineData("quad", 13f, 0.25f)]
    [InlineData("quad", 15f, 0.25f)]
    [InlineData("quad", 15f, 0.14f)]
    [InlineData("quad", 25f, 0.14f)]
    public void Fast_balls_do_not_pass_thin_mesh_walls_at_any_start_phase(string wall, float speed, float radius)
    {
        Physics.gravity = Vector3.zero;
        if (wall == "box") MeshWall("Wall", BoxMesh(), new Vector3(3, 0, 0), new Vector3(0.1f, 4, 4));
        else MeshWall("Wall", Quad(2), new Vector3(3, 0, 0), Vector3.one);
        var balls = new List<Rigidbody>();
        const int Phases = 20;
        for (int i = 0; i < Phases; i++)
        {
            // Each ball starts a different fraction of one step's travel from the wall, spread along it so they never meet.
            float x = -i * speed * Time.fixedDeltaTime / Phases;
            Rigidbody b = PhysicsFixture.Ball(new Vector3(x, (i % 5 - 2) * 0.7f, (i / 5 - 1.5f) * 0.9f), radius);
            b.velocity = new Vector3(speed, 0, 0);
            balls.Add(b);
        }
        _f.Steps(30);
        int through = balls.Count(b => b.position.x > 3f);
        Assert.True(through == 0, $"{through} of {Phases} balls passed the {wall} at {speed} m/s");
        Assert.All(balls, b => Assert.True(b.velocity.x <= 0.01f && b.position.x < 3f - radius + 0.02f, $"a ball still goes on: {b.position} {b.velocity}"));
    }

    [Theory]
    [InlineData(16f, 10f)]
    [InlineData(16f, 0f)]
    [InlineData(15f, -10f)]
    public void A_volley_of_touching_balls_does_not_pass_a_thin_mesh_wall(float speed, float turn)
    {
        // Five by five balls side by side, each touching its neighbours, at staggered start phases: a sweep that
        // stopped at a neighbour let some of them through the wall that stops a ball alone.
        Physics.gravity = Vector3.zero;
        Quaternion rot = Quaternion.Euler(0, turn, 0);
        var go = new GameObject("Wall");
        go.transform.position = new Vector3(3, 0, 0);
        go.transform.rotation = rot;
        go.AddComponent<MeshCollider>().sharedMesh = Quad(3);
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 25; i++)
        {
            float x = -i * speed * Time.fixedDeltaTime / 25;
            Rigidbody b = PhysicsFixture.Ball(new Vector3(x, (i % 5 - 2) * 0.5f, (i / 5 - 2) * 0.5f), 0.25f);
            b.velocity = new Vector3(speed, 0, 0);
            balls.Add(b);
        }
        _f.Steps(40);
        Quaternion back = Quaternion.Inverse(rot);
        int through = balls.Count(b =>
        {
            Vector3 local = back * (b.position - new Vector3(3, 0, 0));
            return local.x > 0 && MathF.Abs(local.y) < 2.5f && MathF.Abs(local.z) < 2.5f;
        });
        Assert.True(through == 0, $"{through} of 25 balls passed the wall at {speed} m/s, turned {turn} degrees");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(14f)]
    public void A_landing_ball_sinks_at_most_a_centimetre(float speed)
    {
        PhysicsFixture.Ground();
        Physics.gravity = Vector3.zero;
        float lowest = float.MaxValue;
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            Rigidbody b = PhysicsFixture.Ball(new Vector3(i * 1.5f - 7, 1f + i * speed * Time.fixedDeltaTime / 10, 0), 0.25f);
            b.velocity = new Vector3(0, -speed, 0);
            balls.Add(b);
        }
        for (int s = 0; s < 25; s++)
        {
            _f.Steps(1);
            foreach (Rigidbody b in balls) lowest = MathF.Min(lowest, b.position.y);
        }
        Assert.True(lowest >= 0.24f, $"a ball landing at {speed} m/s sank to {lowest:F4} (radius 0.25)");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_dropped_ball_rebounds_to_bounciness_squared_times_the_height(float bounciness)
    {
        var ground = PhysicsFixture.Ground();
        var mat = new PhysicMaterial { bounciness = bounciness, bounceCombine = PhysicMaterialCombine.Maximum };
        ground.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        const float H = 2f;
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, H + 0.25f, 0), 0.25f);
        ball.GetComponent<SphereCollider>()!.sharedMaterial = mat;
        // The height the ball leaving the ground would reach: the speed it leaves with, not the sampled peak, which
        // a 50 Hz step overshoots by half a step's climb.
        float leave = 0;
        bool fell = false;
        for (int s = 0; s < 200 && leave == 0; s++)
        {
            _f.Steps(1);
            if (ball.velocity.y < -1f) fell = true;
            if (fell && ball.velocity.y > 0) leave = ball.velocity.y;
        }
        float peak = leave * leave / (2 * 9.81f);
        float want = bounciness * bounciness * H;
        Assert.True(MathF.Abs(peak - want) <= 0.1f * want, $"bounciness {bounciness}: rebound {peak:F4} m, want {want:F4}");
    }

    [Fact]
    public void A_new_body_falls_under_gravity_from_its_first_step()
    {
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 10, 0));
        int steps = (int)MathF.Round(1f / Time.fixedDeltaTime);
        _f.Steps(steps);
        // Each step adds g·dt to the speed and then moves by it.
        float dt = Time.fixedDeltaTime, want = 9.81f * dt * dt * steps * (steps + 1) / 2;
        Assert.Equal(want, 10f - ball.position.y, 2);
        Assert.Equal(-9.81f, ball.velocity.y, 2);
    }

    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0.14f, 0f)]
    [InlineData(0.25f, 2f)]
    [InlineData(0.5f, 0.01f)]
    public void A_resting_ball_sits_within_two_millimetres_of_its_contact_height(float radius, float dropHeight)
    {
        PhysicsFixture.Ground();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, radius + dropHeight, 0), radius);
        _f.Steps(300);
        Assert.True(MathF.Abs(ball.position.y - radius) <= 0.002f, $"ball of radius {radius} rests at {ball.position.y:F4}");
    }

    [Theory]
    [InlineData(10, 1f, 0f, 0f)]
    [InlineData(6, 1f, 0f, 0f)]
    [InlineData(8, 0.5f, 0f, 0f)]
    [InlineData(12, 0.6f, 0f, 0f)]
    [InlineData(10, 1f, 30f, 0f)]
    [InlineData(10, 1f, 0f, 0.01f)]
    [InlineData(10, 0.4f, 15f, 0.005f)]
    public void A_stack_of_boxes_stands_straight_without_sinking(int count, float size, float twist, float gap)
    {
        PhysicsFixture.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            // Each box turned a little further about the upright than the one below (a twisted tower), or dropped from a gap.
            Rigidbody box = PhysicsFixture.Box(new Vector3(0, size * 0.5f + i * (size + gap), 0), Vector3.one * size, name: "Box" + i);
            box.transform.rotation = Quaternion.Euler(0, twist * i, 0);
            boxes.Add(box);
        }
        _f.Steps(300);
        Rigidbody top = boxes[^1];
        float sink = size * (count - 0.5f) - top.position.y;
        float lean = new Vector2(top.position.x, top.position.z).magnitude;
        // A resting contact is about a millimetre deep, so the stack sits about a millimetre per box lower; the library
        // alone sinks a stack of ten by 6 cm or more and leans it by several.
        Assert.True(sink <= 0.0015f * count && lean <= 0.015f, $"top box sank {sink:F4} m and leans {lean:F4} m");
        Assert.True(top.IsSleeping(), "the stack never came to rest");
    }
}
