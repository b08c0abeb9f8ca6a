public partial class Loader
{
    [RequiredReference] public Image? img_LoadingBar;
    [RequiredReference] public Text? txt_LoadingPercent;
    [RequiredReference] public Button? btn_Next;

    /// <summary>
    /// Loading passes progress plus 0.1, so a load held at 0.9 fills the bar to 1.
    /// </summary>
    partial void ShowBar(float fill)
    {
        if (img_LoadingBar != null)
            img_LoadingBar.fillAmount = fill;
    }

    partial void ShowText(string text)
    {
        if (txt_LoadingPercent != null)
            txt_LoadingPercent.text = text;
    }

    /// <summary>
    /// Keeps the tint and resets only the alpha.
    /// </summary>
    partial void ShowTextOpaque()
    {
        if (txt_LoadingPercent != null)
        {
            Color c = txt_LoadingPercent.color;
            c.a = 1f;
            txt_LoadingPercent.color = c;
        }
    }

    /// <summary>
    /// False from LoadScene on; true once a load without autoContinue reaches 0.9 and waits.
    /// </summary>
    partial void SetNextInteractable(bool interactable)
    {
        if (btn_Next != null)
            btn_Next.interactable = interactable;
    }
}
