namespace Lumenfall.Game.Gameplay.Editor;

/// <summary>
/// The song's beats drawn as guide lines across the track, so a designer can put elements on them: a line at each
/// event of the first track at the distance the railway covers by then, a control point (payload 127) in its own
/// colour with a line either side of its area, and the lines raised a step at the second of each pair of
/// payload-80 events. A blue, a white and a red line mark a target, the followed object and a point of interest.
/// </summary>
public sealed class EditorRhythmLine : Component
{
    public const int CONTROL_POINT = 127;
    public const int RAISE_PAIR = 80;

    public bool DrawRhythmLine = true;
    public BeatMap? Song;
    public Color LineColor = new(0f, 1f, 0f, 1f);
    public float LineLength = 10f;
    public Color CtrlPointColor = new(1f, 0.92f, 0.016f, 1f);
    public float CtrlPointArea = 3f;
    public float Speed = 10f;
    public float YChange = 2f;
    public float SrcTarget;

    /// <summary>The track to draw; empty draws the first track of the song.</summary>
    public string TrackName = "";

    /// <summary>
    /// Whether integer payloads are read as the designer's codes (127 a control point, 80 a raise). A track whose
    /// integers are counts, such as the beat numbers of a generated map, turns this off.
    /// </summary>
    public bool ReadPayloadCodes = true;
#pragma warning disable IDE1006 // field names are the system's own
    public float boom;
    public Transform? cur;
#pragma warning restore IDE1006

    public static readonly Color SRC_TARGET_COLOR = new(0.2f, 0.45f, 1f, 1f);
    public static readonly Color CUR_COLOR = Color.White;
    public static readonly Color BOOM_COLOR = new(1f, 0.15f, 0.15f, 1f);

    [NonCloned] private LineRenderer? guides;
    [NonCloned] private LineRenderer? markers;
    [NonCloned] private BeatMap? drawn;
    [NonCloned] private readonly List<LineSegment> buffer = new();

    /// <summary>Lay the guides again (after the beat map or a setting changed).</summary>
    public void Refresh() => drawn = null;

    protected override void LateUpdate()
    {
        if (!DrawRhythmLine || Song is null || Song.Tracks.Count == 0)
        {
            guides?.Clear();
            markers?.Clear();
            drawn = null;
            return;
        }
        guides ??= Guides("RhythmGuides");
        markers ??= Guides("RhythmMarkers");
        if (!ReferenceEquals(drawn, Song))
        {
            drawn = Song;
            buffer.Clear();
            Lines(Song, this, buffer);
            guides.Clear();
            foreach (var l in buffer) guides.Add(l.From, l.To, l.Color);
        }
        markers.Clear();
        Marker(markers, SrcTarget, SRC_TARGET_COLOR);
        if (cur is not null) Marker(markers, Transform.InverseTransformPoint(cur.Position).Z, CUR_COLOR);
        Marker(markers, boom, BOOM_COLOR);
    }

    private LineRenderer Guides(string name)
    {
        var lines = World!.CreateObject(name, Transform).AddComponent<LineRenderer>();
        // Guides are there to be seen through the tiles they help to place.
        lines.DepthTest = false;
        return lines;
    }

    private void Marker(LineRenderer target, float z, Color color)
    {
        var half = LineLength * 0.5f;
        target.Add(new Vector3(-half, 0f, z), new Vector3(half, 0f, z), color);
    }

    /// <summary>
    /// The guide lines of <paramref name="song"/> laid out with <paramref name="look"/>'s settings, in the guide's local
    /// space: first the cross at the origin, then for each event of the first track its line across the track (and a
    /// control point's two area lines after it).
    /// </summary>
    public static void Lines(BeatMap song, EditorRhythmLine look, List<LineSegment> into)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(look);
        var half = look.LineLength * 0.5f;
        into.Add(new LineSegment(new Vector3(-half, 0f, 0f), new Vector3(half, 0f, 0f), look.LineColor));
        into.Add(new LineSegment(new Vector3(0f, 0f, -half), new Vector3(0f, 0f, half), look.LineColor));
        if (song.Tracks.Count == 0 || song.SampleRate <= 0) return;
        var track = look.TrackName.Length > 0 ? song.GetTrack(look.TrackName) ?? song.Tracks[0] : song.Tracks[0];
        var y = 0f;
        var raisers = 0;
        foreach (var e in track.Events)
        {
            var payload = look.ReadPayloadCodes && e.Payload.Kind == BeatPayloadKind.Int ? e.Payload.IntValue : int.MinValue;
            // Every second payload-80 event, counted from the first, lifts itself and everything after it.
            if (payload == RAISE_PAIR && raisers++ % 2 == 1) y += look.YChange;
            var z = look.Speed * e.StartSample / song.SampleRate;
            if (payload == CONTROL_POINT)
            {
                into.Add(Across(z, y, half, look.CtrlPointColor));
                into.Add(Across(z - look.CtrlPointArea, y, half, look.CtrlPointColor));
                into.Add(Across(z + look.CtrlPointArea, y, half, look.CtrlPointColor));
            }
            else into.Add(Across(z, y, half, look.LineColor));
        }
    }

    private static LineSegment Across(float z, float y, float half, Color color) =>
        new(new Vector3(-half, y, z), new Vector3(half, y, z), color);
}
