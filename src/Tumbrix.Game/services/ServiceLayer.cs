namespace Vantri;

/// <summary>
/// The services behind the analytics singleton and the ads controller. By default the desktop's
/// own: remote configuration over HTTP, analytics to a local log (and a collector when one is
/// set), the simulated ad network. Tests put their recording fakes in before a run starts.
/// </summary>
public static class ServiceLayer
{
    static IRemoteConfigService? s_remote;
    static LocalAnalytics? s_local;
    static Runtime? s_localFor;
    static IAnalyticsService? s_analytics;
    static IAttributionService? s_attribution;

    static ServiceLayer() => GameProcess.OnForget(Forget);

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IRemoteConfigService RemoteConfig
    {
        get => s_remote ?? new HttpRemoteConfig(BuildSettings.Current.RemoteConfigAddress, TimeSpan.FromSeconds(BuildSettings.Current.RemoteConfigTimeoutSeconds));
        set => s_remote = value;
    }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAnalyticsService Analytics
    {
        get => s_analytics ?? Local();
        set => s_analytics = value;
    }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAttributionService Attribution
    {
        get => s_attribution ?? Local();
        set => s_attribution = value;
    }

    // One log per run of the engine, in that run's data folder.
    static LocalAnalytics Local()
    {
        Runtime? run = Runtime.Current;
        if (s_local != null && !ReferenceEquals(s_localFor, run))
            Shutdown();
        s_localFor = run;
        return s_local ??= new LocalAnalytics(run?.DataPath ?? Path.GetTempPath(), BuildSettings.Current.AnalyticsCollectorAddress);
    }

    /// <summary>The end of a run: whatever the collector has not been sent yet is kept on disk for the next.</summary>
    public static void Shutdown()
    {
        s_local?.Dispose();
        s_local = null;
        s_localFor = null;
    }

    internal static void Forget()
    {
        Shutdown();
        s_remote = null;
        s_analytics = null;
        s_attribution = null;
    }
}
