/// <summary>
/// The connectivity probe run off the main thread, so that the window keeps drawing while it
/// waits. The main thread starts it and polls for the answer; nothing else is shared.
/// </summary>
public sealed class ConnectivityCheck
{
    System.Threading.Tasks.Task<bool>? _probe;

    public bool Running => _probe is { IsCompleted: false };

    public void Begin()
    {
        if (Running) return;
        _probe = System.Threading.Tasks.Task.Run(MySetting.isInternet);
    }

    /// <summary>True once, when a started probe has its answer.</summary>
    public bool TryTake(out bool online)
    {
        online = false;
        if (_probe is not { IsCompleted: true } done) return false;
        _probe = null;
        online = done.IsCompletedSuccessfully && done.Result;
        return true;
    }
}
