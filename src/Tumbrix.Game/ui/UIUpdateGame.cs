namespace Tumbrix;

/// <summary>A two-button popup that offers an update of the application.</summary>
public class UIUpdateGame : Singleton<UIUpdateGame>
{
    public Button? btn_Ok;
    public Button? btn_Later;
    public Text? tmp_Message;

    internal void SetData(Action okCallback, Action laterCallback)
    {
        if (tmp_Message is not null) tmp_Message.text = "New version is available! Update please!";
        if (btn_Ok is not null)
        {
            btn_Ok.onClick.RemoveAllListeners();
            btn_Ok.onClick.AddListener(okCallback);
        }
        if (btn_Later is not null)
        {
            btn_Later.onClick.RemoveAllListeners();
            btn_Later.onClick.AddListener(laterCallback);
        }
    }

    internal void Show() => gameObject.SetActive(true);

    internal void Hide() => gameObject.SetActive(false);
}
