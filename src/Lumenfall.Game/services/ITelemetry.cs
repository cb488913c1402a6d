namespace Lumenfall.Game;

/// <summary>Where analytics events and user properties go: the analytics back end, or a recorder in tests.</summary>
public interface ITelemetry
{
    void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties);
    void SetUserProperty(string name, object? value);

    /// <summary>Adds <paramref name="amount"/> to a numeric user property (negative to take away).</summary>
    void AddUserProperty(string name, double amount);

    /// <summary>A named event of the attribution service; those carry no values.</summary>
    void TrackAttribution(string eventName);
}

/// <summary>Drops everything; the default until the analytics services start.</summary>
public sealed class NullTelemetry : ITelemetry
{
    public static readonly NullTelemetry Instance = new();
    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties) { }
    public void SetUserProperty(string name, object? value) { }
    public void AddUserProperty(string name, double amount) { }
    public void TrackAttribution(string eventName) { }
}

/// <summary>Keeps every event and user property, in order, for tests and the analytics tail.</summary>
public sealed class RecordingTelemetry : ITelemetry
{
    public List<(string Name, Dictionary<string, object?> Properties)> Events { get; } = new();
    public Dictionary<string, object?> UserProperties { get; } = new();

    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties) =>
        Events.Add((eventName, new Dictionary<string, object?>(properties)));

    public void SetUserProperty(string name, object? value) => UserProperties[name] = value;

    /// <summary>The running total of every added user property.</summary>
    public Dictionary<string, double> UserPropertyTotals { get; } = new();

    public List<string> AttributionEvents { get; } = new();

    public void AddUserProperty(string name, double amount) => UserPropertyTotals[name] = UserPropertyTotals.GetValueOrDefault(name) + amount;

    public void TrackAttribution(string eventName) => AttributionEvents.Add(eventName);
}
