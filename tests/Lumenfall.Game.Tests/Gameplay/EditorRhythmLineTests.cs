/*
 * Checks the guide lines that EditorRhythmLine.Lines appends to the caller's list for a beat map.
 * Two segments crossing at the origin come first, followed by the lines of the events in time
 * order, placed at z = seconds × Speed. With payload codes read, 127 marks a control point and 80
 * counts towards a height step; with codes off, an event gives one plain line whatever its number.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay.Editor;

namespace Lumenfall.Game.Tests.Gameplay;

public class EditorRhythmLineTests
{
    [Fact]
    public void Lines_SitAtTheBeatsDistance_ControlPointsGetTheirArea_AndEverySecondEighty_RaisesWhatFollows()
    {
        // A song at 1000 samples a second on a railway of 10 units a second: sample s lies at z = s / 100.
        var song = new BeatMap("guide", 1000, "none");
        // Only this track may produce lines; the event at sample 100 on the other one would add a
        // line at z = 1.
        var track = song.AddTrack("designer");
        track.Add(0, 0);
        track.Add(500, 500, BeatPayload.FromInt(127));
        // The 80s fall at z = 10, 15, 25 and 30. The second and fourth raise y by YChange, their
        // own lines included, so the height runs 0, 2, 2, 4.
        track.Add(1000, 1000, BeatPayload.FromInt(80));
        track.Add(1200, 1200, BeatPayload.FromFloat(0.5f));
        track.Add(1500, 1500, BeatPayload.FromInt(80));
        track.Add(2000, 2000);
        track.Add(2500, 2500, BeatPayload.FromInt(80));
        track.Add(3000, 3000, BeatPayload.FromInt(80));
        song.AddTrack("ignored").Add(100, 100);
        // LineLength 10 spans x from -5 to 5, and CtrlPointArea 3 puts the extra lines at 5 - 3 =
        // 2 and 5 + 3 = 8.
        var look = new EditorRhythmLine { LineLength = 10f, Speed = 10f, YChange = 2f, CtrlPointArea = 3f };

        var lines = new List<LineSegment>();
        EditorRhythmLine.Lines(song, look, lines);

        // z, y, colour of every line after the cross at the origin.
        (float Z, float Y, Color Color)[] expected =
        [
            (0f, 0f, look.LineColor),
            (5f, 0f, look.CtrlPointColor), (2f, 0f, look.CtrlPointColor), (8f, 0f, look.CtrlPointColor),
            (10f, 0f, look.LineColor),
            (12f, 0f, look.LineColor),
            (15f, 2f, look.LineColor),
            (20f, 2f, look.LineColor),
            (25f, 2f, look.LineColor),
            (30f, 4f, look.LineColor),
        ];
        Assert.Equal(2 + expected.Length, lines.Count);
        Assert.Equal(new LineSegment(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), look.LineColor), lines[0]);
        Assert.Equal(new LineSegment(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), look.LineColor), lines[1]);
        for (var i = 0; i < expected.Length; i++)
        {
            var (z, y, color) = expected[i];
            Assert.Equal(new LineSegment(new Vector3(-5f, y, z), new Vector3(5f, y, z), color), lines[2 + i]);
        }
    }

    [Fact]
    public void Lines_OfANamedTrackOfCounts_ReadNoCodes()
    {
        var song = new BeatMap("beats", 1000, "none");
        song.AddTrack("section").Add(0, 0);
        var beats = song.AddTrack("beat");
        beats.Add(800, 800, BeatPayload.FromInt(80));
        // Read as a code, this 127 would change colour and add two area lines, so it is what tells
        // the two modes apart.
        beats.Add(1270, 1270, BeatPayload.FromInt(127));
        var look = new EditorRhythmLine { TrackName = "beat", ReadPayloadCodes = false };

        var lines = new List<LineSegment>();
        EditorRhythmLine.Lines(song, look, lines);

        Assert.Equal(4, lines.Count);
        Assert.All(lines.Skip(2), l => Assert.Equal(look.LineColor, l.Color));
        // Speed is left at its default: 0.8 seconds lands on z = 8 only at 10 units a second.
        Assert.Equal(new[] { 8f, 12.7f }, lines.Skip(2).Select(l => l.From.Z));
        Assert.All(lines, l => Assert.Equal(0f, l.From.Y));
    }
}
