/*
 * Checks how a beat track stores its events and answers range queries, and how a map looks up its
 * tracks. An event belongs to a range when it starts before the exclusive end and its own end
 * sample, which still counts, isn't before the start. A small fixed track pins down the borders,
 * and a random one compares the query with a plain scan.
 */
namespace Lumenfall.Engine.Tests.Music;

public class BeatMapTests
{
    /// <summary>
    /// Holds one long event, 100 to 500, that overlaps several later ones, so a query can't just
    /// look at start samples.
    /// </summary>
    private static BeatTrack SampleTrack()
    {
        var t = new BeatTrack("Beats");
        // Added out of order on purpose.
        t.Add(1000, 1000, BeatPayload.FromInt(6));
        t.Add(100, 500, BeatPayload.FromFloat(0.5f));
        t.Add(0, 0, BeatPayload.FromInt(1));
        t.Add(300, 400, BeatPayload.FromText("hold"));
        t.Add(200, 200, BeatPayload.FromInt(4));
        t.Add(100, 100, BeatPayload.FromInt(2));
        return t;
    }

    // from, to (exclusive), the start samples of the events expected, in order
    [Theory]
    [InlineData(0, 1, new[] { 0 })]
    [InlineData(100, 101, new[] { 100, 100 })]
    [InlineData(101, 200, new[] { 100 })]
    [InlineData(200, 201, new[] { 100, 200 })]
    [InlineData(450, 460, new[] { 100 })]
    [InlineData(500, 501, new[] { 100 })]
    [InlineData(501, 1000, new int[0])]
    [InlineData(1000, 5000, new[] { 1000 })]
    [InlineData(0, 5000, new[] { 0, 100, 100, 200, 300, 1000 })]
    [InlineData(300, 300, new int[0])]
    [InlineData(400, 300, new int[0])]
    public void GetEvents_ReturnsEventsCoveringTheRange(int from, int to, int[] starts)
    {
        // The list starts with an unrelated event: GetEvents has to append behind it and return
        // the number added, not the list's length.
        var results = new List<BeatEvent> { new(9, 9) };
        var added = SampleTrack().GetEvents(from, to, results);
        Assert.Equal(starts.Length, added);
        // For 200 to 201 the long event from 100 is still sounding, so it comes before the one at
        // 200. At 500 it still counts, at 501 no longer. The empty range 300 to 300 gives nothing,
        // although it lies inside that event.
        Assert.Equal(starts, results.Skip(1).Select(e => e.StartSample));
        Assert.Equal(starts.Length, SampleTrack().CountEvents(from, to));
    }

    [Fact]
    public void GetEvents_AgreesWithAPlainScanOnARandomTrack()
    {
        // A fixed seed repeats the same track and queries on each run.
        var random = new Random(7);
        var track = new BeatTrack("r");
        var all = new List<BeatEvent>();
        for (var i = 0; i < 400; i++)
        {
            var start = random.Next(0, 100_000);
            // About one event in four gets a length of up to 19,999 samples; the others are
            // one-shots.
            var length = random.Next(0, 4) == 0 ? random.Next(0, 20_000) : 0;
            all.Add(track.Add(start, start + length, BeatPayload.FromInt(i)));
            // Removes an event now and then so queries also run on a track that has shrunk.
            // Removed events stay in all, so the scan below reads track.Events instead.
            if (i % 50 == 0) track.Remove(all[random.Next(all.Count)]);
        }
        var results = new List<BeatEvent>();
        for (var q = 0; q < 300; q++)
        {
            // Starts before sample 0 and reaches past 119,998, the last end an event can have, so
            // queries also miss the track on both sides.
            var from = random.Next(-100, 120_000);
            var to = from + random.Next(0, 5000);
            results.Clear();
            track.GetEvents(from, to, results);
            var expected = track.Events.Where(e => e.StartSample < to && e.EndSample >= from).ToList();
            Assert.Equal(expected, results);
        }
    }

    [Fact]
    public void Events_StaySortedAndEqualEventsKeepTheirOrder()
    {
        var t = SampleTrack();
        t.Add(100, 100, BeatPayload.FromInt(3));
        var starts = t.Events.Select(e => (e.StartSample, e.EndSample)).ToList();
        Assert.Equal(starts.OrderBy(s => s.StartSample).ThenBy(s => s.EndSample), starts);
        // 3 was added after 2 with the same start and end, so it must stay behind it; IsOneShot
        // leaves out the long event that also starts at 100.
        Assert.Equal([2, 3], t.Events.Where(e => e.StartSample == 100 && e.IsOneShot).Select(e => e.Payload.IntValue));
        // An end before the start is refused, and so is a start before sample 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Add(10, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Add(-1, 5));
    }

    [Fact]
    public void Map_FindsTracksByName_AndRefusesASecondTrackOfTheSameName()
    {
        var map = new BeatMap("song", 44100, "Assets/Songs/song.wav");
        map.AddTrack("Beats").Add(10, 10);
        map.AddTrack("Bars");
        Assert.Throws<ArgumentException>(() => map.AddTrack("Beats"));
        var results = new List<BeatEvent>();
        Assert.Equal(1, map.GetEvents("Beats", 0, 100, results));
        // An unknown track name counts as no events and doesn't throw.
        Assert.Equal(0, map.GetEvents("Missing", 0, 100, results));
        Assert.True(map.RemoveTrack("Bars"));
        Assert.Single(map.Tracks);
        // Half a second at the map's own rate: 0.5 * 44100 = 22050.
        Assert.Equal(22050, map.SecondsToSample(0.5));
    }
}
