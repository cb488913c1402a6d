namespace Lumenfall.Content.Songs;

/// <summary>
/// Step patterns, one character per sixteenth, cycled over the bars of a section (16 or 32 characters):
/// 'X' accent, 'x' hit, 'o' ghost, 'r' a 32nd-note double, 't' a triplet burst, '.' rest.
/// </summary>
public sealed record DrumPatterns(
    string Kick,
    string Snare,
    string Clap = "",
    string Hats = "",
    string OpenHat = "",
    string Perc = "");

/// <summary>A run of bars that share their instrument layers.</summary>
public sealed record SongSection(string Name, int Bars, Layers Layers)
{
    /// <summary>Scales filter openings and velocities, 0 (sparse) to 1 (full).</summary>
    public float Energy { get; init; } = 1f;

    /// <summary>A noise riser over the section's last bars, leading into the next section.</summary>
    public bool RiserInto { get; init; }

    /// <summary>A boom and a crash on the section's first beat.</summary>
    public bool Impact { get; init; }

    /// <summary>A snare fill over the section's last two beats.</summary>
    public bool Fill { get; init; }

    /// <summary>Patterns for this section only; the song's own patterns otherwise.</summary>
    public DrumPatterns? Drums { get; init; }

    /// <summary>Sections with the same theme sing the same melody; defaults to the section name.</summary>
    public string? Theme { get; init; }
}

/// <summary>
/// Everything a song is made of. Rendering the same description always gives the same samples.
/// Tonal patterns use one character per sixteenth as well:
/// bass 'x' chord root, 'o' root an octave up, '3' '5' '7' chord tones, '-' hold, '.' rest;
/// chords 'x' strike, '-' hold, '.' rest; lead rhythm (two bars) 'x' onset, '-' hold, '.' rest;
/// arpeggio digits index the chord's tones upwards, '.' rest.
/// </summary>
public sealed record SongDescription
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    public required string Style { get; init; }
    public required int Bpm { get; init; }

    /// <summary>MIDI note of the tonic in the bass register (e.g. 45 for A2).</summary>
    public required int Root { get; init; }

    public required ScaleKind Scale { get; init; }

    /// <summary>Scale degrees of the chords (0 = tonic), cycled; each lasts <see cref="BarsPerChord"/> bars.</summary>
    public required int[] Progression { get; init; }

    public int BarsPerChord { get; init; } = 1;
    public bool Sevenths { get; init; }
    public required IReadOnlyList<SongSection> Sections { get; init; }
    public required DrumPatterns Drums { get; init; }
    public required string BassPattern { get; init; }
    public string ChordPattern { get; init; } = "x---------------";
    public required string LeadRhythm { get; init; }
    public string ArpPattern { get; init; } = "0120";

    public KickVoice Kick { get; init; } = KickVoice.Punch;
    public SnareVoice Snare { get; init; } = SnareVoice.Tight;
    public HatVoice Hats { get; init; } = HatVoice.Crisp;
    public BassVoice Bass { get; init; } = BassVoice.Saw;
    public ChordVoice Chords { get; init; } = ChordVoice.Pluck;
    public ChordVoice Pad { get; init; } = ChordVoice.Pad;
    public LeadVoice Lead { get; init; } = LeadVoice.Saw;
    public LeadVoice Arp { get; init; } = LeadVoice.Pluck;

    /// <summary>Semitones between the bass tonic and the middle of the lead's range.</summary>
    public int LeadOffset { get; init; } = 24;

    /// <summary>How late the off sixteenths fall, as a fraction of a sixteenth (0 straight, 0.33 triplet swing).</summary>
    public double Swing { get; init; }

    /// <summary>Depth of the kick's sidechain pump on bass, chords and pads (0 to 1).</summary>
    public float Pump { get; init; }

    /// <summary>A faint crackle under everything, for the dusty styles.</summary>
    public bool Vinyl { get; init; }

    /// <summary>Average loudness the master aims for before its limiter, in dBFS RMS.</summary>
    public float LoudnessDb { get; init; } = -13f;

    public required int Seed { get; init; }

    public int TotalBars
    {
        get
        {
            var bars = 0;
            foreach (var s in Sections) bars += s.Bars;
            return bars;
        }
    }

    /// <summary>Length of the composition itself, without the reverb's tail.</summary>
    public double MusicSeconds => TotalBars * 4 * 60.0 / Bpm;
}
