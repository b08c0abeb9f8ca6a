using Tumbrix;

/// <summary>
/// The settings popup's second page: graphics quality, UI size, the colour-blind palette and less
/// motion. DISPLAY beside the popup's title turns to it, BACK returns; the popup always opens on
/// its first page. The chosen option of each row is the one that cannot be pressed, as in the
/// popup's other rows; every choice applies at once and is kept in the preferences.
/// </summary>
public class DisplayPanel : Behaviour
{
    [RequiredReference] public RectTransform? rct_vertGroup;
    [RequiredReference] public RectTransform? rct_Display;
    [RequiredReference] public Button? btn_Display;
    [RequiredReference] public Button? btn_displayBack;
    [RequiredReference] public Button? btn_qualityLow;
    [RequiredReference] public Button? btn_qualityHigh;
    [RequiredReference] public Button? btn_sizeSmall;
    [RequiredReference] public Button? btn_sizeNormal;
    [RequiredReference] public Button? btn_sizeLarge;
    [RequiredReference] public Button? btn_colourOn;
    [RequiredReference] public Button? btn_colourOff;
    [RequiredReference] public Button? btn_motionOn;
    [RequiredReference] public Button? btn_motionOff;

    protected override void Awake()
    {
        if (btn_Display != null) btn_Display.onClick.AddListener(ShowDisplay);
        if (btn_displayBack != null) btn_displayBack.onClick.AddListener(ShowMain);
        if (btn_qualityLow != null) btn_qualityLow.onClick.AddListener(() => Apply(() => DisplayPrefs.SetQuality(GraphicsQuality.Low)));
        if (btn_qualityHigh != null) btn_qualityHigh.onClick.AddListener(() => Apply(() => DisplayPrefs.SetQuality(GraphicsQuality.High)));
        if (btn_sizeSmall != null) btn_sizeSmall.onClick.AddListener(() => Apply(() => DisplayPrefs.SetUiScale(DisplayPrefs.UiScales[0])));
        if (btn_sizeNormal != null) btn_sizeNormal.onClick.AddListener(() => Apply(() => DisplayPrefs.SetUiScale(DisplayPrefs.UiScales[1])));
        if (btn_sizeLarge != null) btn_sizeLarge.onClick.AddListener(() => Apply(() => DisplayPrefs.SetUiScale(DisplayPrefs.UiScales[2])));
        if (btn_colourOn != null) btn_colourOn.onClick.AddListener(() => Apply(() => DisplayPrefs.SetColourBlind(true)));
        if (btn_colourOff != null) btn_colourOff.onClick.AddListener(() => Apply(() => DisplayPrefs.SetColourBlind(false)));
        if (btn_motionOn != null) btn_motionOn.onClick.AddListener(() => Apply(() => DisplayPrefs.SetReducedMotion(true)));
        if (btn_motionOff != null) btn_motionOff.onClick.AddListener(() => Apply(() => DisplayPrefs.SetReducedMotion(false)));
    }

    protected override void OnEnable() => ShowMain();

    /// <summary>The first page (sound, frame rate, holes).</summary>
    public void ShowMain()
    {
        if (rct_Display != null) rct_Display.gameObject.SetActive(false);
        if (rct_vertGroup != null) rct_vertGroup.gameObject.SetActive(true);
        FocusOn(btn_Display, fromPage: rct_Display);
    }

    /// <summary>The display page, showing what is chosen now.</summary>
    public void ShowDisplay()
    {
        if (rct_vertGroup != null) rct_vertGroup.gameObject.SetActive(false);
        if (rct_Display != null) rct_Display.gameObject.SetActive(true);
        Refresh();
        FocusOn(btn_displayBack, fromPage: rct_vertGroup);
    }

    void Apply(Action change)
    {
        change();
        Preferences.Save();
        Refresh();
    }

    void Refresh()
    {
        Chosen(btn_qualityLow, DisplayPrefs.quality == GraphicsQuality.Low);
        Chosen(btn_qualityHigh, DisplayPrefs.quality == GraphicsQuality.High);
        float s = DisplayPrefs.uiScale;
        Chosen(btn_sizeSmall, s == DisplayPrefs.UiScales[0]);
        Chosen(btn_sizeNormal, s == DisplayPrefs.UiScales[1]);
        Chosen(btn_sizeLarge, s == DisplayPrefs.UiScales[2]);
        Chosen(btn_colourOn, DisplayPrefs.colourBlind);
        Chosen(btn_colourOff, !DisplayPrefs.colourBlind);
        Chosen(btn_motionOn, DisplayPrefs.reducedMotion);
        Chosen(btn_motionOff, !DisplayPrefs.reducedMotion);
    }

    static void Chosen(Button? b, bool chosen)
    {
        if (b is not null) b.interactable = !chosen;
    }

    // Turning a page with the keys keeps them on it: the focus moves to the page's way back.
    static void FocusOn(Button? target, RectTransform? fromPage)
    {
        if (EventSystem.current is not { } events || events.focused is not { } f || target is null || fromPage is null) return;
        for (Transform? t = f.transform; t is not null; t = t.parent)
            if (t == fromPage.transform) { events.SetFocus(target); return; }
    }
}
