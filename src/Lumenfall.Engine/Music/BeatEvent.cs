namespace Lumenfall.Engine;

public enum BeatPayloadKind
{
    None = 0,
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>The value an event carries: nothing, an int, a float or a text.</summary>
public readonly record struct BeatPayload
{
    private BeatPayload(BeatPayloadKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        TextValue = text;
    }

    public BeatPayloadKind Kind { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string? TextValue { get; }

    public static BeatPayload None => default;
    public static BeatPayload FromInt(int value) => new(BeatPayloadKind.Int, value, 0f, null);
    public static BeatPayload FromFloat(float value) => new(BeatPayloadKind.Float, 0, value, null);
    public static BeatPayload FromText(string value) => new(BeatPayloadKind.Text, 0, 0f, value ?? throw new ArgumentNullException(nameof(value)));

    public override string ToString() => Kind switch
    {
        BeatPayloadKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BeatPayloadKind.Float => FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BeatPayloadKind.Text => $"\"{TextValue}\"",
        _ => "none",
    };
}

/// <summary>
/// One event of a track: it covers the samples <see cref="StartSample"/> to <see cref="EndSample"/>, both included;
/// a one-shot event has the two equal.
/// </summary>
public readonly record struct BeatEvent
{
    public BeatEvent(int startSample, int endSample, BeatPayload payload = default)
    {
        if (startSample < 0) throw new ArgumentOutOfRangeException(nameof(startSample), startSample, "an event cannot start before sample 0");
        if (endSample < startSample) throw new ArgumentOutOfRangeException(nameof(endSample), endSample, $"an event cannot end before it starts ({startSample})");
        StartSample = startSample;
        EndSample = endSample;
        Payload = payload;
    }

    public int StartSample { get; }
    public int EndSample { get; }
    public BeatPayload Payload { get; }

    public bool IsOneShot => StartSample == EndSample;

    /// <summary>True when the event covers any sample of [<paramref name="fromSample"/>, <paramref name="toSample"/>).</summary>
    public bool Overlaps(int fromSample, int toSample) => StartSample < toSample && EndSample >= fromSample;
}
