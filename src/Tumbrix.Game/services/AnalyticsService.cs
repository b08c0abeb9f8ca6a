/*
 * Typed event data passes from the game to the analytics service through Parameter values, and the
 * two interfaces separate analytics from install attribution. A Parameter is made by one of three
 * constructors; the one chosen sets Kind, which in turn decides which of the three stores Value
 * reads.
 */
namespace Vantri;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissingDependency,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum ParameterKind
{
    Text,
    Long,
    Double,
}

/// <summary>One parameter of an analytics event: text, a 64-bit integer or a double.</summary>
public readonly struct Parameter
{
    public readonly string Name;
    public readonly ParameterKind Kind;
    public readonly string Text;
    public readonly long Long;
    public readonly double Double;

    public Parameter(string name, string value)
    {
        Name = name;
        Kind = ParameterKind.Text;
        Text = value;
    }

    /// <summary>
    /// An int argument also lands here, because C# prefers int to long over int to double: new
    /// Parameter("failcount", 2) has Kind Long, while a float gets Kind Double.
    /// </summary>
    public Parameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Long;
        Text = "";
        Long = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Double;
        Text = "";
        Double = value;
    }

    /// <summary>
    /// The three arms share no common type, so each is boxed on its own and a Long of 5 stays a
    /// long. Without the string arm, long would be widened to double first.
    /// </summary>
    public object Value => Kind switch
    {
        ParameterKind.Long => Long,
        ParameterKind.Double => Double,
        _ => Text,
    };

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: a Double of 1.5 named x
    /// gives "x=1.5", never "x=1,5".
    /// </summary>
    public override string ToString() => Name + "=" + Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The analytics service: a readiness check, identity and settings, user properties and events.</summary>
public interface IAnalyticsService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserId(string userId);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void SetUserProperty(string name, string value);

    void LogEvent(string name, Parameter[] parameters);
}

/// <summary>The install-attribution service: events by name.</summary>
public interface IAttributionService
{
    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);
}
