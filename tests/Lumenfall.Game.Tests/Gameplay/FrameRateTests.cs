namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The same scripted run at different frame rates collects the same notes and lands on the same tiles.</summary>
public class FrameRateTests
{
    private sealed record RunResult(string Notes, string Tiles, int Crashes, string Calls);

    private static RunResult Run(int fps)
    {
        var rig = new GameplayRig(1f / fps);
        rig.StartAt(0f);
        rig.Input.Press(540f, 960f);
        var tiles = new List<string>();
        var start = rig.Host.World.Time.TimeAsDouble;
        while (rig.Z < 58f)
        {
            var t = rig.Host.World.Time.TimeAsDouble - start;
            // Seconds of the song at 10 units per second: steer right into the first enemy, back, then wide for the twin
            // notes. A target of exactly 0 means no steering, so "back" aims just beside the centre line.
            var lane = t < 1.8 ? 0f : t < 2.3 ? 1f : t < 2.9 ? 0.01f : t < 4.1 ? 0.8f : 0.01f;
            rig.Input.MoveTo(GameplayRig.PointerXFor(lane), 960f);
            rig.Host.Step();
            var name = rig.Ball.CurrentTile?.Name;
            if (name is not null && (tiles.Count == 0 || tiles[^1] != name)) tiles.Add(name);
            Assert.False(rig.Ctrl.Fell, $"fell at z = {rig.Z} at {fps} fps");
        }
        var notes = new List<string>();
        foreach (var p in rig.Map.picks)
            if (p.Collected) notes.Add(p.Name);
        return new RunResult(string.Join(",", notes), string.Join(",", tiles), rig.Ctrl.Crashes, string.Join(",", rig.Ctrl.Calls));
    }

    [Fact]
    public void ScriptedRun_At30_60_144Fps_CollectsTheSameNotes_AndLandsOnTheSameTiles()
    {
        var r60 = Run(60);
        Assert.Equal("N5,N13,N18,N36R,N36L,N56", r60.Notes);
        Assert.StartsWith("T0,T2,T4,T6,T8,Pad10,T16,", r60.Tiles);
        Assert.Contains("Pad46,T54", r60.Tiles);
        Assert.True(r60.Crashes >= 1, r60.Calls);
        foreach (var fps in new[] { 30, 144 })
        {
            var r = Run(fps);
            Assert.Equal(r60.Notes, r.Notes);
            Assert.Equal(r60.Tiles, r.Tiles);
            Assert.Equal(r60.Crashes, r.Crashes);
            Assert.Equal(r60.Calls, r.Calls);
        }
    }
}
