/*
 * Turns a song's beat map and a recipe into a tree of template nodes, written out as JSON, which
 * holds the playable level. Planning passes first fill one list of beats with section, stretch
 * kind, lane position, gates and jump pads; laying passes then read that plan and add tiles,
 * notes, enemies, gates, finish and decor under the root. The passes share one seeded random
 * source and one name counter, so the order of passes, and of draws within them, is part of the
 * result. An extra or missing draw changes what the later draws decide. A generator appends to its
 * own lists as it runs, so each run takes a new instance.
 */
using System.Numerics;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Levels;

/// <summary>
/// What a level is made from besides its beat map. <paramref name="Variant"/> picks another layout of the same song
/// and difficulty, for a level the automatic player could not finish.
/// </summary>
public sealed record LevelRecipe(string SongId, string BeatMapAddress, int Difficulty, float ForwardSpeed, Theme Theme, int Variant = 0);

/// <summary>How one stretch of the level between two section marks is laid.</summary>
public enum StretchKind { Plain, Rising, Wave, Twin }

/// <summary>
/// Lays a level map out of a song's beat map: a track of tiles whose beat tiles sit at z = forward speed × beat time,
/// lane changes on the beats within what the ball can steer, notes to pick up, enemies beside the line, jump pads
/// over gaps, twin-ball stretches with mirrored tiles, camera changes at section marks, revive points and the finish.
/// The same beat map and recipe always give the same text.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>
    /// Bound of the ball's planned line: PlanPath and LayNotes keep x within -1 to 1. Tiles reach
    /// further out, by half of TILE_WIDTH.
    /// </summary>
    public const float LANE = 1f;
    public const float TILE_WIDTH = 1.5f;
    /// <summary>
    /// Longest stretch of z that one track tile covers; LayTrack splits wider gaps between beats
    /// into equal pieces no longer than this, but for a tiny rounding allowance.
    /// </summary>
    public const float MAX_TILE_STEP = 2f;
    public const float CATCH_Y = -3f;
    /// <summary>
    /// Distance of the twin gates from the centre line. PlanPath brings the path to exactly this x
    /// on gate beats and LayGates places the gates there, so both must use the same value.
    /// </summary>
    public const float GATE_X = 1f;

    private readonly BeatMap map;
    private readonly LevelRecipe recipe;
    /// <summary>
    /// One source for all passes. Several draws sit behind a short-circuiting condition, so
    /// reordering the operands of such a test also changes the layout that follows.
    /// </summary>
    private readonly Random rng;
    private readonly TNode root;
    private readonly TNode tiles, notes, enemies, gates, decor;
    /// <summary>
    /// In rising z, since the events are taken in track order. NearestBeat and the section walk in
    /// ReadBeatMap depend on that order.
    /// </summary>
    private readonly List<Beat> beats = new();
    /// <summary>
    /// Start times in seconds, not z; ReadBeatMap multiplies by the speed when it compares them
    /// with beats.
    /// </summary>
    private readonly List<(double Time, string Name)> sections = new();
    /// <summary>
    /// Holds indexes into the beat list. Two impact marks nearest to the same beat collapse into
    /// one entry.
    /// </summary>
    private readonly HashSet<int> impactBeats = new();
    private readonly HashSet<int> accentBeats = new();
    /// <summary>
    /// Suffix for node names, shared by tiles, pads, notes, enemies, gates and posts, so no two of
    /// these nodes carry the same number.
    /// </summary>
    private int count;

    /// <summary>
    /// The plan for one beat, filled in stages: ReadBeatMap sets Index, Z, InBar and Section,
    /// PlanStretches sets Kind, PlanPath sets X and Gate, and PlanPads sets the pad fields. The
    /// laying passes only read it.
    /// </summary>
    private sealed class Beat
    {
        public int Index;
        public float Z;
        /// <summary>
        /// Position within the bar, where 0 counts as the bar's start. It comes from the event's
        /// integer payload, or from the beat's index modulo 4 when the payload is not an integer.
        /// </summary>
        public int InBar;
        public int Section;
        public float X;
        public StretchKind Kind;
        public bool Pad;
        /// <summary>
        /// True for a beat inside the gap a pad jumps over: it gets no tile, note or enemy.
        /// </summary>
        public bool SkipTile;
        /// <summary>
        /// Distance in z from the pad to its landing beat; it has a meaning only when Pad is true.
        /// </summary>
        public float PadDistance;
        /// <summary>
        /// Set on the first and last beat of a twin section. Such a beat takes no pad, note, enemy
        /// or revive point, which keeps the way through the gate clear.
        /// </summary>
        public bool Gate;
    }

    public LevelGenerator(BeatMap map, LevelRecipe recipe)
    {
        this.map = map;
        this.recipe = recipe;
        // Song, difficulty and variant each alter the seed: difficulty 2 with variant 1 gives hash
        // ^ 15838 ^ 104729. The theme is left out and only supplies colours, so changing it keeps
        // the layout.
        rng = new Random(StableHash(recipe.SongId) ^ (recipe.Difficulty * 7919) ^ (recipe.Variant * 104729));
        root = new TNode(recipe.SongId);
        // The speed stored here is the one Z uses to place the beats. Changing it in the finished
        // map alone would take the tiles off the music.
        root.Add("GameMap", F.Of(("beatMap", recipe.BeatMapAddress), ("forwardSpeed", recipe.ForwardSpeed)));
        tiles = root.Child("Tiles");
        notes = root.Child("Notes");
        enemies = root.Child("Enemies");
        gates = root.Child("Gates");
        decor = root.Child("Decor");
    }

    /// <summary>The stretch kinds of the level, one per section mark, for tests and the validation's messages.</summary>
    public IReadOnlyList<StretchKind> Stretches { get; private set; } = [];

    /// <summary>
    /// Hands the generator back as well, so that a caller can read Stretches after the run. A beat
    /// map without a "beat" track or with fewer than 8 beats ends in an InvalidDataException.
    /// </summary>
    public static TNode Generate(BeatMap map, LevelRecipe recipe, out LevelGenerator generator)
    {
        generator = new LevelGenerator(map, recipe);
        return generator.Run();
    }

    public static string GenerateJson(BeatMap map, LevelRecipe recipe) => Generate(map, recipe, out _).ToJson();

    private float Speed => recipe.ForwardSpeed;

    /// <summary>
    /// Largest sideways step of one lane change. It must stay above 0.4, the smallest step PlanPath
    /// draws, or the range of that draw turns around.
    /// </summary>
    private float MaxShift => recipe.Difficulty switch { 0 => 1.0f, 1 => 1.3f, _ => 1.6f };

    /// <summary>
    /// Each plan needs the one before it: the path reads the stretch kinds, and the pads avoid the
    /// gate beats the path has marked. Among the laying passes, LayEnemies must follow LayTrack and
    /// LayNotes, because it looks through the notes both have added.
    /// </summary>
    private TNode Run()
    {
        ReadBeatMap();
        PlanStretches();
        PlanPath();
        PlanPads();
        LayTrack();
        LayNotes();
        LayEnemies();
        LayGates();
        LayFinish();
        LayCatch();
        LayDecor();
        return root;
    }

    private void ReadBeatMap()
    {
        var beatTrack = map.GetTrack("beat") ?? throw new InvalidDataException($"beat map '{map.Name}' has no \"beat\" track");
        // The count is read before the beat is added, so Index equals the position in the list.
        // The fifth event without an integer payload gets Index 4 and InBar 0.
        foreach (var e in beatTrack.Events)
            beats.Add(new Beat { Index = beats.Count, Z = Z(e.StartSample), InBar = e.Payload.Kind == BeatPayloadKind.Int ? e.Payload.IntValue : beats.Count % 4 });
        if (beats.Count < 8) throw new InvalidDataException($"beat map '{map.Name}' has only {beats.Count} beats");
        if (map.GetTrack("section") is { } sectionTrack)
            foreach (var e in sectionTrack.Events) sections.Add((e.StartSample / (double)map.SampleRate, e.Payload.TextValue ?? "section"));
        // With no marks the whole song is one section, so every beat has a valid index into the
        // section list.
        if (sections.Count == 0) sections.Add((0, "all"));
        // An impact goes to the nearest beat however far away it is, unlike the accents below,
        // which must practically coincide with one.
        if (map.GetTrack("impact") is { } impacts)
            foreach (var e in impacts.Events) impactBeats.Add(NearestBeat(Z(e.StartSample)));
        // Only hits with a float payload above 0.8 count, and only within 0.05 units of a beat; at
        // speed 10 that is 5 milliseconds. Off-beat hits are dropped rather than moved.
        foreach (var name in new[] { "snare", "clap" })
            if (map.GetTrack(name) is { } t)
                foreach (var e in t.Events)
                    if (e.Payload.Kind == BeatPayloadKind.Float && e.Payload.FloatValue > 0.8f)
                    {
                        var b = NearestBeat(Z(e.StartSample));
                        if (MathF.Abs(beats[b].Z - Z(e.StartSample)) < 0.05f) accentBeats.Add(b);
                    }
        // One forward walk over both lists, which works because both are in time order. The 0.01
        // margin keeps a beat on its own mark despite rounding: with a mark at 8 s and speed 10, a
        // beat at z 79.995 already belongs to the new section. Beats before the first mark fall
        // into section 0.
        var s = 0;
        foreach (var b in beats)
        {
            while (s + 1 < sections.Count && b.Z >= (float)(sections[s + 1].Time * Speed) - 0.01f) s++;
            b.Section = s;
        }
    }

    /// <summary>
    /// Divides as double and narrows only at the end, so late samples of a long song keep their
    /// precision. Sample 88200 at 44100 Hz and speed 10 gives z 20.
    /// </summary>
    private float Z(int sample) => (float)(sample / (double)map.SampleRate * Speed);

    /// <summary>
    /// Binary search for the first beat at or after z, or the last beat if there is none, then a
    /// comparison with the beat before it; a tie goes to the earlier one. With beats at 0, 5 and
    /// 10, z 7 first finds 10 and then settles on 5. The list must be sorted and not empty.
    /// </summary>
    private int NearestBeat(float z)
    {
        int lo = 0, hi = beats.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (beats[mid].Z < z) lo = mid + 1;
            else hi = mid;
        }
        if (lo > 0 && MathF.Abs(beats[lo - 1].Z - z) <= MathF.Abs(beats[lo].Z - z)) lo--;
        return lo;
    }

    /// <summary>
    /// Picks one kind per section. The first section, the last one and those under 12 beats stay
    /// plain; the others go by name while twin or wave is still unused, and otherwise by a draw.
    /// </summary>
    private void PlanStretches()
    {
        var kinds = new StretchKind[sections.Count];
        var n = sections.Count;
        var twinUsed = false;
        var waveUsed = false;
        for (var i = 0; i < n; i++)
        {
            // Skipping the first section here also makes the look back at kinds[i - 1] further
            // down valid.
            if (i == 0 || i == n - 1 || SectionBeats(i) < 12) { kinds[i] = StretchKind.Plain; continue; }
            var name = sections[i].Name;
            // A name decides only until its kind has been used, so a second "chorus" is drawn like
            // any other section. The match is case-sensitive. The draw casts 0 to 3 straight to
            // StretchKind, so a new member needs a wider range here.
            StretchKind k;
            if (!twinUsed && (name.Contains("chorus") || name.Contains("drop") || name.Contains("theme"))) k = StretchKind.Twin;
            else if (!waveUsed && (name.Contains("bridge") || name.Contains("break") || name.Contains("roller"))) k = StretchKind.Wave;
            else k = (StretchKind)rng.Next(4);
            // Two twin stretches in a row would meet at one gate that must both close and open.
            if (k == StretchKind.Twin && kinds[i - 1] == StretchKind.Twin) k = StretchKind.Rising;
            kinds[i] = k;
            twinUsed |= k == StretchKind.Twin;
            waveUsed |= k == StretchKind.Wave;
        }
        // A song long enough for three stretches gets at least one twin passage.
        if (!twinUsed && n >= 3)
            for (var i = 1; i < n - 1; i++)
                if (SectionBeats(i) >= 12 && kinds[i - 1] != StretchKind.Twin && kinds[i + 1] != StretchKind.Twin) { kinds[i] = StretchKind.Twin; break; }
        // Published after the fallback above, which draws nothing and takes the first inner
        // section with at least 12 beats. If no section is that long, the level has no twin
        // passage.
        Stretches = kinds;
        foreach (var b in beats) b.Kind = kinds[b.Section];
    }

    private int SectionBeats(int s)
    {
        var c = 0;
        foreach (var b in beats) if (b.Section == s) c++;
        return c;
    }

    /// <summary>
    /// Compares neighbouring beats instead of reading the section list, so a section too short to
    /// hold a beat has no first beat and gets no camera switch.
    /// </summary>
    private bool FirstOfSection(Beat b) => b.Index == 0 || beats[b.Index - 1].Section != b.Section;

    /// <summary>
    /// Walks the beats once, carrying the current x and the z of the last change; a beat that
    /// changes nothing inherits the x before it. Wave stretches hold one line, twin stretches work
    /// by halves of the lane, and the rest wander at random.
    /// </summary>
    private void PlanPath()
    {
        // Lane changes come on beats, but never closer than a third of a second apart, so fast songs change every
        // other beat; an intro changes only on bars.
        var minGap = Speed * 0.34f;
        var x = 0f;
        // Far enough behind the start that the minimum gap does not hold back the first change.
        var lastChangeZ = -100f;
        // The x at which the path entered the current wave stretch, kept for the whole of it.
        var waveX = 0f;
        foreach (var b in beats)
        {
            var first = FirstOfSection(b);
            if (first && b.Kind == StretchKind.Wave) waveX = x;
            // The intro is the part of section 0 within the first four seconds of travel, which is
            // 40 units at speed 10.
            var calm = b.Section == 0 && b.Z < Speed * 4f;
            // At speed 10 the gap is 3.4 units: beats 3 units apart can change on every other beat
            // at the soonest. Beats 0 and 1 are excluded, so the ball has a moment on a straight
            // line.
            var canChange = b.Z - lastChangeZ >= minGap && (!calm || b.InBar == 0) && b.Index > 1;
            if (b.Kind == StretchKind.Wave)
            {
                x = waveX;
            }
            else if (b.Kind == StretchKind.Twin)
            {
                // The gate is put on the half the path is already on, which keeps this step to at
                // most one unit, the MaxShift of the easiest difficulty.
                if (first || LastOfSection(b))
                {
                    // The gates stand on one half of the lane, where the twin on the other half cannot reach them.
                    x = x >= 0 ? GATE_X : -GATE_X;
                    b.Gate = true;
                    lastChangeZ = b.Z;
                }
                else if (canChange)
                {
                    // An x of 0 counts as the right half, because a sign of 0 would bring the
                    // target to the centre whatever the magnitude. One time in four the path
                    // crosses over, and MaxShift then limits the step: at difficulty 0, going from
                    // 0.8 to a target of -0.6 is 1.4 units, so the path stops at -0.2.
                    var side = MathF.Sign(x == 0 ? 1 : x);
                    var mag = 0.45f + (float)rng.NextDouble() * 0.55f;
                    var flip = rng.NextDouble() < 0.25;
                    var target = (flip ? -side : side) * mag;
                    if (MathF.Abs(target - x) > MaxShift) target = x + MathF.Sign(target - x) * MaxShift;
                    x = target;
                    lastChangeZ = b.Z;
                }
            }
            else if (canChange && rng.NextDouble() < 0.8)
            {
                // The direction is reversed if the step would leave the lane, and the clamp
                // catches steps too wide for either side. From x 0.2 with a shift of 1.5 to the
                // right, 1.7 is outside, the reversed step gives -1.3, and the result is -1.
                var shift = 0.4f + (float)rng.NextDouble() * (MaxShift - 0.4f);
                var dir = rng.NextDouble() < 0.5 ? -1 : 1;
                if (x + dir * shift > LANE || x + dir * shift < -LANE) dir = -dir;
                x = Math.Clamp(x + dir * shift, -LANE, LANE);
                lastChangeZ = b.Z;
            }
            // Runs after the branches above and overrides whatever they chose. LayGates stands the
            // exit gate at this beat's z but on the previous beat's side, so the two beats must
            // share their x.
            if (b.Index > 0 && beats[b.Index - 1].Kind == StretchKind.Twin && b.Kind != StretchKind.Twin)
            {
                // Leaving a twin stretch: the exit gate's side is kept for one more beat.
                x = beats[b.Index - 1].X;
            }
            b.X = x;
        }
    }

    private bool LastOfSection(Beat b) => b.Index == beats.Count - 1 || beats[b.Index + 1].Section != b.Section;

    /// <summary>
    /// Tries each beat as a take-off, leaving out the first four and the last six, so that the
    /// furthest landing still has beats after it. Wave and gate beats are passed over.
    /// </summary>
    private void PlanPads()
    {
        // Index of the last landing beat, not of the take-off; the next pad comes at least 8 beats
        // after it. The start value lets the first candidate through.
        var lastPad = -100;
        for (var i = 4; i < beats.Count - 6; i++)
        {
            var b = beats[i];
            if (b.Kind == StretchKind.Wave || b.Gate || i - lastPad < 8) continue;
            // An impact qualifies by itself. An accent also needs a bar start, a difficulty above
            // 0 and a 35% draw, while a plain bar start has a 12% chance plus 6% per difficulty,
            // so 24% at difficulty 2.
            var impact = impactBeats.Contains(i);
            var accent = accentBeats.Contains(i) && b.InBar == 0 && recipe.Difficulty > 0 && rng.NextDouble() < 0.35;
            var bar = b.InBar == 0 && rng.NextDouble() < 0.12 + 0.06 * recipe.Difficulty;
            if (!impact && !accent && !bar) continue;
            // Land on a beat between 6 and 14 units on, so the arc is neither a hop nor a leap of faith.
            var span = 0;
            // Prefers a landing two or more beats on and keeps a one-beat jump only as a fallback.
            // Beats 6 units apart give 6 at first and then 12, so the span is 2; beats 8 apart
            // give 8 and then 16, so it stays 1. Beats 1 unit apart never reach 6 within four
            // steps, and no pad is made.
            for (var k = 1; k <= 4 && i + k < beats.Count; k++)
            {
                var d = beats[i + k].Z - b.Z;
                if (d >= 6f && d <= 14f) { span = k; if (k >= 2) break; }
            }
            if (span == 0) continue;
            // Checks every beat up to and including the landing, so the arc neither passes over a
            // gate beat nor comes down on a swinging tile.
            var bad = false;
            for (var k = 1; k <= span; k++)
                if (beats[i + k].Gate || beats[i + k].Kind == StretchKind.Wave || beats[i + k].Pad) bad = true;
            if (bad) continue;
            // For a take-off at beat 10 with span 2, beat 11 loses its tile, beat 12 is the
            // landing, and beat 20 is the earliest next pad.
            b.Pad = true;
            b.PadDistance = beats[i + span].Z - b.Z;
            for (var k = 1; k < span; k++) beats[i + k].SkipTile = true;
            lastPad = i + span;
            // The landing beat is where the gap ends: nothing laid between.
            beats[i + span].SkipTile = false;
        }
    }

    private void LayTrack()
    {
        // A short run-up behind the start so the camera sees a track under the ball from the first frame, running on
        // to the first beat of a song that does not start on one (an imported song's intro).
        var runTo = beats[0].Z;
        // The last piece is cut to end exactly on the first beat, and the small margin avoids a
        // sliver of a tile. With the first beat at z 1, tiles start at -6, -4, -2 and 0, the last
        // one being 1 unit long.
        for (var z = -6f; z < runTo - 1e-3f; z += MAX_TILE_STEP)
            AddTile(tiles, z, 0f, Math.Min(MAX_TILE_STEP, runTo - z), StretchKind.Plain, false, RevivePos.None, 0f);
        var revivedBar = -1;
        for (var i = 0; i < beats.Count; i++)
        {
            var b = beats[i];
            var next = i + 1 < beats.Count ? beats[i + 1].Z : b.Z + Speed * 0.5f;
            if (b.SkipTile) continue;
            if (b.Pad)
            {
                AddPad(b);
                continue;
            }
            var gapAfter = i + 1 < beats.Count && (beats[i + 1].SkipTile || (b.Pad));
            // Counted from the list index, while InBar may come from the payload. Revive points go
            // on the bar start of every fourth bar, so beats 0, 16 and 32 in a song that starts on
            // a bar, and at most once per bar. A bar start that is a pad, a gate or in a twin or
            // wave stretch gets none.
            var bar = i / 4;
            var revive = RevivePos.None;
            if (b.InBar == 0 && bar % 4 == 0 && bar != revivedBar && b.Kind is StretchKind.Plain or StretchKind.Rising && !b.Gate)
            {
                revive = RevivePos.Center;
                revivedBar = bar;
            }
            var span = next - b.Z;
            // Rounds up, less a small allowance so that a span a hair over 4 does not become three
            // tiles. A span of 5 gives 3 pieces of about 1.67. The minimum of 1 avoids a division
            // by zero when two beats coincide.
            var pieces = Math.Max(1, (int)MathF.Ceiling(span / MAX_TILE_STEP - 1e-4f));
            var step = span / pieces;
            for (var k = 0; k < pieces; k++)
            {
                if (gapAfter && k > 0) break;
                var z = b.Z + k * step;
                var kind = b.Kind;
                // The twin's tiles mirror the line about x 0; AddTile decides whether the mirrored
                // one is laid.
                var twinX = kind == StretchKind.Twin ? -b.X : 0f;
                AddTile(tiles, z, b.X, step, kind, k == 0, k == 0 ? revive : RevivePos.None, twinX);
            }
        }
        // Past the last beat the track runs on beyond the finish.
        var end = beats[^1].Z + Speed * 0.5f;
        for (var z = end; z < FinishZ + 16f; z += MAX_TILE_STEP) AddTile(tiles, z, beats[^1].X, MAX_TILE_STEP, StretchKind.Plain, false, RevivePos.None, 0f);
    }

    /// <summary>
    /// Half a second of travel past the last beat and 4 units more: a last beat at 100 with speed
    /// 10 puts the finish at 109. The run-on track and the catch box are measured from it too, so
    /// they move along with it.
    /// </summary>
    private float FinishZ => beats[^1].Z + Speed * 0.5f + 4f;

    /// <summary>
    /// Adds one tile: the kind chooses how it moves and onBeat how it looks. Rising and off-beat
    /// plain tiles draw from the shared random source, so the number of tiles affects every later
    /// pass.
    /// </summary>
    private void AddTile(TNode parent, float z, float x, float length, StretchKind kind, bool onBeat, RevivePos revive, float twinX)
    {
        var t = recipe.Theme;
        var node = parent.Child("T" + count++).At(x, 0f, z);
        var fields = F.Of();
        if (revive != RevivePos.None) fields["revivePos"] = revive;
        switch (kind)
        {
            // About 70% of the tiles move in; the others match no case and stay still. The
            // sideways start has the sign of the tile's own x, so the tile comes from its outer
            // side instead of across the lane.
            case StretchKind.Rising when rng.NextDouble() < 0.7:
                fields["updateType"] = ElementUpdateType.Move;
                fields["begin"] = 45f;
                fields["end"] = 12f;
                fields["mstartPos"] = rng.NextDouble() < 0.5 ? new Vector3(0f, -5f, 0f) : new Vector3(x >= 0 ? 6f : -6f, 0f, 0f);
                break;
            case StretchKind.Wave:
                // A swinging tile is placed at the phase that brings it under the ball's line as the ball arrives.
                fields["updateType"] = ElementUpdateType.MoveCycle;
                // Solves x = sin(2π·p / 5) for p and replaces the position set above: a line at x
                // 0.5 puts the tile at about 0.417. The clamp keeps the value inside the range of
                // the arcsine and just short of its peak.
                node.Position = new Vector3(5f * MathF.Asin(Math.Clamp(x, -0.99f, 0.99f)) / (2f * MathF.PI), 0f, z);
                break;
            case StretchKind.Plain when !onBeat:
                // One draw split into bands: 4% travel with the ball, the next 6% rise into place
                // and the rest stay still. Beat tiles of a plain stretch do not come here and so
                // never move.
                var r = rng.NextDouble();
                if (r < 0.04)
                {
                    fields["updateType"] = ElementUpdateType.MoveForwardWithBall;
                    fields["mfendPos"] = 0.6f;
                }
                else if (r < 0.1)
                {
                    // A loose tile that rises into the track well before the ball gets there.
                    fields["updateType"] = ElementUpdateType.Move;
                    fields["begin"] = 40f;
                    fields["end"] = 15f;
                    fields["mstartPos"] = new Vector3(0f, -3f, 0f);
                }
                break;
        }
        node.Add("Tile", fields);
        // The box has the full length while the art is drawn at 94%, so the seams one sees are not
        // gaps to fall through. Pieces shorter than 1.2 get a longer box that overlaps their
        // neighbours.
        node.Add("BoxCollider", F.Of(("Size", new Vector3(TILE_WIDTH, 0.5f, Math.Max(length, 1.2f)))));
        Art(node.Child("Node1"), PrimitiveMesh.RoundedBox, new Vector3(TILE_WIDTH * 0.94f, 0.28f, length * 0.94f), new Vector3(0f, -0.14f, 0f),
            onBeat ? t.TileEdge : t.Tile, onBeat ? t.TileEdge * 0.6f : t.Tile * 0.15f);
        if (onBeat) Art(node.Child("Beat"), PrimitiveMesh.Cube, new Vector3(TILE_WIDTH * 0.8f, 0.04f, 0.18f), new Vector3(0f, 0.02f, 0f), t.Beat, t.Beat, lit: false);
        // Mirrored only from 0.75, half a tile's width, because closer to the centre the two tiles
        // would overlap. The mirrored tile is passed on as Plain, which ends the recursion after
        // one step.
        if (kind == StretchKind.Twin && MathF.Abs(twinX) >= 0.75f)
            AddTile(parent, z, twinX, length, StretchKind.Plain, onBeat, RevivePos.None, 0f);
    }

    private void AddPad(Beat b)
    {
        var t = recipe.Theme;
        // A fifth of the distance within limits: a jump of 6 units gives 1.2 and is raised to 1.6,
        // one of 10 gives 2, and one of 14 gives 2.8.
        var height = Math.Clamp(b.PadDistance * 0.2f, 1.6f, 2.8f);
        var follow = false;
        // A long jump on an impact is the big moment: it goes higher than the usual limit and sets
        // cameraFollow.
        if (impactBeats.Contains(b.Index) && b.PadDistance >= 10f)
        {
            height = 3.4f;
            follow = true;
        }
        var node = tiles.Child("Pad" + count++).At(b.X, 0f, b.Z);
        node.Add("Jump", F.Of(("JumpDistance", b.PadDistance), ("JumpHeight", height), ("cameraFollow", follow)));
        node.Add("BoxCollider", F.Of(("Size", new Vector3(TILE_WIDTH, 0.5f, MAX_TILE_STEP))));
        // Both looks are built alike, but only Node1 starts active.
        for (var look = 1; look <= 2; look++)
        {
            var n = node.Child("Node" + look);
            n.Active = look == 1;
            Art(n, PrimitiveMesh.RoundedBox, new Vector3(TILE_WIDTH * 0.94f, 0.3f, 1.88f), new Vector3(0f, -0.14f, 0f), t.Pad, t.Pad * 0.5f);
            var jump = n.Child("Jump");
            // The curves address the child "Arrow" added below by its name, so the two must be
            // renamed together. Idle comes first because Controller makes the first state the
            // default.
            jump.Add("Animator", F.Of(("Controller", Controller("Pad",
                State("Idle", Clip("Idle", 0.1f, false, Curve("Arrow", AnimatedProperty.ScaleY, (0f, 0.25f)))),
                State("Jump", Clip("Jump", 0.35f, false, Curve("Arrow", AnimatedProperty.ScaleY, (0f, 0.25f), (0.08f, 0.6f), (0.35f, 0.25f))))))));
            Art(jump.Child("Arrow"), PrimitiveMesh.Cone, new Vector3(0.5f, 0.25f, 0.5f), new Vector3(0f, 0.3f, 0f), t.Pad, t.Pad, lit: false);
            jump.Child("Effect").At(0f, 0.3f, 0f).Add("ParticleSystem", Burst(t.Pad, 24, 3f));
        }
        // The landing beat gets a note at the top of the arc: the jump itself is the rhythm there.
        Note(b.X, 0.25f + height, b.Z + b.PadDistance * 0.5f, false);
    }

    private void LayNotes()
    {
        for (var i = 2; i < beats.Count; i++)
        {
            var b = beats[i];
            if (b.SkipTile || b.Pad || b.Gate) continue;
            // The opening section gets fewer notes, about half its beats against 85% elsewhere.
            // Beats in a gap, on a pad or at a gate have already been left out.
            var chance = b.Kind == StretchKind.Plain && b.Section == 0 ? 0.5 : 0.85;
            if (rng.NextDouble() > chance) continue;
            var x = b.X;
            // Now and then a note sits off the line, within reach of the same tile.
            if (b.Kind is StretchKind.Plain or StretchKind.Rising && rng.NextDouble() < 0.25)
                x = Math.Clamp(x + (rng.NextDouble() < 0.5 ? -0.55f : 0.55f), -LANE, LANE);
            Note(x, 0.5f, b.Z, false);
            // In a twin stretch both balls get a note. From 0.3 the two are at least 0.6 apart, so
            // their boxes, 0.5 wide, do not overlap.
            if (b.Kind == StretchKind.Twin && MathF.Abs(x) >= 0.3f) Note(-x, 0.5f, b.Z, false);
        }
    }

    private void Note(float x, float y, float z, bool mirrored)
    {
        _ = mirrored;
        var t = recipe.Theme;
        // Notes above pads are added here as well, so HasNoteNear takes them into account too.
        var n = notes.Child("N" + count++).At(x, y, z);
        n.Layer = GameLayers.PICKABLE;
        n.Add("Pickable");
        n.Add("BoxCollider", F.Of(("Size", new Vector3(0.5f, 0.5f, 0.5f))));
        var node = n.Child("Node1");
        var pick = node.Child("Pickable");
        var art = pick.Child("Art");
        Art(art, PrimitiveMesh.Sphere, new Vector3(0.32f, 0.32f, 0.32f), Vector3.Zero, t.Note, t.Note * 0.8f);
        Art(art.Child("Halo"), PrimitiveMesh.Torus, new Vector3(1.6f, 1.6f, 1.6f), Vector3.Zero, t.Note, t.Note, lit: false).Rotated(90f, 0f, 0f);
        pick.Child("Effect").Add("ParticleSystem", Burst(t.Note, 16, 2.5f));
        var coins = n.Child("Coins");
        Art(coins, PrimitiveMesh.Cylinder, new Vector3(0.4f, 0.04f, 0.4f), Vector3.Zero, new Color(1f, 0.85f, 0.2f), new Color(0.6f, 0.45f, 0.05f)).Rotated(90f, 0f, 0f);
        n.Child("Particle01").Add("ParticleSystem", Burst(new Color(1f, 0.85f, 0.2f), 20, 3f));
    }

    private void LayEnemies()
    {
        var kind = 0;
        for (var i = 4; i < beats.Count - 1; i++)
        {
            var b = beats[i];
            var prev = beats[i - 1];
            // Looking at the previous beat also keeps landing beats free, since the beat before a
            // landing is either the pad itself or part of the gap.
            if (b.Kind is StretchKind.Twin or StretchKind.Wave || b.Pad || b.SkipTile || prev.Pad || prev.SkipTile || b.Gate) continue;
            // No enemies in the first six seconds of the opening section.
            if (b.Section == 0 && b.Z < Speed * 6f) continue;
            var shift = b.X - prev.X;
            float x;
            // A wide lane change gets an enemy on the old line with a chance of 50% plus 15% per
            // difficulty, so 80% at difficulty 2. If that draw fails, the beat still has the
            // smaller chance of one beside the line. That one goes towards the centre, 1.15 away,
            // so its box starts just past the edge of the tile.
            if (MathF.Abs(shift) >= 0.85f && rng.NextDouble() < 0.5 + 0.15 * recipe.Difficulty)
                x = prev.X; // on the old line: a late lane change runs into it
            else if (rng.NextDouble() < 0.12 + 0.05 * recipe.Difficulty)
                x = b.X + (b.X > 0 ? -1.15f : 1.15f); // beside the line, where a drifting ball strays
            else continue;
            var z = b.Z + 0.6f;
            // Gives up the enemy, not the note. The draws are already spent, and the cycle of
            // kinds does not advance for an enemy that is not placed.
            if (HasNoteNear(x, z)) continue;
            Enemy(kind++ % 4, x, z);
        }
    }

    /// <summary>
    /// Compares only x and z, so a note high above a pad blocks a place too. An enemy on the old
    /// line is at least 0.85 from the new one, just outside the 0.8 limit, so a note on the beat's
    /// own line does not rule it out.
    /// </summary>
    private bool HasNoteNear(float x, float z)
    {
        foreach (var n in notes.Children)
            if (MathF.Abs(n.Position.Z - z) < 1.2f && MathF.Abs(n.Position.X - x) < 0.8f) return true;
        return false;
    }

    /// <summary>
    /// Kinds 0 to 2 have their own cases and any other number becomes the spinning one; LayEnemies
    /// passes 0 to 3 in turn. Each kind adds its behaviour to the outer node and its art under
    /// Node1.
    /// </summary>
    private void Enemy(int kind, float x, float z)
    {
        var t = recipe.Theme;
        var n = enemies.Child("E" + count++).At(x, 0.5f, z);
        n.Layer = GameLayers.ENEMY;
        var node = n.Child("Node1");
        switch (kind)
        {
            case 0:
                n.Add("Enemy");
                Art(node, PrimitiveMesh.Cone, new Vector3(0.5f, 0.35f, 0.5f), new Vector3(0f, 0f, 0f), t.Enemy, t.Enemy * 0.7f);
                break;
            case 1:
                n.Add("AnimEnemy", F.Of(("updateType", ElementUpdateType.Special), ("animDis", 12f)));
                // The curve's "Spike" is the name of the child added right after; renaming one
                // without the other would leave the animation without its target.
                node.Add("Animator", F.Of(("Controller", Controller("Rise",
                    State("Idle", Clip("Idle", 0.2f, false, Curve("Spike", AnimatedProperty.ScaleY, (0f, 0.15f), (0.2f, 0.15f)))),
                    State("Anim", Clip("Anim", 0.3f, false, Curve("Spike", AnimatedProperty.ScaleY, (0f, 0.15f), (0.3f, 0.7f))))))));
                Art(node.Child("Spike"), PrimitiveMesh.Cone, new Vector3(0.45f, 0.7f, 0.45f), Vector3.Zero, t.Enemy, t.Enemy * 0.7f);
                break;
            case 2:
                n.Add("PoundEnemy", F.Of(("updateType", ElementUpdateType.Special), ("roundDis", 10f), ("reverse", x > 0)));
                Art(node.Child("Arm"), PrimitiveMesh.Cube, new Vector3(0.12f, 0.9f, 0.12f), new Vector3(0f, 0.35f, 0f), t.Enemy * 0.6f, Color.Black);
                Art(node.Child("Head"), PrimitiveMesh.RoundedBox, new Vector3(0.5f, 0.3f, 0.5f), new Vector3(0f, 0.8f, 0f), t.Enemy, t.Enemy * 0.5f);
                break;
            default:
                n.Add("SpinEnemy", F.Of(("updateType", ElementUpdateType.Special), ("part", 4), ("angleOffset", 45), ("reverse", x < 0)));
                Art(node.Child("Blade"), PrimitiveMesh.Cube, new Vector3(0.9f, 0.1f, 0.12f), Vector3.Zero, t.Enemy, t.Enemy * 0.6f);
                Art(node.Child("Hub"), PrimitiveMesh.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Vector3.Zero, t.Enemy * 0.5f, t.Enemy * 0.3f);
                break;
        }
        // The same box for all kinds, whatever the art: the blade is drawn 0.9 wide, but its box
        // is 0.5.
        n.Add("BoxCollider", F.Of(("Size", new Vector3(0.5f, 0.5f, 0.5f))));
        var coins = n.Child("Coins");
        Art(coins, PrimitiveMesh.Cylinder, new Vector3(0.4f, 0.04f, 0.4f), Vector3.Zero, new Color(1f, 0.85f, 0.2f), new Color(0.6f, 0.45f, 0.05f)).Rotated(90f, 0f, 0f);
        n.Child("Particle01").Add("ParticleSystem", Burst(new Color(1f, 0.85f, 0.2f), 20, 3f));
    }

    private void LayGates()
    {
        var camera = 1;
        // Starts at 1 because the opening section needs no switch. The cameras then cycle 2, 3, 1,
        // and an entry into a twin stretch sets 2, from where the cycle goes on.
        for (var i = 1; i < beats.Count; i++)
        {
            var b = beats[i];
            if (!FirstOfSection(b)) continue;
            // A section mark turns the camera; every switch names its camera, so a second ball passing does no harm.
            camera = camera == 1 ? 2 : camera == 2 ? 3 : 1;
            if (b.Kind == StretchKind.Twin && beats[i - 1].Kind != StretchKind.Twin) camera = 2;
            var sw = gates.Child("Cam" + count++).At(0f, 0.5f, b.Z - 0.5f);
            sw.Add("CameraSwitch", F.Of(("blendTime", 1.2f), ("force", true), ("idx", camera), ("ifMask", b.Kind == StretchKind.Twin && beats[i - 1].Kind != StretchKind.Twin), ("cameraMaskTime", 0.6f)));
            sw.Add("BoxCollider", F.Of(("Size", new Vector3(5f, 3f, 0.4f))));
            var entering = b.Kind == StretchKind.Twin && beats[i - 1].Kind != StretchKind.Twin;
            var leaving = b.Kind != StretchKind.Twin && beats[i - 1].Kind == StretchKind.Twin;
            if (entering || leaving)
            {
                // On leaving, the side comes from the last twin beat. Gate beats have an x of 1 or
                // -1, so the sign below is never 0, and a gate 1.4 wide on the right covers 0.3 to
                // 1.7.
                var x = entering ? b.X : beats[i - 1].X;
                var gate = gates.Child((entering ? "TwinIn" : "TwinOut") + count++).At(MathF.Sign(x) * GATE_X, 0.5f, b.Z);
                gate.Add("Trans");
                // Narrow enough that the twin, mirrored on the other half of the lane, never touches it.
                gate.Add("BoxCollider", F.Of(("Size", new Vector3(1.4f, 2f, 0.4f))));
                var t = recipe.Theme;
                Art(gate.Child("Left"), PrimitiveMesh.Cylinder, new Vector3(0.1f, 0.9f, 0.1f), new Vector3(-0.75f, 0.4f, 0f), t.Beat, t.Beat, lit: false);
                Art(gate.Child("Right"), PrimitiveMesh.Cylinder, new Vector3(0.1f, 0.9f, 0.1f), new Vector3(0.75f, 0.4f, 0f), t.Beat, t.Beat, lit: false);
                Art(gate.Child("Top"), PrimitiveMesh.Cube, new Vector3(1.6f, 0.1f, 0.1f), new Vector3(0f, 1.3f, 0f), t.Beat, t.Beat, lit: false);
            }
        }
    }

    private void LayFinish()
    {
        var t = recipe.Theme;
        var x = beats[^1].X;
        var f = root.Child("Finish").At(x, 0.5f, FinishZ);
        f.Add("Finish");
        f.Add("BoxCollider", F.Of(("Size", new Vector3(6f, 3f, 0.5f))));
        var node = f.Child("Node1");
        var final = node.Child("FinalTile");
        Art(final.Child("Arch"), PrimitiveMesh.Torus, new Vector3(3.2f, 3.2f, 3.2f), new Vector3(0f, 1f, 0f), t.TileEdge, t.TileEdge, lit: false).Rotated(90f, 0f, 0f);
        var anim = final.Child("Animation");
        anim.Add("Animator", F.Of(("Controller", Controller("Finish",
            State("Idle", Clip("Idle", 0.1f, false, Curve("Flag", AnimatedProperty.ScaleY, (0f, 0.6f)))),
            State("Win", Clip("Win", 0.8f, false, Curve("Flag", AnimatedProperty.ScaleY, (0f, 0.6f), (0.3f, 1.5f), (0.8f, 1f))))))));
        Art(anim.Child("Flag"), PrimitiveMesh.Cube, new Vector3(2.4f, 0.6f, 0.1f), new Vector3(0f, 2.6f, 0f), t.Beat, t.Beat, lit: false);
        anim.Child("Confetti").Add("ParticleSystem", Burst(t.Note, 60, 5f));
        var trans = node.Child("Trans");
        Art(trans.Child("Portal"), PrimitiveMesh.Torus, new Vector3(2.6f, 2.6f, 2.6f), new Vector3(0f, 1f, 0f), t.Pad, t.Pad, lit: false).Rotated(90f, 0f, 0f);
        // The -x cancels the parent's x, so the switch is centred on the track, 6 units before the
        // finish, wherever the last beat lies. The second switch has the same place and size and
        // differs in camera and blend time.
        var sw1 = f.Child("CameraSwitch").At(-x, 0f, -6f);
        sw1.Add("CameraSwitch", F.Of(("blendTime", 1.5f), ("force", true), ("idx", 3)));
        sw1.Add("BoxCollider", F.Of(("Size", new Vector3(6f, 3f, 0.4f))));
        var sw2 = f.Child("CameraSwitchIfinite").At(-x, 0f, -6f);
        sw2.Add("CameraSwitch", F.Of(("blendTime", 1f), ("force", true), ("idx", 1)));
        sw2.Add("BoxCollider", F.Of(("Size", new Vector3(6f, 3f, 0.4f))));
    }

    private void LayCatch()
    {
        // With the centre 10 units back, the box runs from z -10 to 30 past the finish, which
        // covers the run-up at -6 and the run-on track. For a finish at 109 the length is 149 and
        // the box spans -10 to 139.
        var length = FinishZ + 40f;
        var c = root.Child("DropCatch").At(0f, CATCH_Y, length / 2f - 10f);
        c.Add("DropDie");
        c.Add("BoxCollider", F.Of(("Size", new Vector3(12f, 1f, length))));
    }

    private void LayDecor()
    {
        var t = recipe.Theme;
        // Light posts on the beats of every other bar: a few of them slide up, sway or travel on with the ball.
        for (var i = 0; i < beats.Count; i += 8)
        {
            var b = beats[i];
            var side = (i / 8) % 2 == 0 ? -1 : 1;
            var node = decor.Child("Post" + count++).At(side * 2.6f, 0f, b.Z);
            var fields = F.Of();
            // Of every five posts the second moves in from below and the fourth goes along with
            // the ball; the others keep the default fields. Nothing here draws a random number.
            switch ((i / 8) % 5)
            {
                case 1:
                    fields["updateType"] = ElementUpdateType.Move;
                    fields["mstartPos"] = new Vector3(0f, -6f, 0f);
                    break;
                case 3:
                    fields["updateType"] = ElementUpdateType.MoveForwardWithBall;
                    fields["mfendPos"] = 4f;
                    break;
            }
            node.Add("Line", fields);
            Art(node.Child("Node1"), PrimitiveMesh.Cylinder, new Vector3(0.12f, 0.8f, 0.12f), new Vector3(0f, 0.8f, 0f), t.Tile, Color.Black);
            Art(node.Child("Lamp"), PrimitiveMesh.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0f, 1.7f, 0f), t.Beat, t.Beat, lit: false);
        }
    }

    private static TNode Art(TNode n, PrimitiveMesh shape, Vector3 size, Vector3 offset, Color color, Color emission, bool lit = true)
    {
        // Overwrites the node's own position and scale, so it is given a child made for looks and
        // not the node with the collider. Returning the same node lets a caller add a rotation.
        n.Position = offset;
        n.Scale = size;
        n.Add("ShapeLook", F.Of(("Primitive", shape), ("Color", Opaque(color)), ("Emission", Opaque(emission)), ("Lit", lit)));
        return n;
    }

    /// <summary>
    /// Themes' colours are scaled up and down by the callers, so each channel is brought back to 0
    /// to 1 and the alpha is set to full.
    /// </summary>
    private static Color Opaque(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    /// <summary>
    /// With a rate of 0 and a single burst at time 0, all particles come at once, and MaxParticles
    /// equals the burst so none are cut off. It does not play on awake, so something has to start
    /// it.
    /// </summary>
    internal static Dictionary<string, object?> Burst(Color color, int count, float speed) => F.Of(
        ("Duration", 0.6f), ("Loop", false), ("PlayOnAwake", false), ("MaxParticles", count), ("Lifetime", 0.6f),
        ("StartSpeed", speed), ("StartSize", 0.12f), ("StartColor", color), ("RateOverTime", 0f),
        ("Bursts", new object[] { F.Of(("Time", 0f), ("Count", count)) }));

    /// <summary>
    /// Builds one layer whose default is the first state passed, so the order of arguments matters
    /// and at least one state is required.
    /// </summary>
    internal static Dictionary<string, object?> Controller(string name, params Dictionary<string, object?>[] states) =>
        F.Of(("Name", name), ("Layers", new object[] { F.Of(("Name", "Base"), ("DefaultState", states[0]["Name"]), ("States", states)) }));

    internal static Dictionary<string, object?> State(string name, Dictionary<string, object?> clip) => F.Of(("Name", name), ("Clip", clip));

    internal static Dictionary<string, object?> Clip(string name, float length, bool loop, params Dictionary<string, object?>[] curves) =>
        F.Of(("Name", name), ("Length", length), ("Loop", loop), ("Curves", curves));

    /// <summary>
    /// The keys are written in the order given, without sorting, so callers list them by rising
    /// time.
    /// </summary>
    internal static Dictionary<string, object?> Curve(string path, AnimatedProperty property, params (float Time, float Value)[] keys)
    {
        var list = new object[keys.Length];
        for (var i = 0; i < keys.Length; i++) list[i] = F.Of(("Time", keys[i].Time), ("Value", keys[i].Value));
        return F.Of(("Path", path), ("Property", property), ("Keys", list));
    }

    /// <summary>A hash of a text that does not change between processes (string.GetHashCode does).</summary>
    public static int StableHash(string s)
    {
        // FNV-1a taken over UTF-16 characters rather than bytes. Any change to it gives every song
        // a new seed and so a new layout.
        var h = 2166136261u;
        foreach (var ch in s)
        {
            h ^= ch;
            h *= 16777619u;
        }
        // Clears the top bit, so the result is never negative.
        return (int)(h & 0x7FFFFFFF);
    }
}
