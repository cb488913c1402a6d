using System.Text;
using System.Text.Json;

namespace Lumenfall.Content.Songs;

public enum PayloadKind { None, Int, Float, Text }

/// <summary>The value an event carries: a pitch, a velocity or a section name.</summary>
public readonly record struct BeatPayload(PayloadKind Kind, int Int = 0, float Float = 0, string? Text = null)
{
    public static BeatPayload None => default;
    public static BeatPayload Of(int value) => new(PayloadKind.Int, Int: value);
    public static BeatPayload Of(float value) => new(PayloadKind.Float, Float: value);
    public static BeatPayload Of(string value) => new(PayloadKind.Text, Text: value);
}

/// <summary>One event of a track, in samples of the song's audio.</summary>
public readonly record struct BeatEvent(long StartSample, long EndSample, BeatPayload Payload);

/// <summary>
/// Named tracks of events taken from the composition itself, so each event starts on the very sample where
/// its sound starts.
/// </summary>
public sealed class SongBeatMap
{
    private readonly SortedDictionary<string, List<BeatEvent>> tracks = new(StringComparer.Ordinal);

    public SongBeatMap(int sampleRate, string audioAddress)
    {
        SampleRate = sampleRate;
        AudioAddress = audioAddress;
    }

    public int SampleRate { get; }
    public string AudioAddress { get; set; }

    public IReadOnlyDictionary<string, List<BeatEvent>> Tracks => tracks;

    public IReadOnlyList<BeatEvent> Track(string name) => tracks.TryGetValue(name, out var list) ? list : [];

    public void Add(string track, long start, long end, BeatPayload payload)
    {
        if (!tracks.TryGetValue(track, out var list)) tracks[track] = list = new List<BeatEvent>();
        list.Add(new BeatEvent(start, end, payload));
    }

    /// <summary>Sorts every track by start sample; drum hits are collected part by part, not in time order.</summary>
    public void Seal()
    {
        foreach (var list in tracks.Values)
            list.Sort((a, b) => a.StartSample != b.StartSample ? a.StartSample.CompareTo(b.StartSample) : a.EndSample.CompareTo(b.EndSample));
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("sampleRate", SampleRate);
            w.WriteString("audio", AudioAddress);
            w.WriteStartObject("tracks");
            foreach (var (name, events) in tracks)
            {
                w.WriteStartArray(name);
                foreach (var e in events)
                {
                    w.WriteStartObject();
                    w.WriteNumber("start", e.StartSample);
                    w.WriteNumber("end", e.EndSample);
                    switch (e.Payload.Kind)
                    {
                        case PayloadKind.Int: w.WriteNumber("int", e.Payload.Int); break;
                        case PayloadKind.Float: w.WriteNumber("float", e.Payload.Float); break;
                        case PayloadKind.Text: w.WriteString("text", e.Payload.Text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
