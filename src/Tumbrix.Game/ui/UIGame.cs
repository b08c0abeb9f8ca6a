namespace Tumbrix;

// The HUD of the core levels; its widgets come with the HUD work.
public class UIGame : Singleton<UIGame>
{
    public void ShowMessage(string text)
    {
    }
}
