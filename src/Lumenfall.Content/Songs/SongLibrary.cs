/*
 * Holds the song descriptions as plain data and finds them by id. Build calls one factory method
 * per song and the result is kept in All, which Get, SongContent and SongRecipe search or walk.
 * Nothing is rendered here; SongRenderer turns a description into sound when a caller asks for it.
 */
namespace Lumenfall.Content.Songs;

/// <summary>Every song the game ships, with the guide song first.</summary>
public static partial class SongLibrary
{
    /// <summary>
    /// This id also names the song's files and its recipe, so it is independent of the displayed
    /// title.
    /// </summary>
    public const string GUIDE_SONG_ID = "CoffinDanceMeme";

    /// <summary>
    /// Built once, when the class is initialised, so callers share the same description objects.
    /// </summary>
    public static IReadOnlyList<SongDescription> All { get; } = Build();

    /// <summary>
    /// Scans in list order with an exact, case-sensitive match; an unknown id throws instead of
    /// returning null.
    /// </summary>
    public static SongDescription Get(string id) =>
        All.FirstOrDefault(s => s.Id == id) ?? throw new KeyNotFoundException($"no song with id '{id}'");

    /// <summary>
    /// The order here is the order of All. Ids must be unique, since SongContent names its output
    /// files by id and writes songs in parallel, and free of spaces, since SongRecipe splits its
    /// text on them.
    /// </summary>
    private static SongDescription[] Build() =>
    [
        Guide(),
        NeonCauseway(),
        SundayPressure(),
        GlassTunnel(),
        PixelHarbor(),
        RainOnTheBalcony(),
        MarbleTeeth(),
        TectonicLullaby(),
        HalcyonRun(),
        CopperStrut(),
        PaperLanterns(),
        LooseGravel(),
        ChromeCircuit(),
        TinSoldiers(),
        CalleLuminosa(),
        CandyStatic(),
        IronChoir(),
    ];

    /// <summary>
    /// Covers only what every section sets; flags such as Impact, Fill and RiserInto are added by
    /// the caller using a with expression, which copies the record.
    /// </summary>
    private static SongSection S(string name, int bars, Layers layers, float energy = 1f) => new(name, bars, layers) { Energy = energy };

    /// <summary>
    /// The sections add up to 14 bars, so at 90 bpm the music lasts 14 × 4 × 60 / 90, about 37.3
    /// seconds. Chord degree 6 in Mixolydian lies 10 semitones above the tonic.
    /// </summary>
    private static SongDescription Guide() => new()
    {
        Id = GUIDE_SONG_ID,
        Title = "Lantern Procession",
        Artist = "The Lumenfall Players",
        Style = "street parade",
        Bpm = 90,
        Root = 43,
        Scale = ScaleKind.Mixolydian,
        Progression = [0, 6, 3, 0],
        Sections =
        [
            S("intro", 2, Layers.Kick | Layers.Pad | Layers.Bass, 0.4f),
            S("theme", 8, Layers.Kick | Layers.Snare | Layers.Hats | Layers.Bass | Layers.Chords | Layers.Lead, 0.8f) with { Impact = true, Fill = true },
            S("answer", 2, Layers.All & ~Layers.Arp & ~Layers.Lead, 1f),
            S("outro", 2, Layers.Kick | Layers.Pad | Layers.Bass, 0.5f),
        ],
        Drums = new DrumPatterns(
            Kick: "x.......x.......",
            Snare: "....x.......x...",
            Hats: "x.x.x.x.x.x.x.x.",
            OpenHat: "......x.......x."),
        BassPattern = "x-..o-..x-..5-..",
        ChordPattern = "..x...x...x...x.",
        LeadRhythm = "x---x-x-x---x---x-x-x-x-x-------",
        Kick = KickVoice.Soft,
        Snare = SnareVoice.Snappy,
        Bass = BassVoice.Pluck,
        Chords = ChordVoice.Organ,
        Lead = LeadVoice.Brass,
        Seed = 1701,
    };

    /// <summary>
    /// Both chorus sections share a name and set no Theme, so they sing the same melody; renaming
    /// one would separate them. The 56 bars at 104 bpm last about 129 seconds.
    /// </summary>
    private static SongDescription NeonCauseway() => new()
    {
        Id = "NeonCauseway",
        Title = "Neon Causeway",
        Artist = "Velvet Arcade",
        Style = "synthwave",
        Bpm = 104,
        Root = 45,
        Scale = ScaleKind.Minor,
        Progression = [0, 5, 2, 6],
        Sections =
        [
            S("intro", 4, Layers.Pad | Layers.Arp | Layers.Kick, 0.35f) with { RiserInto = true },
            S("verse", 8, Layers.Kick | Layers.Snare | Layers.Hats | Layers.Bass | Layers.Pad | Layers.Arp, 0.6f) with { Impact = true, Fill = true },
            S("chorus", 16, Layers.All & ~Layers.Chords, 1f) with { Impact = true, RiserInto = true },
            S("bridge", 8, Layers.Pad | Layers.Arp | Layers.Bass, 0.4f) with { RiserInto = true },
            S("chorus", 16, Layers.All & ~Layers.Chords, 1f) with { Impact = true },
            S("outro", 4, Layers.Pad | Layers.Arp, 0.3f),
        ],
        Drums = new DrumPatterns(
            Kick: "x.......x.......",
            Snare: "....x.......x...",
            Hats: "x.x.x.x.x.x.x.xx"),
        BassPattern = "x.x.x.x.x.x.x.x.",
        LeadRhythm = "x-----x-x-----x-x---x---x-------",
        ArpPattern = "0124",
        Snare = SnareVoice.Gated,
        Bass = BassVoice.Saw,
        Pad = ChordVoice.Supersaw,
        Lead = LeadVoice.Saw,
        Arp = LeadVoice.Pluck,
        Seed = 8401,
    };
}
