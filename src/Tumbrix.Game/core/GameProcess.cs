using Vantri;

// What the game keeps for the life of the process: the player record, the catalogue, the
// loading screen, the scene singletons and the controller's events. A new engine run in the
// same process (the test suite starts many) forgets them here, as a new launch would.
internal static class GameProcess
{
    static readonly List<Action> s_forgetters = new();

    internal static void OnForget(Action forget)
    {
        lock (s_forgetters)
            s_forgetters.Add(forget);
    }

    internal static void Forget()
    {
        UserData.ForgetCached();
        SOLevelManager.ForgetCached();
        Loader.ForgetCached();
        AdNetwork.Forget();
        BuildSettings.Current = null;
        Tumbrix.CoreGame.ForgetListeners();
        Action[] forgetters;
        lock (s_forgetters)
            forgetters = s_forgetters.ToArray();
        foreach (Action forget in forgetters)
            forget();
    }
}
