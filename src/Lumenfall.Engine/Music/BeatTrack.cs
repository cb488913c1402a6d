namespace Lumenfall.Engine;

/// <summary>
/// A named, time-ordered list of events. Range queries are binary searches: events are kept sorted by start, with
/// the running maximum of their ends alongside, so a long song costs the same per query as a short one.
/// </summary>
public sealed class BeatTrack
{
    private readonly List<BeatEvent> events = new();
    private int[] maxEndUpTo = [];
    private bool dirty;

    public BeatTrack(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a track needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Events ordered by start sample (then by end, then in the order they were added).</summary>
    public IReadOnlyList<BeatEvent> Events => events;

    public int Count => events.Count;

    public void Add(BeatEvent e)
    {
        // Insert after every event that sorts equal, so events added in order keep it.
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var m = events[mid];
            if (m.StartSample < e.StartSample || (m.StartSample == e.StartSample && m.EndSample <= e.EndSample)) lo = mid + 1;
            else hi = mid;
        }
        events.Insert(lo, e);
        dirty = true;
    }

    public BeatEvent Add(int startSample, int endSample, BeatPayload payload = default)
    {
        var e = new BeatEvent(startSample, endSample, payload);
        Add(e);
        return e;
    }

    public bool Remove(BeatEvent e)
    {
        var removed = events.Remove(e);
        dirty |= removed;
        return removed;
    }

    public void Clear()
    {
        events.Clear();
        dirty = true;
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every event that covers a sample of [<paramref name="fromSample"/>,
    /// <paramref name="toSample"/>), in order, and returns how many it appended. An event still sounding when the
    /// range begins counts, as does one that starts on <paramref name="fromSample"/>; one that starts on
    /// <paramref name="toSample"/> belongs to the next range.
    /// </summary>
    public int GetEvents(int fromSample, int toSample, List<BeatEvent> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var (first, end) = Span(fromSample, toSample);
        var added = 0;
        for (var i = first; i < end; i++)
        {
            var e = events[i];
            if (e.EndSample < fromSample) continue;
            results.Add(e);
            added++;
        }
        return added;
    }

    /// <summary>How many events <see cref="GetEvents"/> would return, without copying them.</summary>
    public int CountEvents(int fromSample, int toSample)
    {
        var (first, end) = Span(fromSample, toSample);
        var n = 0;
        for (var i = first; i < end; i++)
            if (events[i].EndSample >= fromSample) n++;
        return n;
    }

    private (int First, int End) Span(int fromSample, int toSample)
    {
        if (toSample <= fromSample || events.Count == 0) return (0, 0);
        Refresh();
        // First event whose running maximum end reaches the range: nothing before it can overlap.
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (maxEndUpTo[mid] < fromSample) lo = mid + 1;
            else hi = mid;
        }
        var first = lo;
        // First event that starts at or after the end of the range.
        hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartSample < toSample) lo = mid + 1;
            else hi = mid;
        }
        return (first, lo);
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (maxEndUpTo.Length < events.Count) maxEndUpTo = new int[Math.Max(events.Count, maxEndUpTo.Length * 2)];
        var max = int.MinValue;
        for (var i = 0; i < events.Count; i++)
        {
            max = Math.Max(max, events[i].EndSample);
            maxEndUpTo[i] = max;
        }
        dirty = false;
    }
}
