/// <summary>
/// The connectivity probe run off the main thread, so that the window keeps drawing while it
/// waits. The main thread starts it and polls for the answer, and logs what went wrong itself.
/// </summary>
public sealed class ConnectivityCheck
{
    System.Threading.Tasks.Task<ConnectivityProbe.Result>? _probe;

    public bool Running => _probe is { IsCompleted: false };

    public void Begin()
    {
        if (Running) return;
        BuildSettings settings = BuildSettings.Current;
        _probe = ConnectivityProbe.FetchInBackground(settings.ProbeAddress, TimeSpan.FromSeconds(settings.ProbeTimeoutSeconds));
    }

    /// <summary>True once, when a started probe has its answer.</summary>
    public bool TryTake(out bool online)
    {
        online = false;
        if (_probe is not { IsCompleted: true } done) return false;
        _probe = null;
        if (!done.IsCompletedSuccessfully) return true;
#pragma warning disable RS0030 // the probe has completed: reading its result does not block
        ConnectivityProbe.Result result = done.Result;
#pragma warning restore RS0030
        if (result.Failure is { } line) Debug.Log(line);
        online = result.Connected;
        return true;
    }
}
