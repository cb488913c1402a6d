namespace Lumenfall.Engine;

/// <summary>
/// The timing of one song: its sample rate, the address of its audio, and named tracks of events placed on
/// samples of that rate. The music player converts between these samples and the clip's own when they differ.
/// </summary>
public sealed class BeatMap
{
    private readonly List<BeatTrack> tracks = new();
    private string audioAddress;

    public BeatMap(string name, int sampleRate, string audioAddress)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a beat map needs a name", nameof(name));
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must lie in 1000..384000");
        Name = name;
        SampleRate = sampleRate;
        this.audioAddress = audioAddress ?? "";
    }

    public string Name { get; }

    /// <summary>Samples per second of every event position in this map.</summary>
    public int SampleRate { get; }

    /// <summary>Where the song's audio is found; the game's resolver turns it into a clip.</summary>
    public string AudioAddress
    {
        get => audioAddress;
        set => audioAddress = value ?? "";
    }

    public IReadOnlyList<BeatTrack> Tracks => tracks;

    /// <summary>Adds an empty track; names are unique within a map.</summary>
    public BeatTrack AddTrack(string name)
    {
        if (GetTrack(name) is not null) throw new ArgumentException($"beat map '{Name}' already has a track '{name}'", nameof(name));
        var track = new BeatTrack(name);
        tracks.Add(track);
        return track;
    }

    public BeatTrack? GetTrack(string name)
    {
        for (var i = 0; i < tracks.Count; i++)
            if (string.Equals(tracks[i].Name, name, StringComparison.Ordinal)) return tracks[i];
        return null;
    }

    public bool RemoveTrack(string name)
    {
        var track = GetTrack(name);
        return track is not null && tracks.Remove(track);
    }

    /// <summary>Events of track <paramref name="trackName"/> in [<paramref name="fromSample"/>, <paramref name="toSample"/>); 0 for a track the map lacks.</summary>
    public int GetEvents(string trackName, int fromSample, int toSample, List<BeatEvent> results) =>
        GetTrack(trackName)?.GetEvents(fromSample, toSample, results) ?? 0;

    public double SampleToSeconds(int sample) => sample / (double)SampleRate;

    /// <summary>The sample at <paramref name="seconds"/>, rounded down.</summary>
    public int SecondsToSample(double seconds) => (int)Math.Floor(seconds * SampleRate + 1e-6);

    public override string ToString() => $"{Name} ({tracks.Count} tracks, {SampleRate} Hz, '{AudioAddress}')";
}
