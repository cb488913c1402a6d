namespace Lumenfall.Game.Services;

/// <summary>Where analytics events and user properties go: the analytics back end, or a recorder in tests.</summary>
public interface ITelemetry
{
    void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties);
    void SetUserProperty(string name, object? value);

    /// <summary>Adds <paramref name="amount"/> to a numeric user property (negative to take away).</summary>
    void AddUserProperty(string name, double amount);

    /// <summary>A named event of the attribution service; those carry no values.</summary>
    void TrackAttribution(string eventName);

    /// <summary>Sets a user property only if it has never been set.</summary>
    void SetUserPropertyOnce(string name, object? value) { }

    /// <summary>The provider of the dynamic super properties, asked at every event.</summary>
    void SetSuperPropertiesProvider(Func<IReadOnlyDictionary<string, object?>>? provider) { }

    /// <summary>Turns on the back end's own automatic events (install, start, end).</summary>
    void EnableAutoTrack() { }

    void Flush() { }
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
    private Func<IReadOnlyDictionary<string, object?>>? superProvider;

    public List<(string Name, Dictionary<string, object?> Properties)> Events { get; } = new();
    public Dictionary<string, object?> UserProperties { get; } = new();

    /// <summary>The super properties as they stood at each event, in the order of <see cref="Events"/>.</summary>
    public List<Dictionary<string, object?>> EventSuperProperties { get; } = new();

    /// <summary>Every user-property operation in order: "set", "set_once" or "add", the name and the value.</summary>
    public List<(string Operation, string Name, object? Value)> UserOperations { get; } = new();

    /// <summary>The running total of every added user property.</summary>
    public Dictionary<string, double> UserPropertyTotals { get; } = new();

    public List<string> AttributionEvents { get; } = new();

    public int Flushes { get; private set; }
    public bool AutoTrack { get; private set; }

    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties)
    {
        Events.Add((eventName, new Dictionary<string, object?>(properties)));
        EventSuperProperties.Add(superProvider is null ? new() : new Dictionary<string, object?>(superProvider()));
    }

    public void SetUserProperty(string name, object? value)
    {
        UserProperties[name] = value;
        UserOperations.Add(("set", name, value));
    }

    public void SetUserPropertyOnce(string name, object? value)
    {
        UserProperties.TryAdd(name, value);
        UserOperations.Add(("set_once", name, value));
    }

    public void AddUserProperty(string name, double amount)
    {
        UserPropertyTotals[name] = UserPropertyTotals.GetValueOrDefault(name) + amount;
        UserOperations.Add(("add", name, amount));
    }

    public void TrackAttribution(string eventName) => AttributionEvents.Add(eventName);

    public void SetSuperPropertiesProvider(Func<IReadOnlyDictionary<string, object?>>? provider) => superProvider = provider;
    public void EnableAutoTrack() => AutoTrack = true;
    public void Flush() => Flushes++;
}
