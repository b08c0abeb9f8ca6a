namespace Vantri;

// The ad-mediation service as the start-up scene sees it: a key, a user id, a start and the
// news that it is ready. On the desktop the network is a local simulation, ready as soon as it
// is started; the ads controller takes over from the ready event.
public static class AdNetwork
{
    public static event Action? SdkInitialized;

    public static string SdkKey { get; private set; } = "";
    public static string UserId { get; private set; } = "";
    public static bool IsInitialized { get; private set; }

    public static void SetSdkKey(string key) => SdkKey = key;

    public static void SetUserId(string userId) => UserId = userId;

    public static void InitializeSdk()
    {
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    internal static void Forget()
    {
        SdkInitialized = null;
        SdkKey = "";
        UserId = "";
        IsInitialized = false;
    }
}
