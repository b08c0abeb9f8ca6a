/*
 * Turns analytics and attribution calls into text lines in one shared list, so a test can compare
 * the order of calls across both services. Events filters that list on each read, dropping
 * start-up lines but keeping attribution events and other properties.
 */
using Vantri;

namespace Tumbrix.Game.Tests.Services;

// Records what reaches the analytics and attribution services, one line a call:
// "fist_win level=3 attempts=1", "af:af_inters_ad_eligible", "prop currentLevel=3".
public sealed class RecordingAnalytics : IAnalyticsService, IAttributionService
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Passing null to the constructor leaves this pending, so a test can hold the dependency check
    /// open and complete it later.
    /// </summary>
    public TaskCompletionSource<DependencyStatus> Check = new();

    public RecordingAnalytics(DependencyStatus? status = DependencyStatus.Available)
    {
        if (status is DependencyStatus s)
            Check.SetResult(s);
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public void SetAnalyticsCollectionEnabled(bool enabled) => Lines.Add("collection " + enabled);

    public void SetUserId(string userId) => Lines.Add("userId");

    public void SetSessionTimeoutDuration(TimeSpan timeout) => Lines.Add("timeout " + timeout.TotalMinutes);

    public void SetUserProperty(string name, string value) => Lines.Add($"prop {name}={value}");

    public void LogEvent(string name, Parameter[] parameters) =>
        Lines.Add(parameters.Length == 0 ? name : name + " " + string.Join(' ', parameters.Select(p => p.ToString())));

    /// <summary>
    /// The values are dropped; a test can see only that the event was sent, and when relative to
    /// other lines.
    /// </summary>
    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values) => Lines.Add("af:" + name);

    // The events only, without the start-up calls.
    public List<string> Events => Lines.Where(l => !l.StartsWith("collection", StringComparison.Ordinal) && !l.StartsWith("prop sign_up", StringComparison.Ordinal)
        && l != "userId" && !l.StartsWith("timeout", StringComparison.Ordinal) && l != "login").ToList();

    /// <summary>
    /// Empties the lines only; a completed Check stays completed.
    /// </summary>
    public void Clear() => Lines.Clear();
}
