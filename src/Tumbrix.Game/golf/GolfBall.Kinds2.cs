/*
 * Gives the unusual kinds their launch, flight, frame and contact rules, as static methods that
 * receive the GolfBall they act on. RegisterOddKinds adds them to BallKinds as rows, and the
 * object reaches its rule through Kind, as OnReleased does for whileReleased and OnCollisionEnter
 * for onCollision. Launch rules take the shot's force, often scale it by ratioForceSpecialBall,
 * and hand it to Push, WakeOwnAndPush or Fire. Rules that lose the level call StartReset on
 * GolfGameManager when there is one. Several rules branch on the static flags BOOL_1ST_SHOOT and
 * IS_WIN, which are shared by all objects.
 */
using System.Collections;
using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// The odd objects: how each kind is launched, what it does while it flies and what its contacts
// do to the level. The rows that point at these rules are registered by RegisterOddKinds.
public partial class GolfBall
{
    public const string ResourceProjectile = "BallResources";
    public const string ResourceProjectile2 = "BallResources2";
    public const string ResourceSmashedEgg = "SmashedEgg";
    public const string TagFlower = "flower";
    public const string TagObstacle = "obs";
    public const float ProjectileLife = 3.5f;
    /// <summary>
    /// A world height: ClubFalls compares it with transform.position.y, not with the height of the
    /// tee.
    /// </summary>
    public const float ClubFallHeight = -1.3f;
    public const int LayerVaseBreaker = 8;
    /// <summary>
    /// Layer 0 is Unity's Default layer, so an egg reacts to whatever has not been given a layer of
    /// its own.
    /// </summary>
    public const int LayerEggBreaker = 0;

    /// <summary>Every push, torque and projectile a kind's rule makes, when a test listens.</summary>
    // The referee's delayed loss, on a hole that has a referee.
    static void ResetHole()
    {
        GolfGameManager? referee = GolfGameManager.instance;
        if (referee != null) referee.StartReset();
    }

    /// <summary>
    /// Hears what Push sends to a target, and what Spin, WakeOwnAndPush and Fire apply. Forces that
    /// the contact rules add directly to a body are not reported here. It may be null, and Heard
    /// then does nothing.
    /// </summary>
    internal static Action<KindPush>? PushHeard;
    /// <summary>
    /// The value is of no interest; initialising the field runs ForgetPushHeard once, which
    /// registers the callback that drops the listener so it does not outlive a GameProcess reset.
    /// </summary>
    static readonly bool s_pushHeardForgotten = ForgetPushHeard();

    static bool ForgetPushHeard()
    {
        GameProcess.OnForget(static () => PushHeard = null);
        return true;
    }

    /// <summary>
    /// One report: what is "push", "torque" or the resource name of a projectile, vector is the
    /// force or torque, and at is null when no target transform was given.
    /// </summary>
    internal readonly record struct KindPush(string what, Vector3 vector, Transform? at, ForceMode mode);

    static void Heard(string what, Vector3 v, Transform? at, ForceMode mode) => PushHeard?.Invoke(new KindPush(what, v, at, mode));

    /// <summary>
    /// Builds one row per kind. A row written out in full has a shotSound only where it names one,
    /// while Row fills it in; rigged is what makes setBallState switch the rig between posed and
    /// physical. A new rule has no effect until a row here points at it.
    /// </summary>
    internal static void RegisterOddKinds()
    {
        BallKinds.Add(Row(BallType.HOUSE, ShootHouse));
        BallKinds.Add(new BallKind { type = BallType.BARREL, order = ShotOrder.BetweenEvents, shot = ShootBarrel, onCollision = BarrelHits });
        BallKinds.Add(new BallKind { type = BallType.CLUB, order = ShotOrder.AfterEvents, shot = ShootClub, onFrame = ClubFalls, onCollision = ClubHits });
        BallKinds.Add(Row(BallType.CHAIR, null));
        BallKinds.Add(Row(BallType.COUCH, null));
        BallKinds.Add(Row(BallType.BOTTLE, ShootRestoringGrowth));
        BallKinds.Add(new BallKind { type = BallType.SNOWBALL, shot = ShootRestoringGrowth, onFrame = SnowballGrows });
        BallKinds.Add(new BallKind { type = BallType.EGG, order = ShotOrder.AfterEvents, shot = PushCentre, onCollision = EggHits });
        BallKinds.Add(new BallKind { type = BallType.MANBALL, order = ShotOrder.AfterEvents, rigged = true, shot = ShootManBall, whileReleased = StopBelowRearm, shotSound = BallKinds.ShotSoundOf(BallType.MANBALL) });
        BallKinds.Add(new BallKind { type = BallType.ARROW, rigged = true, shot = PushCentre, whileReleased = ArrowFlies });
        BallKinds.Add(new BallKind { type = BallType.HOLE, order = ShotOrder.AfterEvents, shot = ShootHole });
        BallKinds.Add(new BallKind { type = BallType.FOOTBALL, shot = PushCentre, shotSound = BallKinds.ShotSoundOf(BallType.FOOTBALL) });
        BallKinds.Add(new BallKind { type = BallType.GOALBALL, order = ShotOrder.AfterEvents, shot = ShootWakingAll });
        BallKinds.Add(new BallKind { type = BallType.FLAG, order = ShotOrder.AfterEvents, shot = ShootFlag });
        BallKinds.Add(new BallKind { type = BallType.METAL, shot = ShootMetal, onCollision = MetalHits });
        BallKinds.Add(new BallKind { type = BallType.VASE, shot = ShootVase, whileReleased = StopBelowRearm, onCollision = VaseHits });
        BallKinds.Add(new BallKind { type = BallType.SOFA, order = ShotOrder.AfterEvents, shot = ShootTumbling });
        BallKinds.Add(new BallKind { type = BallType.TIVI, order = ShotOrder.AfterEvents, shot = ShootTumbling });
        BallKinds.Add(Row(BallType.ROUTLET, ShootRoulette));
        BallKinds.Add(Row(BallType.FIRE_MACHINE, ShootFireMachine));
        BallKinds.Add(new BallKind { type = BallType.RABBIT, order = ShotOrder.AfterEvents, shot = ShootRabbit });
        BallKinds.Add(new BallKind { type = BallType.TROPHY, order = ShotOrder.AfterEvents, shot = ShootTrophy });
        BallKinds.Add(new BallKind { type = BallType.ARROW_JUMP, aimInScreenPlane = true, shot = ShootArcher });
        BallKinds.Add(new BallKind { type = BallType.HORSE_JUMP, steer = SteerMode.EachFrame, shot = ShootHorse, onFlag = StopUnit });
        BallKinds.Add(new BallKind { type = BallType.DRUNK_MAN, steer = SteerMode.EachFrame, shot = null, onFlag = StopDrunkMan, onCollision = DrunkManHits });
        BallKinds.Add(new BallKind { type = BallType.CON_BO, order = ShotOrder.AfterEvents, rigged = true, shot = ShootConBo });
        BallKinds.Add(new BallKind { type = BallType.JUMPING_MAN, aimInScreenPlane = true, steer = SteerMode.EachFrameForward, shot = ShootJumpingMan, onFlag = StopJumpingMan });
    }

    /// <summary>
    /// Shorthand for a kind that needs only a launch and its sound; the other fields keep
    /// BallKind's defaults.
    /// </summary>
    static BallKind Row(BallType t, Action<GolfBall, Vector3>? shot) => new() { type = t, shot = shot, shotSound = BallKinds.ShotSoundOf(t) };

    // ---- pushes every rule is made of ----

    static void Push(GolfBall b, Vector3 f, Transform? at)
    {
        // Callers pass b.Child(n) straight in, so a model without that child is pushed at its
        // centre instead of failing.
        if (at == null) PushCentre(b, f);
        else
        {
            Heard("push", f, at, b.forceMode);
            PushAt(b, f, at);
        }
    }

    static void Spin(Rigidbody? rb, Vector3 torque, ForceMode mode)
    {
        // Reported before the body is checked, so a listener hears the torque even when there is
        // no body to turn.
        Heard("torque", torque, null, mode);
        rb?.AddTorque(torque, mode);
    }

    // The object's own body, woken and pushed (it may have slept on the tee).
    static void WakeOwnAndPush(GolfBall b, Vector3 f)
    {
        Rigidbody? own = b.GetComponent<Rigidbody>();
        own?.WakeUp();
        Heard("push", f, null, b.forceMode);
        own?.AddForce(f, b.forceMode);
    }

    static void WakeAll(GolfBall b)
    {
        // The search includes the object's own body as well as those of its active children.
        foreach (Rigidbody r in b.GetComponentsInChildren<Rigidbody>()) r.WakeUp();
    }

    // ---- group A ----

    internal static void ShootHouse(GolfBall b, Vector3 f) => Push(b, f * b.ratioForceSpecialBall, b.Child(1));

    /// <summary>
    /// Refills the growth budget that SnowballGrows spends, so each shot lets the snowball grow
    /// afresh. The bottle shares this launch but has no frame rule that uses the budget.
    /// </summary>
    internal static void ShootRestoringGrowth(GolfBall b, Vector3 f)
    {
        b._ratioScale = b.originRatioScale;
        WakeOwnAndPush(b, f);
    }

    /// <summary>
    /// Pushes at the second child and then adds a turn. The spin receives the unscaled force
    /// because MetalSpin uses only its direction.
    /// </summary>
    internal static void ShootMetal(GolfBall b, Vector3 f)
    {
        Push(b, f * b.ratioForceSpecialBall, b.Child(1));
        Spin(b._rb, MetalSpin(b.transform.forward, b.transform.up, f, b.potentialForceCoefficient), ForceMode.Impulse);
    }

    /// <summary>The bar's nearer end turns toward the shot, about the world vertical, by the sine of the angle between them.</summary>
    internal static Vector3 MetalSpin(Vector3 forward, Vector3 up, Vector3 f, float coefficient)
    {
        // Both directions are flattened onto the plane across the bar's up axis. With forward
        // (0,0,1), up (0,1,0), force (1,0,1) and coefficient 2, the cross product's y is 0.707 and
        // the result is (0, 4.44, 0). A force straight along up flattens to zero and gives no
        // spin.
        Vector3 n = up.normalized;
        Vector3 a = (forward - Vector3.Dot(forward, n) * n).normalized;
        Vector3 s = (f - Vector3.Dot(f, n) * n).normalized;
        // Past a right angle the other end is the nearer one, so the axis is flipped. Force
        // (1,0,-1) in the same setting turns the bar the opposite way, with y of -4.44.
        if (Vector3.Angle(a, s) > 90f) a = -a;
        Vector3 t = Vector3.Cross(a, s) * coefficient * 3.1415927f;
        return new Vector3(0f, t.y, 0f);
    }

    internal static void ShootVase(GolfBall b, Vector3 f)
    {
        Rigidbody? own = b.GetComponent<Rigidbody>();
        // A kinematic body ignores forces, so it must be released before the push below.
        if (own != null) own.isKinematic = false;
        // The flowers are looked up by tag across the scene and need freeing only once, on the
        // first shot.
        if (BOOL_1ST_SHOOT)
        {
            foreach (GameObject flower in GameObject.FindGameObjectsWithTag(TagFlower))
                if (flower.GetComponent<Rigidbody>() is { } r) r.isKinematic = false;
        }
        Push(b, f, null);
    }

    internal static void ShootRoulette(GolfBall b, Vector3 f) => Fire(b, ResourceProjectile, f);

    /// <summary>
    /// Unlike the roulette, which fires with the plain shot force, this scales it first.
    /// </summary>
    internal static void ShootFireMachine(GolfBall b, Vector3 f) => Fire(b, ResourceProjectile2, f * b.ratioForceSpecialBall);

    internal static void ShootArcher(GolfBall b, Vector3 f)
    {
        Fire(b, ResourceProjectile2, f * b.ratioForceSpecialBall);
        if (b._acherAnim != null) b._acherAnim.SetTrigger("Shoot");
    }

    // The object stays put: a projectile leaves it and is gone after a few seconds.
    static void Fire(GolfBall b, string resource, Vector3 f)
    {
        // A resource that cannot be loaded means no projectile and no report; the caller carries
        // on, so the archer still plays its shooting animation.
        GameObject? template = Resources.Load<GameObject>(resource);
        if (template == null) return;
        // The projectile starts at the object's position but keeps the template's own rotation;
        // its direction of flight comes from the force alone.
        GameObject shot = Instantiate(template, b.transform.position, template.transform.rotation);
        Rigidbody? rb = shot.GetComponent<Rigidbody>();
        Heard(resource, f, null, b.forceMode);
        rb?.AddForce(f, b.forceMode);
        Destroy(shot, ProjectileLife);
    }

    internal static void ShootHorse(GolfBall b, Vector3 f)
    {
        if (b.HorseAnim != null) b.HorseAnim.GetComponent<Animator>()?.SetTrigger("jump");
        Push(b, f * b.ratioForceSpecialBall, b.Child(0));
    }

    /// <summary>
    /// Here ratioForceSpecialBall is an extra upward force and not a factor: force (2,1,0) with a
    /// ratio of 5 becomes (2,6,0).
    /// </summary>
    internal static void ShootJumpingMan(GolfBall b, Vector3 f) => Push(b, f + new Vector3(0f, b.ratioForceSpecialBall, 0f), b.Child(0));

    // ---- between the events ----

    internal static void ShootBarrel(GolfBall b, Vector3 f) => Push(b, f * 3f, null);

    // ---- group B ----

    internal static void ShootClub(GolfBall b, Vector3 f)
    {
        // The push goes to the first grandchild; if the model has no such part, head is null and
        // Push uses the centre.
        Transform? head = b.Child(0) is { } c && c.childCount > 0 ? c.GetChild(0) : null;
        Push(b, f, head);
    }

    internal static void ShootManBall(GolfBall b, Vector3 f)
    {
        // The animator is switched off before the push, since it would otherwise keep writing its
        // pose over the moving limbs.
        if (b.golferAnimator != null) b.golferAnimator.enabled = false;
        ShootWakingAll(b, f);
    }

    internal static void ShootWakingAll(GolfBall b, Vector3 f)
    {
        WakeAll(b);
        Push(b, f * b.ratioForceSpecialBall, null);
    }

    internal static void ShootRabbit(GolfBall b, Vector3 f)
    {
        // The animator sits on the parent, where its hop would go on moving the rabbit during the
        // flight; one switch-off on the first shot is enough.
        if (BOOL_1ST_SHOOT && b.transform.parent?.GetComponent<Animator>() is { } hop) hop.enabled = false;
        ShootWakingAll(b, f);
    }

    internal static void ShootTumbling(GolfBall b, Vector3 f)
    {
        Push(b, f * b.ratioForceSpecialBall, b.Child(0));
        // The torque is about the world x axis, so the tumble does not follow the direction of the
        // shot.
        Spin(b._rb, new Vector3(-999f, 0f, 0f), ForceMode.Force);
    }

    internal static void ShootHole(GolfBall b, Vector3 f)
    {
        ParticleSystem? fx = b.GetComponentInChildren<ParticleSystem>();
        // Only the first shot shrinks the object, so the scale is not reduced again with each
        // stroke. That shot is also weaker: a force of 100 is pushed as 68.
        if (BOOL_1ST_SHOOT)
        {
            Debug.Log("ban len");
            b.transform.localScale *= 0.9f;
            fx?.Play();
            Push(b, f * 0.68f, b.Child(0));
        }
        else
        {
            Debug.Log("ban len1");
            Push(b, f, b.Child(0));
            fx?.Play();
        }
    }

    internal static void ShootTrophy(GolfBall b, Vector3 f) => Push(b, f * b.ratioForceSpecialBall, b.Child(0));

    internal static void ShootFlag(GolfBall b, Vector3 f)
    {
        WakeOwnAndPush(b, f);
        // The same size of turn as ShootTumbling but with the opposite sign, so the flag rolls the
        // other way about world x.
        Spin(b.GetComponent<Rigidbody>(), new Vector3(999f, 0f, 0f), ForceMode.Force);
    }

    // The first shot frees the rider from the rig and pushes a moment later; later shots push at once.
    internal static void ShootConBo(GolfBall b, Vector3 f)
    {
        if (BOOL_1ST_SHOOT)
        {
            if (b.golferAnimator != null) b.golferAnimator.enabled = false;
            WakeAll(b);
            // The coroutine receives the force as it came, without the ratio that the later shots
            // apply below.
            b.StartCoroutine(b.waitAddForce(f, 0.2f));
        }
        else Push(b, f * b.ratioForceSpecialBall, null);
    }

    // ---- while a shot runs ----

    // The man ball and the vase may be shot again as soon as they have nearly stopped.
    internal static void StopBelowRearm(GolfBall b)
    {
        // At or above the threshold the shot simply runs on. Below it the body is halted and the
        // state goes straight to Idle, clearing potentialForceReleased so that the next release
        // launches again instead of being watched as a flight.
        if (b._rb == null || b._rb.velocity.magnitude >= b.checkVelocityToNextForce) return;
        b._rb.velocity = Vector3.zero;
        b.potentialForceReleased = false;
        b.ballState = BallState.Idle;
    }

    /// <summary>
    /// Repeated on each released step; both assignments give the same result however often they
    /// run.
    /// </summary>
    internal static void ArrowFlies(GolfBall b)
    {
        if (b.golferAnimator != null) b.golferAnimator.enabled = false;
        if (b.can_slider != null) b.can_slider.drawn = true;
    }

    // ---- each frame ----

    // The snowball gathers snow while it rolls, ever more slowly, until its budget is spent.
    internal static void SnowballGrows(GolfBall b)
    {
        // A snowball at rest neither grows nor spends its budget.
        if (b._rb == null || b._rb.velocity.magnitude <= RestSpeed) return;
        float dt = Time.deltaTime;
        // The budget is also the growth rate, and it falls by one per second. From 0.5, a frame of
        // 0.02 seconds leaves 0.48 and adds 0.02 * 0.48 = 0.0096 to each axis.
        if (b._ratioScale > 0f) b._ratioScale -= dt;
        b.transform.localScale += Vector3.one * (dt * b._ratioScale);
    }

    internal static void ClubFalls(GolfBall b)
    {
        // Checked on each frame rather than by contact, so a club that falls past everything still
        // loses the hole.
        if (b.transform.position.y < ClubFallHeight) ResetHole();
    }

    // ---- contacts ----

    internal static void BarrelHits(GolfBall b, Collision c)
    {
        // Contact with an object named exactly "Mesh", or with one whose tag contains "hole", does
        // not set the barrel off.
        if (c.gameObject.name == "Mesh" || c.gameObject.tag.Contains("hole", StringComparison.Ordinal)) return;
        b.GetComponentInChildren<ParticleSystem>()?.Play();
        // Swaps the visible model by renderer only, so both children stay active.
        SetRendererOn(b.Child(0), false);
        SetRendererOn(b.Child(1), true);
        // The blast is centred on the thing that was hit, so the barrel is thrown away from it,
        // with the strength falling off to nothing at 5.6 units.
        if (b._rb != null) b._rb.AddExplosionForce(b.potentialForceCoefficient * 3.8f, c.transform.position, 5.6f);
        Debug.Log("ballBarrelBlow");
        if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
    }

    static void SetRendererOn(Transform? t, bool on)
    {
        if (t?.GetComponent<MeshRenderer>() is { } r) r.enabled = on;
    }

    internal static void DrunkManHits(GolfBall b, Collision c)
    {
        if (c.gameObject.name.Contains("Car", StringComparison.Ordinal)) ResetHole();
    }

    // The bar's first landing on the ground in a shot shakes the camera and throws the obstacles up.
    internal static void MetalHits(GolfBall b, Collision c)
    {
        // startShoot is set by ResetOnEachShoot and cleared at the end of this rule, so later
        // bounces of the same shot are ignored.
        if (!c.gameObject.name.Contains("Mesh", StringComparison.Ordinal) || !b.startShoot) return;
        b._test += 1;
        Debug.Log("FX num" + b._test.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CameraShake.Shake(0.3f, 0.5f);
        foreach (GameObject o in GameObject.FindGameObjectsWithTag(TagObstacle))
        {
            if (o.GetComponent<Rigidbody>() is not { } r) continue;
            r.drag = 0f;
            r.angularDrag = 0.05f;
            // A small lift plus a share of the shot: lastForce (100,0,0) with effectToOBS of 0.5
            // gives (50,1,0).
            r.AddForce(new Vector3(0f, 1f, 0f) + b.lastForce * b.effectToOBS, ForceMode.Force);
        }
        b.startShoot = false;
        b.isOnGround = true;
    }

    /// <summary>
    /// Only contact with the breaker layer counts. The first child is then shown in place of the
    /// third, and the level is lost.
    /// </summary>
    internal static void VaseHits(GolfBall b, Collision c)
    {
        if (c.gameObject.layer != LayerVaseBreaker) return;
        AudioControl.Instance?.PlayVaseBreakSound();
        b.Child(0)?.gameObject.SetActive(true);
        b.Child(2)?.gameObject.SetActive(false);
        if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
    }

    internal static void ClubHits(GolfBall b, Collision c)
    {
        if (!c.gameObject.name.Contains("Golf Ball", StringComparison.Ordinal)) return;
        Debug.Log("ball ball");
        // The collider may belong to a body higher up, which the collision reports; the object's
        // own component is the fallback.
        Rigidbody? other = c.rigidbody ?? c.gameObject.GetComponent<Rigidbody>();
        other?.AddForce(b.transform.forward * 300f, ForceMode.Force);
    }

    // An egg breaks on the plain ground; in the pan after a win it only leaves a smashed egg behind.
    internal static void EggHits(GolfBall b, Collision c)
    {
        if (c.gameObject.layer != LayerEggBreaker) return;
        Transform t = b.transform;
        // The last child is hidden before the second is shown, and the order matters: with just
        // two children they are the same one, and it must end up visible.
        if (t.childCount > 0) t.GetChild(t.childCount - 1).gameObject.SetActive(false);
        b.Child(0)?.gameObject.SetActive(false);
        b.Child(1)?.gameObject.SetActive(true);
        if (c.gameObject.name.Contains("Pan", StringComparison.Ordinal))
        {
            if (IS_WIN)
            {
                if (Resources.Load<GameObject>(ResourceSmashedEgg) is { } smashed) Instantiate(smashed, t.position, Quaternion.identity);
            }
            else
            {
                // The egg and its direct children lose their tags, so checks that look for them by
                // tag no longer match.
                b.gameObject.tag = "Untagged";
                for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.tag = "Untagged";
            }
        }
        // Applies to the pan and to other objects on this layer alike: before a win, breaking the
        // egg loses the hole.
        if (!IS_WIN) ResetHole();
    }

    // ---- steered units at the flag ----

    internal static void StopDrunkMan(GolfBall b)
    {
        // Runs from OnCollisionFlag before IS_WIN is set, so the unit has already stopped when the
        // win is announced.
        StopUnit(b);
        b.GetComponent<Animator>()?.SetFloat("Speed", 0f);
    }

    /// <summary>
    /// Unlike StopDrunkMan this does not go through StopUnit, so the audio source is left playing;
    /// the animation is switched by state name, not by a parameter.
    /// </summary>
    internal static void StopJumpingMan(GolfBall b)
    {
        b.canMove = false;
        b.Child(0)?.GetComponent<Animator>()?.Play("Idle");
    }
}
