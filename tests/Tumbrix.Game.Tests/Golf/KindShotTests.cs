/*
 * Checks how each kind of GolfBall object turns a shot into pushes, torques, projectiles and
 * animation. KindShot opens a range for one kind and listens to GolfBall.PushHeard and the two
 * scene events, writing each down as text in the order it arrives. Fire makes a shot and returns
 * what was heard during the call; Heard returns what has come since the last reading. The Rules
 * table is compared with those texts, and the other tests cover changes to the scene and the spin
 * of the metal bar.
 */
using System.Globalization;
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;
using static MySetting;

namespace Tumbrix.Game.Tests.Golf;

/// <summary>
/// Runs in the shared collection because PushHeard and the stroke count are static and must belong
/// to one test at a time.
/// </summary>
[Collection(EngineCollection.Name)]
public class KindShotTests
{
    /// <summary>
    /// Three different components make a scaled or swapped axis show in the text: doubling gives
    /// (2,4,6), while the jumping man's (1,4,3) doubles the height alone.
    /// </summary>
    static readonly Vector3 F = new(1f, 2f, 3f);

    // What a shot of f = (1, 2, 3) does, with r = 2, for every kind: the first shot, the pushes that
    // come within the next 0.3 s, and a later shot. "1st" and "mess" are the two authored events.
    public static TheoryData<string, string, string, string> Rules => new()
    {
        { "BALL", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "HOUSE", "push (2,4,6) @Part1 | 1st | mess", "", "push (2,4,6) @Part1 | mess" },
        { "BARREL", "1st | push (3,6,9) | mess", "", "push (3,6,9) | mess" },
        { "CLUB", "1st | mess | push (1,2,3) @Head", "", "mess | push (1,2,3) @Head" },
        { "CHAIR", "1st | mess", "", "mess" },
        { "COUCH", "1st | mess", "", "mess" },
        { "BOTTLE", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "EGG", "1st | mess | push (1,2,3)", "", "mess | push (1,2,3)" },
        { "MANBALL", "1st | mess | push (2,4,6)", "", "mess | push (2,4,6)" },
        { "ARROW", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "HOLE", "1st | mess | push (0.68,1.36,2.04) @Part0", "", "mess | push (1,2,3) @Part0" },
        { "FOOTBALL", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "GOALBALL", "1st | mess | push (2,4,6)", "", "mess | push (2,4,6)" },
        { "FLAG", "1st | mess | push (1,2,3) | torque (999,0,0) Force", "", "mess | push (1,2,3) | torque (999,0,0) Force" },
        { "METAL", "push (2,4,6) @Part1 | torque (0,6.95,0) Impulse | 1st | mess", "", "push (2,4,6) @Part1 | torque (0,6.95,0) Impulse | mess" },
        { "VASE", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "SOFA", "1st | mess | push (2,4,6) @Part0 | torque (-999,0,0) Force", "", "mess | push (2,4,6) @Part0 | torque (-999,0,0) Force" },
        { "SNOWBALL", "push (1,2,3) | 1st | mess", "", "push (1,2,3) | mess" },
        { "TIVI", "1st | mess | push (2,4,6) @Part0 | torque (-999,0,0) Force", "", "mess | push (2,4,6) @Part0 | torque (-999,0,0) Force" },
        { "ROUTLET", "BallResources (1,2,3) | 1st | mess", "", "BallResources (1,2,3) | mess" },
        { "FIRE_MACHINE", "BallResources2 (2,4,6) | 1st | mess", "", "BallResources2 (2,4,6) | mess" },
        { "RABBIT", "1st | mess | push (2,4,6)", "", "mess | push (2,4,6)" },
        { "TROPHY", "1st | mess | push (2,4,6) @Part0", "", "mess | push (2,4,6) @Part0" },
        { "ARROW_JUMP", "BallResources2 (2,4,6) | 1st | mess", "", "BallResources2 (2,4,6) | mess" },
        { "MOVE_CONTROL", "1st | mess", "", "mess" },
        { "MOVE_CONTROL_TOUCH", "1st | mess", "", "mess" },
        { "HORSE_JUMP", "push (2,4,6) @Part0 | 1st | mess", "", "push (2,4,6) @Part0 | mess" },
        { "TURTLE_CONTROL", "1st | mess", "", "mess" },
        { "DRUNK_MAN", "1st | mess", "", "mess" },
        { "CON_BO", "1st | mess", "push (2,4,6)", "mess | push (2,4,6)" },
        { "JUMPING_MAN", "push (1,4,3) @Part0 | 1st | mess", "", "push (1,4,3) @Part0 | mess" },
    };

    [Fact]
    public void The_table_names_every_kind_once()
    {
        // Both lists are sorted before comparison, so a kind that is missing, misspelt or entered
        // twice makes them differ.
        Assert.Equal(Enum.GetNames<BallType>().Order(), Rules.Select(r => (string)r[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_kind_is_launched_by_its_own_rule(string type, string first, string soon, string later)
    {
        using var shot = new KindShot(type);
        Assert.Equal(first, shot.Fire());
        // 18 frames are the 0.3 seconds in which a delayed push may arrive. Reading Heard then
        // empties the list, so a late push is not mistaken for part of the second shot.
        shot.World.Step(18);
        Assert.Equal(soon, shot.Heard());
        Assert.Equal(later, shot.Fire());
        Assert.Equal(2, INT_HIT_COUNT);
        // Whichever of the three sounds a kind uses, two shots must give two of them in total.
        Assert.Equal(2, shot.World.Sounds.PlayedNames().Count(n => n is "stroke" or "soundManBall" or "soccorSound"));
    }

    [Fact]
    public void The_first_shot_changes_the_object_and_its_level_once()
    {
        // Each kind gets a block of its own, so that its world and its hook are gone before the
        // next world opens.
        using (var hole = new KindShot("HOLE"))
        {
            List<string> log = KindRange.Logged(() =>
            {
                hole.Fire();
                hole.Fire();
            });
            // The scale shrinks from 0.3 to 0.27, a factor of 0.9 applied on the first shot alone;
            // applied on both it would be 0.243.
            Assert.Equal(0.27f, hole.Ball.transform.localScale.x, 4);
            Assert.Equal(["ban len", "ban len1"], log.Where(l => l.StartsWith("ban len", StringComparison.Ordinal)));
        }
        using (var vase = new KindShot("VASE"))
        {
            // The rose is checked before the shot as well, to show that it is the shot which frees
            // it.
            Assert.True(GameObject.Find("Rose")!.GetComponent<Rigidbody>()!.isKinematic);
            vase.Fire();
            Assert.False(GameObject.Find("Rose")!.GetComponent<Rigidbody>()!.isKinematic);
        }
        using (var rabbit = new KindShot("RABBIT"))
        {
            rabbit.Fire();
            Assert.False(GameObject.Find("Hutch")!.GetComponent<Animator>()!.enabled);
        }
        using (var rider = new KindShot("CON_BO"))
        {
            rider.Fire();
            Assert.False(rider.Ball.golferAnimator!.enabled);
            // The rider's first push is delayed: nothing is heard after 6 frames, and it has come
            // by frame 18.
            rider.World.Step(6);
            Assert.Equal("", rider.Heard());
            rider.World.Step(12);
            Assert.Equal("push (2,4,6)", rider.Heard());
        }
    }

    [Theory]
    [InlineData("HORSE_JUMP", "Part2", "jump")]
    [InlineData("ARROW_JUMP", "Part2", "Shoot")]
    public void A_shot_sets_its_animator_trigger(string type, string animated, string trigger)
    {
        using var shot = new KindShot(type);
        Animator a = GameObject.Find(animated)!.GetComponent<Animator>()!;
        shot.Fire();
        // Read before any frame is stepped, because an animator that has run may have used the
        // trigger up.
        Assert.True(a.GetTrigger(trigger));
    }

    [Theory]
    [InlineData("ROUTLET", "BallResources")]
    [InlineData("FIRE_MACHINE", "BallResources2")]
    public void A_firing_object_stays_while_its_projectile_flies_and_is_gone_after_three_and_a_half_seconds(string type, string resource)
    {
        using var shot = new KindShot(type, "\"forceMode\": \"Impulse\"");
        Vector3 at = shot.Ball.transform.position;
        // With its collider off, the object cannot get in the way of the projectile.
        shot.Ball.GetComponent<Collider>()!.enabled = false;
        shot.Ball.AddForce(new Vector3(0f, 1f, -2f));
        shot.World.Step(30);
        // Single also fails if the shot made two projectiles, not just if it made none.
        GameObject fired = Object.FindObjectsOfType<Rigidbody>().Select(r => r.gameObject).Single(g => g.name == resource + "(Clone)");
        Assert.True(fired.GetComponent<Rigidbody>()!.velocity.z < -1f);
        Assert.Equal(at, shot.Ball.transform.position);
        // The projectile is still there after 200 frames, about 3.33 seconds, and gone after 212,
        // about 3.53, which brackets the limit of 3.5 seconds.
        shot.World.Step(170);
        Assert.NotNull(GameObject.Find(resource + "(Clone)"));
        shot.World.Step(12);
        Assert.DoesNotContain(Object.FindObjectsOfType<Rigidbody>(), r => r.gameObject.name == resource + "(Clone)");
    }

    /// <summary>
    /// The spin depends on the shot's heading relative to the bar, taken at the end nearer to it.
    /// At 150 degrees the far end lies 30 degrees off on the other side, hence -0.5; a bar turned
    /// by 180 behaves like one at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f)]
    [InlineData(0f, 30f, 0.5f)]
    [InlineData(0f, 150f, -0.5f)]
    [InlineData(180f, 30f, 0.5f)]
    public void The_metal_bar_spins_its_nearer_end_toward_the_shot(float barYaw, float shotYaw, float sine)
    {
        Vector3 forward = Quaternion.Euler(0f, barYaw, 0f) * Vector3.forward;
        // The length of 5 and the lift of 3 must not affect the result, since only the horizontal
        // direction counts.
        Vector3 f = Quaternion.Euler(0f, shotYaw, 0f) * Vector3.forward * 5f + Vector3.up * 3f;
        Vector3 t = GolfBall.MetalSpin(forward, Vector3.up, f, 7f);
        Assert.Equal(0f, t.x);
        Assert.Equal(0f, t.z);
        // The expected torque is sine times coefficient times pi. For the table's shot (1,2,3) the
        // sine is 1 / √10, about 0.316, which with 7 gives the 6.95 of the METAL row.
        Assert.Equal(sine * 7f * MathF.PI, t.y, 3);
    }

    /// <summary>An object of one kind on the range, its rule's pushes heard as text.</summary>
    sealed class KindShot : IDisposable
    {
        public readonly PlayWorld World;
        readonly List<string> _heard = new();

        /// <summary>
        /// The world is opened first, since the ball to listen to exists only once its scene is
        /// loaded.
        /// </summary>
        public KindShot(string type, string fields = "")
        {
            World = GolfRange.Open(KindRange.Scene(type, fields));
            GolfBall.PushHeard = p => _heard.Add(Describe(p));
            Ball.ev1stShoot.AddListener(() => _heard.Add("1st"));
            // A fresh event replaces the ball's own, so that there is one to listen to and nothing
            // else hangs on it.
            Ball.eventMess = new SceneEvent();
            Ball.eventMess.AddListener(() => _heard.Add("mess"));
        }

        public GolfBall Ball => GolfRange.Ball;

        // Each shot starts from the tee, upright and still, so that the later shot is read like the first.
        public string Fire()
        {
            Ball.transform.localRotation = Quaternion.identity;
            Ball._rb!.velocity = Vector3.zero;
            Ball._rb.angularVelocity = Vector3.zero;
            // The force is applied directly, without a drag, so the numbers heard depend on the
            // kind's rule and not on aiming.
            Ball.AddForce(F);
            return Heard();
        }

        /// <summary>
        /// Reading empties the list, so each piece of text covers the time since the previous
        /// reading.
        /// </summary>
        public string Heard()
        {
            string s = string.Join(" | ", _heard);
            _heard.Clear();
            return s;
        }

        static string Describe(GolfBall.KindPush p)
        {
            string s = p.what + " (" + N(p.vector.x) + "," + N(p.vector.y) + "," + N(p.vector.z) + ")";
            if (p.at != null) s += " @" + p.at.name;
            if (p.what == "torque" || p.mode != ForceMode.VelocityChange) s += " " + p.mode;
            return s;
        }

        /// <summary>
        /// Two decimals hide rounding noise, and the invariant culture keeps the decimal point
        /// apart from the commas between components.
        /// </summary>
        static string N(float v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);

        public void Dispose()
        {
            // The hook is static and is cleared before the world goes, so nothing later writes
            // into this shot's list.
            GolfBall.PushHeard = null;
            World.Dispose();
        }
    }
}
