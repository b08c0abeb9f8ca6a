namespace Vantri;

public enum AdLocation
{
    Generic = 0,
    SkipLevel = 1,
}

// The ads controller. The ad network comes with the services; until then no scene carries one,
// so the game controller loads levels at once and treats a skip as a failed reward.
public class AdsManager : Singleton<AdsManager>
{
    public void Init()
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public bool TryToShowInterstitial(Action callback) => false;

    public void ShowVideoReward(AdLocation loc, Action successAction, Action failAction)
    {
        failAction();
    }
}
