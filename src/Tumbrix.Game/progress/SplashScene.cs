using System.Collections;

namespace Vantri;

// The start-up scene's controller: it holds the title screen for two seconds and then continues
// at the player's saved hole.
public class SplashScene : Behaviour
{
    public const float StartDelaySeconds = 2f;

    public int BuildNumber;
    public GameObject? canvas_UpdateGame;

    protected override void Start()
    {
        StartCoroutine(ContinueLater());
    }

    IEnumerator ContinueLater()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue != null)
            catalogue.LoadContinue();
        MySetting.IS_WIN = false;
        AdsManager? ads = AdsManager.Instance;
        if (ads != null)
            ads.ShowBanner();
    }
}
