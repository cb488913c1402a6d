/*
 * Composes a song from its description into a list of notes, a beat map and a total length, all
 * measured in samples. Compose checks the description, then Run walks the sections in order:
 * ComposeBar writes drums, bass, chords, pad and arpeggio bar by bar, and ComposeLead then lays
 * the melody over the whole section. Places are counted in sixteenth steps, 16 to a bar, and
 * turned into samples by the grid. An instance serves one song, because the last chord voicing and
 * the finished themes carry over from section to section, so the order of composing affects the
 * result.
 */
using Lumenfall.Engine;

namespace Lumenfall.Content.Songs;

internal enum Part { Kick, Snare, Clap, Hat, OpenHat, Perc, Crash, Bass, Chord, Pad, Lead, Arp, Riser, Impact }

/// <summary>One sounding event: a drum hit, a note or a chord, in samples.</summary>
internal readonly record struct ScoreNote(Part Part, long Start, long End, int Pitch, float Velocity, float Energy, int[]? Chord = null);

/// <summary>
/// Notes lie in the order of composing, not of time: a section's riser comes before its drums and
/// its lead after its last bar. MusicSamples is where the last bar ends.
/// </summary>
internal sealed record Score(List<ScoreNote> Notes, BeatMap BeatMap, long MusicSamples);

/// <summary>
/// Turns a description into notes and the matching beat map. Both come from the same loop, so the beat map
/// cannot drift from what is heard.
/// </summary>
internal sealed class Composer
{
    private readonly SongDescription desc;
    private readonly SongGrid grid;
    private readonly List<ScoreNote> notes = new();
    private readonly BeatMap map;
    /// <summary>
    /// Finished phrases by theme key, so sections with the same key play the same tune.
    /// </summary>
    private readonly Dictionary<string, List<MelodyNote>> themes = new(StringComparer.Ordinal);
    /// <summary>
    /// The previous chord as sounded, lowest tone first and empty before the first one. It is kept
    /// across sections, so the first chord of a section also moves smoothly from the last.
    /// </summary>
    private int[] lastVoicing = [];

    /// <summary>
    /// Step and Length count sixteenths from the start of the phrase. Degree counts scale steps
    /// from the tonic and may be negative, for notes below it.
    /// </summary>
    private readonly record struct MelodyNote(int Step, int Length, int Degree);

    private Composer(SongDescription desc)
    {
        this.desc = desc;
        grid = new SongGrid(desc.Bpm, desc.Swing);
        map = new BeatMap(desc.Id, grid.SampleRate, desc.Id);
    }

    public static Score Compose(SongDescription desc)
    {
        Validate(desc);
        var c = new Composer(desc);
        return c.Run();
    }

    /// <summary>
    /// Holds what the later code relies on: ChordDegree takes a remainder by the progression's
    /// length, Theme reads exactly 32 rhythm characters, and each section has to move the bar count
    /// on.
    /// </summary>
    private static void Validate(SongDescription d)
    {
        if (d.Sections.Count == 0) throw new ArgumentException($"song '{d.Id}' has no sections");
        if (d.Progression.Length == 0) throw new ArgumentException($"song '{d.Id}' has no chord progression");
        foreach (var s in d.Sections)
            if (s.Bars <= 0) throw new ArgumentException($"song '{d.Id}': section '{s.Name}' has {s.Bars} bars");
        if (d.LeadRhythm.Length != 32) throw new ArgumentException($"song '{d.Id}': the lead rhythm must be two bars (32 steps)");
    }

    private Score Run()
    {
        // Bars since the start of the song; times four it gives the beat at which the section
        // starts.
        var bar = 0;
        foreach (var section in desc.Sections)
        {
            var start = grid.SampleAtBeat(bar * 4L);
            var end = grid.SampleAtBeat((bar + section.Bars) * 4L);
            Emit("section", start, end, BeatPayload.FromText(section.Name));
            if (section.Impact)
            {
                // Start equals End, so these two carry only a moment, not a duration. The beat map
                // event below covers a single sample.
                notes.Add(new ScoreNote(Part.Impact, start, start, 0, 1f, section.Energy));
                notes.Add(new ScoreNote(Part.Crash, start, start, 0, 0.9f, section.Energy));
                Emit("impact", start, start + 1, BeatPayload.None);
            }
            if (section.RiserInto)
            {
                // Two bars of rise need a section of at least four; shorter ones get one, which
                // fits even a one-bar section. For eight bars starting at bar 0 it runs from beat
                // 24 to beat 32.
                var riserBars = section.Bars >= 4 ? 2 : 1;
                var riserStart = grid.SampleAtBeat((bar + section.Bars - riserBars) * 4L);
                notes.Add(new ScoreNote(Part.Riser, riserStart, end, 0, 1f, section.Energy));
            }
            for (var b = 0; b < section.Bars; b++) ComposeBar(section, b, bar + b);
            // Done once per section and not per bar, because melody notes may be held over bar
            // lines.
            if ((section.Layers & Layers.Lead) != 0) ComposeLead(section, bar);
            bar += section.Bars;
        }
        // The grid tracks wait until the sections have been walked, when the number of bars is
        // known. A beat carries its place in the bar, 0 to 3; a bar carries its number from the
        // song's start.
        for (var beat = 0L; beat < bar * 4L; beat++)
            Emit("beat", grid.SampleAtBeat(beat), grid.SampleAtBeat(beat + 1), BeatPayload.FromInt((int)(beat % 4)));
        for (var b = 0; b < bar; b++)
            Emit("bar", grid.SampleAtBeat(b * 4L), grid.SampleAtBeat((b + 1) * 4L), BeatPayload.FromInt(b));
        return new Score(notes, map, grid.SampleAtBeat(bar * 4L));
    }

    /// <summary>Adds an event covering [start, end); the engine's events include their last sample, hence end − 1.</summary>
    private void Emit(string track, long start, long end, BeatPayload payload)
    {
        // A track comes into being with its first event, so a layer that doesn't sound adds no
        // track.
        var t = map.GetTrack(track) ?? map.AddTrack(track);
        t.Add((int)start, (int)Math.Max(start, end - 1), payload);
    }

    /// <summary>
    /// Counts from the section's start, so each section opens on the first chord. With two bars per
    /// chord and four chords, bar 5 gives entry 2 and bar 8 wraps to entry 0.
    /// </summary>
    private int ChordDegree(int barInSection) => desc.Progression[barInSection / desc.BarsPerChord % desc.Progression.Length];

    /// <summary>
    /// Chords are built by taking every second degree, which gives thirds only on a seven-note
    /// scale. Pentatonic melodies therefore borrow the full major or minor scale for their harmony.
    /// </summary>
    private ScaleKind HarmonyScale => desc.Scale switch
    {
        ScaleKind.MajorPentatonic => ScaleKind.Major,
        ScaleKind.MinorPentatonic => ScaleKind.Minor,
        _ => desc.Scale,
    };

    /// <summary>Chord tones as semitones above the tonic, root first.</summary>
    private int[] ChordTones(int degree)
    {
        var count = desc.Sevenths ? 4 : 3;
        var tones = new int[count];
        // In a major scale degree 0 gives 0, 4, 7 and degree 4 gives 7, 11, 14: tones may pass the
        // octave, and callers fold them where they need to.
        for (var k = 0; k < count; k++) tones[k] = Scale.Semitones(HarmonyScale, degree + 2 * k);
        return tones;
    }

    private void ComposeBar(SongSection section, int b, int globalBar)
    {
        var drums = section.Drums ?? desc.Drums;
        var layers = section.Layers;
        var lastBar = b == section.Bars - 1;
        var degree = ChordDegree(b);
        var tones = ChordTones(degree);
        for (var s = 0; s < 16; s++)
        {
            // Two counters: step, from the song's start, sets the time; patternStep, from the
            // section's start, reads the pattern, so a pattern of several bars begins afresh with
            // each section.
            var step = globalBar * 16L + s;
            var patternStep = b * 16 + s;
            // In a section with a riser the kick drops out for the last two beats; the other drums
            // play on.
            var breakdown = section.RiserInto && lastBar && s >= 8;
            if ((layers & Layers.Kick) != 0 && !breakdown) Hits(Part.Kick, "kick", drums.Kick, patternStep, step, section.Energy);
            if ((layers & Layers.Snare) != 0)
            {
                if (section.Fill && lastBar && s >= 8)
                {
                    // The fill replaces the snare pattern in the last two beats. Velocity climbs
                    // from 0.45 at step 8 to 1 at step 15, and from step 12 a softer hit falls
                    // halfway through each step: about 0.76 and 0.61 at step 12.
                    var rise = 0.45f + 0.55f * (s - 8) / 7f;
                    Hit(Part.Snare, "snare", step, 0, rise);
                    if (s >= 12) Hit(Part.Snare, "snare", step, SongGrid.TICKS_PER_STEP / 2, rise * 0.8f);
                }
                else Hits(Part.Snare, "snare", drums.Snare, patternStep, step, section.Energy);
            }
            if ((layers & Layers.Clap) != 0) Hits(Part.Clap, "clap", drums.Clap, patternStep, step, section.Energy);
            if ((layers & Layers.Hats) != 0) Hits(Part.Hat, "hat", drums.Hats, patternStep, step, section.Energy);
            if ((layers & Layers.OpenHat) != 0) Hits(Part.OpenHat, "hat", drums.OpenHat, patternStep, step, section.Energy);
            if ((layers & Layers.Perc) != 0) Hits(Part.Perc, "perc", drums.Perc, patternStep, step, section.Energy);
        }
        var barStep = globalBar * 16L;
        if ((layers & Layers.Bass) != 0) ComposeBass(tones, barStep, b, section.Energy);
        if ((layers & Layers.Chords) != 0 || (layers & Layers.Pad) != 0)
        {
            // Called once for both layers, so chords and pad share one voicing and lastVoicing
            // moves on once per bar.
            var voicing = Voice(tones);
            if ((layers & Layers.Chords) != 0) ComposeChords(voicing, barStep, b, section.Energy);
            if ((layers & Layers.Pad) != 0 && b % desc.BarsPerChord == 0)
            {
                // One pad note spans the whole chord but is cut at the section's end: with four
                // bars per chord in a six-bar section, the note at bar 4 lasts two bars.
                var bars = Math.Min(desc.BarsPerChord, section.Bars - b);
                var start = grid.SampleAtStep(barStep);
                var end = grid.SampleAtStep(barStep + 16L * bars);
                notes.Add(new ScoreNote(Part.Pad, start, end, voicing[0], 0.9f, section.Energy, voicing));
            }
        }
        if ((layers & Layers.Arp) != 0) ComposeArp(tones, barStep, section.Energy);
    }

    private void Hits(Part part, string track, string pattern, int patternStep, long step, float energy)
    {
        // An empty pattern is silence, and the return also keeps the remainder below from dividing
        // by zero.
        if (pattern.Length == 0) return;
        var c = pattern[patternStep % pattern.Length];
        // Energy 0 still leaves three quarters of the velocity; energy 1 leaves it whole.
        var scale = 0.75f + 0.25f * energy;
        // Characters without a case are rests. 'r' plays twice within the step and 't' three
        // times, each hit softer than the one before.
        switch (c)
        {
            case 'X': Hit(part, track, step, 0, scale); break;
            case 'x': Hit(part, track, step, 0, 0.82f * scale); break;
            case 'o': Hit(part, track, step, 0, 0.42f * scale); break;
            case 'r':
                Hit(part, track, step, 0, 0.8f * scale);
                Hit(part, track, step, SongGrid.TICKS_PER_STEP / 2, 0.6f * scale);
                break;
            case 't':
                for (var k = 0; k < 3; k++) Hit(part, track, step, k * SongGrid.TICKS_PER_STEP / 3, (0.7f - 0.1f * k) * scale);
                break;
        }
    }

    /// <summary>
    /// The note's energy is fixed at 1 because Hits has already worked the section's energy into
    /// the velocity; passing it on as well would count it twice.
    /// </summary>
    private void Hit(Part part, string track, long step, int extraTicks, float velocity)
    {
        var start = grid.SampleAtStep(step, extraTicks);
        var end = grid.SampleAtStep(step + 1);
        // A late hit may leave no room before the next step, so the note keeps at least one
        // sample.
        if (end <= start) end = start + 1;
        notes.Add(new ScoreNote(part, start, end, 0, velocity, 1f));
        Emit(track, start, start + 1, BeatPayload.FromFloat(velocity));
    }

    /// <summary>Runs of a tonal pattern in one bar: (first step, length in steps, the onset's character).</summary>
    private static IEnumerable<(int Step, int Length, char Symbol)> Onsets(string pattern, int bar)
    {
        for (var s = 0; s < 16; s++)
        {
            var c = pattern[(bar * 16 + s) % pattern.Length];
            if (c is '.' or '-') continue;
            // The hold stops at the bar line, and a '-' opening the next bar starts nothing.
            // "x--.x-.." yields (0, 3), (4, 2), (8, 3) and (12, 2), the pattern repeating to fill
            // the bar.
            var length = 1;
            while (s + length < 16 && pattern[(bar * 16 + s + length) % pattern.Length] == '-') length++;
            yield return (s, length, c);
        }
    }

    private void ComposeBass(int[] tones, long barStep, int bar, float energy)
    {
        var root = desc.Root + tones[0];
        // Roots more than a fifth above the tonic drop an octave to keep the bass low: 9 becomes
        // -3. The intervals below are taken from tones[0], so they follow the moved root.
        if (tones[0] > 7) root -= 12;
        foreach (var (s, length, c) in Onsets(desc.BassPattern, bar))
        {
            // Digits name the chord's third, fifth and seventh; in a chord without a seventh, '7'
            // plays the octave. Any other onset plays the root.
            var pitch = c switch
            {
                'o' => root + 12,
                '3' => root + (tones[1] - tones[0]),
                '5' => root + (tones[2] - tones[0]),
                '7' => root + (tones.Length > 3 ? tones[3] - tones[0] : 12),
                _ => root,
            };
            var start = grid.SampleAtStep(barStep + s);
            var end = grid.SampleAtStep(barStep + s + length);
            // Stopping at 92 percent of the length leaves a gap, so repeated notes sound apart.
            // The beat map gets the same shortened end.
            var gate = start + (long)((end - start) * 0.92);
            notes.Add(new ScoreNote(Part.Bass, start, gate, pitch, s % 4 == 0 ? 0.95f : 0.82f, energy));
            Emit("bass", start, gate, BeatPayload.FromInt(pitch));
        }
    }

    /// <summary>Places the chord around middle C, choosing each tone's octave to move as little as possible.</summary>
    private int[] Voice(int[] tones)
    {
        var center = desc.Root + 12 + 12;
        var voicing = new int[tones.Length];
        for (var k = 0; k < tones.Length; k++)
        {
            var pc = (desc.Root + tones[k]) % 12;
            // Tones are matched with the last chord by position. The first chord has nothing to
            // follow and aims at center - 4, - 1, + 2 and + 5.
            var target = lastVoicing.Length > k ? lastVoicing[k] : center - 4 + 3 * k;
            // Starts near the target, then tries an octave up and down. For pitch class 4 and
            // target 60 this gives 52; 64 is only 4 away instead of 8, so it wins.
            var best = pc + 12 * ((target - pc) / 12);
            if (Math.Abs(best + 12 - target) < Math.Abs(best - target)) best += 12;
            if (Math.Abs(best - 12 - target) < Math.Abs(best - target)) best -= 12;
            best = Math.Clamp(best, center - 9, center + 10);
            voicing[k] = best;
        }
        // Sorted because callers take voicing[0] as the chord's lowest pitch. A tone equal to the
        // one below it then goes up an octave, so both are heard.
        Array.Sort(voicing);
        for (var k = 1; k < voicing.Length; k++)
            if (voicing[k] == voicing[k - 1]) voicing[k] += 12;
        lastVoicing = voicing;
        return voicing;
    }

    private void ComposeChords(int[] voicing, long barStep, int bar, float energy)
    {
        foreach (var (s, length, _) in Onsets(desc.ChordPattern, bar))
        {
            var start = grid.SampleAtStep(barStep + s);
            var end = grid.SampleAtStep(barStep + s + length);
            var gate = start + (long)((end - start) * 0.95);
            // The note holds the whole voicing, while its Pitch and the beat map event carry just
            // the lowest tone.
            notes.Add(new ScoreNote(Part.Chord, start, gate, voicing[0], s % 4 == 0 ? 0.9f : 0.78f, energy, voicing));
            Emit("chord", start, gate, BeatPayload.FromInt(voicing[0]));
        }
    }

    private void ComposeArp(int[] tones, long barStep, float energy)
    {
        var pattern = desc.ArpPattern;
        var arpRoot = desc.Root + desc.LeadOffset;
        for (var s = 0; s < 16; s++)
        {
            var c = pattern[s % pattern.Length];
            if (!char.IsAsciiDigit(c)) continue;
            var index = c - '0';
            // Digits beyond the chord's size climb by octaves: with three tones, 4 is the second
            // tone an octave up; with four, it is the root an octave up.
            var pitch = arpRoot + tones[index % tones.Length] + 12 * (index / tones.Length);
            var start = grid.SampleAtStep(barStep + s);
            var end = grid.SampleAtStep(barStep + s + 1);
            var gate = start + (long)((end - start) * 0.8);
            notes.Add(new ScoreNote(Part.Arp, start, gate, pitch, s % 4 == 0 ? 0.85f : 0.65f, energy));
            Emit("arp", start, gate, BeatPayload.FromInt(pitch));
        }
    }

    private void ComposeLead(SongSection section, int firstBar)
    {
        var key = section.Theme ?? section.Name;
        // Composed on first use; later sections with the same key repeat it, whatever their
        // length.
        if (!themes.TryGetValue(key, out var phrase)) themes[key] = phrase = Theme(key);
        var leadTonic = desc.Root + desc.LeadOffset;
        // The eight-bar phrase repeats over longer sections; each note is cut at the section's end.
        var sectionSteps = section.Bars * 16;
        for (var offset = 0; offset < sectionSteps; offset += 128)
        {
            foreach (var n in phrase)
            {
                var step = offset + n.Step;
                // The phrase is in step order, so all notes after this one lie outside too. In a
                // 12-bar section the second round keeps only the notes before step 64.
                if (step >= sectionSteps) break;
                var length = Math.Min(n.Length, sectionSteps - step);
                var pitch = leadTonic + Scale.Semitones(desc.Scale, n.Degree);
                var start = grid.SampleAtStep(firstBar * 16L + step);
                var end = grid.SampleAtStep(firstBar * 16L + step + length);
                var gate = start + (long)((end - start) * 0.9);
                var velocity = step % 16 == 0 ? 0.95f : step % 4 == 0 ? 0.85f : 0.75f;
                notes.Add(new ScoreNote(Part.Lead, start, gate, pitch, velocity, section.Energy));
                Emit("lead", start, gate, BeatPayload.FromInt(pitch));
            }
        }
    }

    /// <summary>
    /// An eight-bar phrase in four two-bar units: a motif, the motif moved to fit the next chords, the motif
    /// again, and a new answer that comes home to the tonic. Repetition is what makes a line a tune.
    /// </summary>
    private List<MelodyNote> Theme(string key)
    {
        // Seeded by the song and the theme's key, so a theme's notes don't depend on which others
        // came first. It is passed on by ref, so the answer goes on drawing where the motif
        // stopped.
        var rng = SongRandom.From(desc.Seed, "theme:" + key);
        var rhythm = new List<(int Step, int Length)>();
        for (var s = 0; s < 32; s++)
        {
            if (desc.LeadRhythm[s] != 'x') continue;
            var length = 1;
            while (s + length < 32 && desc.LeadRhythm[s + length] == '-') length++;
            rhythm.Add((s, length));
        }
        var phrase = new List<MelodyNote>();
        // A rhythm without an 'x' means no melody, and must leave here because motif[0] is read
        // below.
        if (rhythm.Count == 0) return phrase;
        var motif = FreshLine(ref rng, rhythm, 0, null);
        phrase.AddRange(motif);
        // The second unit starts at bar 2, so the whole motif moves by the distance that brings
        // its first note onto that bar's chord, keeping its shape.
        var shiftTarget = NearestChordTone(motif[0].Degree, ChordDegree(2));
        var shift = shiftTarget - motif[0].Degree;
        phrase.AddRange(Refit(motif, 32, shift));
        phrase.AddRange(Refit(motif, 64, 0));
        var answer = FreshLine(ref rng, rhythm, 96, motif[^1].Degree);
        var last = answer[^1];
        // Picks the nearer tonic, the lower one on a tie: in a seven-note scale, degree 3 goes to
        // 0 and 4 to 7. The last note is then held to step 128, the phrase's end.
        var home = Math.Abs(last.Degree - 0) <= Math.Abs(last.Degree - ScaleLength) ? 0 : ScaleLength;
        answer[^1] = last with { Degree = home, Length = 128 - last.Step };
        phrase.AddRange(answer);
        return phrase;
    }

    private int ScaleLength => Scale.Steps(desc.Scale).Count;

    private List<MelodyNote> FreshLine(ref SongRandom rng, List<(int Step, int Length)> rhythm, int stepOffset, int? from)
    {
        // Repeats are weights: six of the eleven entries move by a single degree, so the line
        // mostly walks and seldom leaps.
        int[] moves = [-2, -1, -1, 1, 1, 2, 0, 3, -3, -1, 1];
        var line = new List<MelodyNote>();
        var high = ScaleLength + 3;
        const int LOW = -3;
        var prev = from ?? NearestChordTone(rng.Pick(new[] { 0, 2, 4 }), ChordDegree(stepOffset / 16));
        for (var k = 0; k < rhythm.Count; k++)
        {
            var (s, length) = rhythm[k];
            var step = stepOffset + s;
            var chord = ChordDegree(step / 16);
            int degree;
            // An opening motif starts on the chord tone already picked as prev; an answer has a
            // note to follow, so its first note moves like the others.
            if (k == 0 && from is null) degree = prev;
            else if (s % 8 == 0 || length >= 4) degree = NearestChordTone(prev + rng.Pick(new[] { -2, -1, 1, 2 }), chord);
            else
            {
                var move = rng.Pick(moves);
                // Near either end of the range the move is turned inward, so the line comes back
                // instead of sticking at the limit.
                if (prev > high - 2) move = -Math.Abs(move);
                if (prev < LOW + 2) move = Math.Abs(move);
                degree = prev + move;
            }
            degree = Math.Clamp(degree, LOW, high);
            line.Add(new MelodyNote(step, length, degree));
            prev = degree;
        }
        return line;
    }

    private List<MelodyNote> Refit(List<MelodyNote> motif, int stepOffset, int shift)
    {
        var line = new List<MelodyNote>(motif.Count);
        foreach (var n in motif)
        {
            var step = n.Step + stepOffset;
            var degree = n.Degree + shift;
            // Only the prominent notes are fitted to the new chord; the others keep the shifted
            // shape. Even with a shift of 0 a note can change, since the chord under it may
            // differ.
            if (n.Step % 8 == 0 || n.Length >= 4) degree = NearestChordTone(degree, ChordDegree(step / 16));
            line.Add(new MelodyNote(step, n.Length, degree));
        }
        return line;
    }

    /// <summary>The melody degree nearest to <paramref name="degree"/> whose pitch belongs to the chord.</summary>
    private int NearestChordTone(int degree, int chordDegree)
    {
        var tones = ChordTones(chordDegree);
        var semis = Scale.Semitones(desc.Scale, degree);
        var best = semis;
        var bestDistance = int.MaxValue;
        foreach (var t in tones)
        {
            for (var octave = -2; octave <= 2; octave++)
            {
                // Chord tones are folded into one octave and tried in five. In a major scale,
                // degree 3 is 5 semitones; against 0, 4, 7 the nearest is 4, so degree 2 comes
                // back. On equal distance the first one tried stays.
                var candidate = t % 12 + 12 * octave;
                var distance = Math.Abs(candidate - semis);
                if (distance < bestDistance)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }
        }
        // The chord may hold a tone that a pentatonic melody scale lacks, so the pitch is turned
        // back into a degree of the melody's own scale.
        return Scale.NearestDegree(desc.Scale, best);
    }
}
