/*
 * Sets up and toggles the update prompt: a caller passes both click actions to SetData, then uses
 * Show and Hide, since the click wiring here closes nothing by itself.
 */
namespace Tumbrix;

/// <summary>A two-button popup that offers an update of the application.</summary>
public class UIUpdateGame : Singleton<UIUpdateGame>
{
    public Button? btn_Ok;
    public Button? btn_Later;
    public Text? tmp_Message;

    internal void SetData(Action okCallback, Action laterCallback)
    {
        if (tmp_Message != null) tmp_Message.text = "New version is available! Update please!";
        if (btn_Ok != null)
        {
            // Old listeners go first, so calling SetData again replaces the action instead of
            // running both on one click.
            btn_Ok.onClick.RemoveAllListeners();
            btn_Ok.onClick.AddListener(okCallback);
        }
        if (btn_Later != null)
        {
            btn_Later.onClick.RemoveAllListeners();
            btn_Later.onClick.AddListener(laterCallback);
        }
    }

    internal void Show() => gameObject.SetActive(true);

    internal void Hide() => gameObject.SetActive(false);
}
