using System.Collections;
using System.Globalization;
using Tumbrix;

/// <summary>
/// The aim meter of the joystick levels. An arrow swings on a dial all the time; holding the stick
/// shows the dial and the aim guide, and letting go grades the release by how close to upright the
/// arrow stood (PERFECT, GREAT, GOOD, BAD), shows that grade and hits the ball toward the hole,
/// turned by the stick's angle, as hard as the stick was pushed up or down.
/// </summary>
public class ManageUI : Behaviour
{
    private const float IdleStickAlpha = 0.1f;

    private Image? arrow;
    private Image? clock;
    public float ratio = 30f;
    private float angle = 50f;
    [NotAuthored] public float speedAngle;
    private float maxAngle = 65f;
    private float minAngle = -65f;
    private bool isDownAngle = true;
    private Joystick? myJoy;
    public GameObject? pathFind;
    private GameObject? fxPerfect, fxGreat, fxGood, fxBad;

    public static ManageUI? instance;

    [NotAuthored] public float x;
    [NotAuthored] public float y;
    [NotAuthored] public float angleJoystick;

    static ManageUI() => GameProcess.OnForget(static () => instance = null);

    /// <summary>The arrow's angle in degrees (it swings between about −65 and 65).</summary>
    public float ArrowAngle => angle;
    public bool SwingingDown => isDownAngle;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        arrow = transform.FindDeepChild("Arrow")?.GetComponent<Image>();
        clock = transform.FindDeepChild("Clock")?.GetComponent<Image>();
        if (arrow == null || clock == null) Debug.LogError($"Aim meter '{name}' needs images named 'Arrow' and 'Clock' below it");
        fxPerfect = LoadGrade("EmoPerfect");
        fxGreat = LoadGrade("EmoGreat");
        fxGood = LoadGrade("EmoGood");
        fxBad = LoadGrade("EmoBad");
        myJoy = FindObjectOfType<Joystick>();
    }

    private GameObject? LoadGrade(string path)
    {
        GameObject? template = Resources.Load<GameObject>(path);
        if (template is null) Debug.LogError($"Aim meter '{name}': template '{path}' is missing; that grade shows nothing");
        return template;
    }

    protected override void Start()
    {
        myJoy = FindObjectOfType<Joystick>();
        if (myJoy == null) Debug.LogError($"Aim meter '{name}' found no joystick in the scene; the ball cannot be hit");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        MovingArrow();
        if (myJoy == null || clock == null) return;

        bool touching = myJoy.isTouching;
        bool shown = clock.gameObject.activeInHierarchy;
        if (touching && !shown) OnPreFire();
        else if (!touching && shown) OnFire();

        if (touching)
        {
            y = MathF.Abs(myJoy.Vertical);
            x = myJoy.Horizontal;
            angleJoystick = y != 0f ? MathF.Atan2(x, y) * 57.29578f : (x < 0f ? 90f : -90f);
        }
        PathFindControl();
    }

    public float CalculateSpeedArrow()
    {
        float ax = MathF.Abs(myJoy != null ? myJoy.Horizontal : 0f), ay = MathF.Abs(myJoy != null ? myJoy.Vertical : 0f);
        if (ax < 0.5f && ay < 0.5f) return MySetting.FLOAT_SLOW_SPEED;
        if (ax > 0.8f || ay > 0.8f) return MySetting.FLOAT_FUll_SPEED;
        return MySetting.FLOAT_NORMAL_SPEED;
    }

    public void MovingArrow()
    {
        speedAngle = CalculateSpeedArrow();
        float step = Time.deltaTime * speedAngle;
        if (isDownAngle)
        {
            angle -= step;
            if (angle <= minAngle) isDownAngle = false;
        }
        else
        {
            angle += step;
            if (angle >= maxAngle) isDownAngle = true;
        }
        if (arrow != null) arrow.transform.localEulerAngles = new Vector3(1f, 1f, angle);
    }

    /// <summary>The stricter grading of a signed angle (bands of 1, 3 and 5 degrees).</summary>
    public MySetting.Accurate CalculateAccurate(float _angle)
    {
        if (_angle > -1f && _angle < 1f) return MySetting.Accurate.PERFECT;
        if (_angle > -3f && _angle < 3f) return MySetting.Accurate.GREAT;
        if (_angle > -5f && _angle < 5f) return MySetting.Accurate.GOOD;
        return MySetting.Accurate.BAD;
    }

    /// <summary>The meter's grading of a deviation from upright, in degrees; it also sets the grade's alpha.</summary>
    public MySetting.Accurate CalculateAccurate2(float _angle)
    {
        if (_angle < 1.5f) { MySetting.FLOAT_ALPHA_ACCURATE = 0.1f; return MySetting.Accurate.PERFECT; }
        if (_angle < 3.5f) { MySetting.FLOAT_ALPHA_ACCURATE = 0.3f; return MySetting.Accurate.GREAT; }
        if (_angle < 6f) { MySetting.FLOAT_ALPHA_ACCURATE = 0.6f; return MySetting.Accurate.GOOD; }
        MySetting.FLOAT_ALPHA_ACCURATE = 1.5f;
        return MySetting.Accurate.BAD;
    }

    public void OnPreFire()
    {
        if (pathFind != null) pathFind.SetActive(true);
        if (clock != null) clock.gameObject.SetActive(true);
        SetStickAlpha(1f);
    }

    public void OnFire()
    {
        if (pathFind != null) pathFind.SetActive(false);

        float a = arrow != null ? arrow.transform.localEulerAngles.z : 0f;
        a = ((a % 360f) + 360f) % 360f;
        if (a > 180f) a -= 360f;
        float deviation = MathF.Abs(Mathf.DeltaAngle(0f, a));
        MySetting.Accurate grade = CalculateAccurate2(deviation);
        // The grade word is followed by how far off upright the arrow stood.
        StartCoroutine(ShowFXCalculate(grade, deviation));

        // Only a clean release goes where the stick aims: the arrow's lean adds to the aim, scaled by
        // the grade (a tenth of it when PERFECT, one and a half times when BAD).
        float aim = angleJoystick + a * MySetting.FLOAT_ALPHA_ACCURATE;
        CameraFollow? follow = CameraFollow.instance;
        Vector3 v = follow != null ? follow.CalculateForceVector(aim).normalized : Vector3.zero;
        Vector3 direction = new(v.x, 0f, v.z);
        float power = GetPowerLevel(y);
        if (PlayerControl.instance != null) PlayerControl.instance.HitTheBall(direction, power);
        CountStroke();

        SetStickAlpha(IdleStickAlpha);
        if (clock != null) clock.gameObject.SetActive(false);
    }

    // A hit is a stroke like a drag's release: counted, heard and shown on the HUD.
    private static void CountStroke()
    {
        CoreGame? game = CoreGame.Instance;
        if (game is null || game.State != CoreGame.GameState.Playing) return;
        game.strokeCount++;
        game.StartStroke();
        if (game.strokeCount == 1) game.FirstStroke();
    }

    public void PathFindControl()
    {
        if (pathFind == null || myJoy == null) return;
        pathFind.transform.localEulerAngles = new Vector3(0f, 0f, myJoy.Horizontal * ratio);
    }

    public float GetPowerLevel(float _yDirect)
    {
        if (_yDirect > 0.8f) return MySetting.INT_POWER_LEVEL3;
        if (_yDirect > 0.55f) return MySetting.INT_POWER_LEVEL2;
        return MySetting.INT_POWER_LEVEL1;
    }

    private void SetStickAlpha(float alpha)
    {
        if (myJoy == null || myJoy.transform.childCount == 0) return;
        Image? img = myJoy.transform.GetChild(0).GetComponent<Image>();
        if (img is null) return;
        Color c = img.color;
        c.a = alpha;
        img.color = c;
    }

    private IEnumerator ShowFXCalculate(MySetting.Accurate _rate, float angle)
    {
        yield return new WaitForSeconds(0.1f);
        GameObject? template = _rate switch
        {
            MySetting.Accurate.PERFECT => fxPerfect,
            MySetting.Accurate.GREAT => fxGreat,
            MySetting.Accurate.GOOD => fxGood,
            _ => fxBad,
        };
        if (template is null) yield break;
        GameObject fx = Instantiate(template, transform.position, Quaternion.identity);
        fx.transform.SetParent(transform, true);
        fx.transform.localScale = Vector3.one;
        fx.GetComponent<FxControl>()?.ShowMess(angle.ToString("0.0", CultureInfo.InvariantCulture) + "°");
    }
}
