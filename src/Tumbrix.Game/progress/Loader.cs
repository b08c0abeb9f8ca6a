using System.Collections;

// The loading screen. One lives for the whole run, kept across scene loads and inactive
// between them; its routine runs on its own object so that it carries on through the scene
// change it started.
public partial class Loader : Behaviour
{
    public const string TemplatePath = "Misc/UILoader";
    public const string LoadingText = "Loading...";
    public const string ProgressPrefix = "Loading progress: ";
    public const string WaitText = "Press any key to continue...";

    [NotAuthored] public AsyncOperation? asyncOperation;
    [NotAuthored] public Action? onBtnNext;

    static Loader? instance;

    int _hideAtFrame = -1;

    // Progress texts for every whole percent, made once, so that a load does not build a
    // string each frame.
    static readonly string[] ProgressTexts = BuildProgressTexts();

    public static Loader GetInstance()
    {
        if (instance == null)
        {
            GameObject? template = Resources.Load<GameObject>(TemplatePath);
            GameObject screen;
            if (template != null)
            {
                screen = Instantiate(template);
            }
            else
            {
                Debug.LogError($"The loading screen template '{TemplatePath}' could not be loaded; levels load behind a blank screen.");
                screen = new GameObject("UILoader");
            }
            instance = screen.GetComponent<Loader>() ?? screen.AddComponent<Loader>();
            DontDestroyOnLoad(screen);
        }
        instance.onBtnNext = null;
        return instance;
    }

    internal static void ForgetCached() => instance = null;

    public void LoadScene(string sceneName, bool autoContinue)
    {
        _hideAtFrame = -1;
        gameObject.SetActive(true);
        ShowBar(0f);
        ShowTextOpaque();
        ShowText(LoadingText);
        SetNextInteractable(false);
        if (!autoContinue)
            onBtnNext = AllowActivation;
        StartCoroutine(Loading(sceneName, autoContinue));
    }

    // The screen goes away one frame after the scene is in place, from LateUpdate rather than
    // from a routine of its own object.
    public void OnContinue()
    {
        onBtnNext?.Invoke();
        _hideAtFrame = Time.frameCount + 1;
    }

    protected override void LateUpdate()
    {
        if (_hideAtFrame >= 0 && Time.frameCount >= _hideAtFrame)
        {
            _hideAtFrame = -1;
            gameObject.SetActive(false);
        }
    }

    void AllowActivation()
    {
        if (asyncOperation != null)
            asyncOperation.allowSceneActivation = true;
    }

    IEnumerator Loading(string sceneName, bool autoContinue)
    {
        yield return null;
        AsyncOperation operation = SceneManager.LoadSceneAsync(sceneName);
        asyncOperation = operation;
        operation.allowSceneActivation = autoContinue;
        while (true)
        {
            if (operation.isDone)
            {
                OnContinue();
                yield break;
            }
            float shown = operation.progress + 0.1f;
            ShowText(ProgressText(shown));
            ShowBar(shown);
            if (operation.progress >= 0.9f && !autoContinue)
            {
                ShowText(WaitText);
                SetNextInteractable(true);
                yield break;
            }
            yield return null;
        }
    }

    // The widgets of the screen; a loader without them still loads, behind a blank screen.
    partial void ShowBar(float fill);
    partial void ShowText(string text);
    partial void ShowTextOpaque();
    partial void SetNextInteractable(bool interactable);

    internal static string ProgressText(float shown)
    {
        int percent = (int)MathF.Round(shown * 100f);
        return percent >= 0 && percent < ProgressTexts.Length ? ProgressTexts[percent] : ProgressPrefix + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    static string[] BuildProgressTexts()
    {
        var texts = new string[111];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = ProgressPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
