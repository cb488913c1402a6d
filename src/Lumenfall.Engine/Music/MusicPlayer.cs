namespace Lumenfall.Engine;

/// <summary>
/// Plays a beat map's song through an <see cref="AudioSource"/> and reports the position in the beat map's samples.
/// The song's clip is found by the map's audio address through <see cref="AudioResolver"/> (or the world's
/// <see cref="BeatMapRegistry.AudioResolver"/>); a resolver may answer at once or in a later frame. Commands given
/// while the clip is on its way (play, pause, seek) are kept and applied when it arrives.
/// </summary>
public sealed class MusicPlayer : Component
{
    private AudioSource? source;
    [NonCloned] private int requestSerial;
    [NonCloned] private bool playWhenLoaded;
    [NonCloned] private int pendingSample;

    /// <summary>The source the song plays on; when none is set, the object's own source is used (made if missing).</summary>
    public AudioSource? Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>Finds song audio by address; when null the world's registry resolver is asked.</summary>
    public SongAudioResolver? AudioResolver { get; set; }

    /// <summary>The beat map whose song is loaded or loading.</summary>
    public BeatMap? BeatMap { get; private set; }

    /// <summary>The song's clip, once it has arrived.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>True between <see cref="LoadSong(Engine.BeatMap, int, bool, Action{MusicPlayer}?, Action{string}?)"/> and the arrival of its clip.</summary>
    [field: NonCloned]
    public bool IsLoading { get; private set; }

    public bool IsPlaying => Clip is not null && EnsureSource().IsPlaying;

    public float Pitch
    {
        get => EnsureSource().Pitch;
        set => EnsureSource().Pitch = value;
    }

    /// <summary>The play position in samples of the beat map (the song's own samples converted when the rates differ).</summary>
    public int CurrentSample
    {
        get
        {
            if (BeatMap is null) return 0;
            if (Clip is null) return pendingSample;
            return ClipToMap(EnsureSource().TimeSamples);
        }
    }

    /// <summary>
    /// Loads <paramref name="map"/>'s song and puts it at <paramref name="startSample"/> (beat-map samples), playing
    /// it when <paramref name="play"/> is set. The current song stops at once. When the audio cannot be found the
    /// player is left without a song, the error is logged and <paramref name="failed"/> is called.
    /// </summary>
    public void LoadSong(BeatMap map, int startSample = 0, bool play = true, Action<MusicPlayer>? loaded = null, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var resolver = AudioResolver ?? (World is { } w && w.Services.TryGet<BeatMapRegistry>(out var r) ? r.AudioResolver : null);
        if (resolver is null)
        {
            Fail($"MusicPlayer on '{GameObject.Name}' has no audio resolver for beat map '{map.Name}'", failed);
            return;
        }
        if (string.IsNullOrEmpty(map.AudioAddress))
        {
            Fail($"Beat map '{map.Name}' has no audio address", failed);
            return;
        }
        BeginLoad(map, startSample, play);
        var serial = requestSerial;
        resolver(map.AudioAddress, (clip, error) =>
        {
            // A later load or an unload wins over an answer that arrives late.
            if (serial != requestSerial || IsDestroyed) return;
            if (clip is null)
            {
                UnloadSong();
                Fail($"Could not load the audio '{map.AudioAddress}' of beat map '{map.Name}': {error ?? "no clip"}", failed);
                return;
            }
            Arrive(clip);
            loaded?.Invoke(this);
        });
    }

    /// <summary>Loads <paramref name="map"/> with a clip the caller already holds.</summary>
    public void LoadSong(BeatMap map, AudioClip clip, int startSample = 0, bool play = true)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(clip);
        BeginLoad(map, startSample, play);
        Arrive(clip);
    }

    /// <summary>Stops and forgets the song; the source keeps no clip.</summary>
    public void UnloadSong()
    {
        requestSerial++;
        var s = EnsureSource();
        s.Stop();
        if (Clip is not null && ReferenceEquals(s.Clip, Clip)) s.Clip = null;
        BeatMap = null;
        Clip = null;
        IsLoading = false;
        playWhenLoaded = false;
        pendingSample = 0;
    }

    public void Play()
    {
        if (BeatMap is null)
        {
            Log.Warning($"MusicPlayer on '{GameObject.Name}' has no song to play");
            return;
        }
        if (Clip is null)
        {
            playWhenLoaded = true;
            return;
        }
        EnsureSource().Play();
    }

    public void Pause()
    {
        playWhenLoaded = false;
        if (Clip is not null) EnsureSource().Pause();
    }

    /// <summary>Stops and rewinds to the start of the song, which stays loaded.</summary>
    public void Stop()
    {
        playWhenLoaded = false;
        pendingSample = 0;
        if (Clip is not null) EnsureSource().Stop();
    }

    /// <summary>Moves to <paramref name="sample"/> of the beat map, playing or not.</summary>
    public void Seek(int sample)
    {
        if (BeatMap is null) return;
        sample = Math.Max(0, sample);
        if (Clip is null)
        {
            pendingSample = sample;
            return;
        }
        EnsureSource().TimeSamples = MapToClip(sample);
    }

    /// <summary>A beat map placed with the player in a scene or template; its song is loaded when the player starts.</summary>
    public BeatMap? StartBeatMap { get; set; }

    /// <summary>Whether the <see cref="StartBeatMap"/> song plays as soon as it is loaded.</summary>
    public bool PlayOnStart { get; set; }

    protected internal override void Awake() => EnsureSource();

    protected internal override void Start()
    {
        if (StartBeatMap is not null && BeatMap is null) LoadSong(StartBeatMap, 0, PlayOnStart);
    }

    private void BeginLoad(BeatMap map, int startSample, bool play)
    {
        requestSerial++;
        var s = EnsureSource();
        s.Stop();
        if (Clip is not null && ReferenceEquals(s.Clip, Clip)) s.Clip = null;
        BeatMap = map;
        Clip = null;
        IsLoading = true;
        playWhenLoaded = play;
        pendingSample = Math.Max(0, startSample);
    }

    private void Arrive(AudioClip clip)
    {
        var s = EnsureSource();
        Clip = clip;
        IsLoading = false;
        s.Clip = clip;
        s.TimeSamples = MapToClip(pendingSample);
        if (playWhenLoaded) s.Play();
        playWhenLoaded = false;
    }

    private AudioSource EnsureSource() => source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    // Both ways round to the nearest sample, so a seek reads back as the sample it went to.
    private int MapToClip(int mapSample)
    {
        if (Clip is null || BeatMap is null || Clip.SampleRate == BeatMap.SampleRate) return mapSample;
        return (int)Math.Round((double)mapSample * Clip.SampleRate / BeatMap.SampleRate);
    }

    private int ClipToMap(int clipSample)
    {
        if (Clip is null || BeatMap is null || Clip.SampleRate == BeatMap.SampleRate) return clipSample;
        return (int)Math.Round((double)clipSample * BeatMap.SampleRate / Clip.SampleRate);
    }

    private static void Fail(string message, Action<string>? failed)
    {
        Log.Error(message);
        failed?.Invoke(message);
    }
}
