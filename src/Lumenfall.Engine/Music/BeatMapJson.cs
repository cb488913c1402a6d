/*
 * Converts a BeatMap to JSON text and back, keeping no state between calls. Writing walks the
 * map's tracks and events in order; reading parses the whole text, then checks each value before
 * building the map, track or event from it, so a bad value surfaces as a BeatMapFormatException
 * with its place rather than as a constructor's argument exception. That place, such as
 * tracks[2].events[5], is built in Read and passed down to the helpers. Load adds file access in
 * front of Read, and TryRead turns its format exception into a message.
 */
using System.Text;
using System.Text.Json;

namespace Lumenfall.Engine;

/// <summary>
/// The JSON form of a beat map, for content tools and shipped songs:
/// <code>
/// { "name": "song", "sampleRate": 44100, "audio": "Assets/Songs/song.wav",
///   "tracks": [ { "name": "Beats", "events": [ { "start": 0, "end": 0, "int": 1 }, { "start": 22050, "float": 0.5 } ] } ] }
/// </code>
/// "end" may be left out for a one-shot event; at most one of "int", "float" and "text" gives the payload.
/// Reading reports the first problem with its place in the text; nothing half-read is returned.
/// </summary>
public static class BeatMapJson
{
    /// <summary>
    /// Goes through the stream overload, so both forms give the same JSON; that call disposes its
    /// writer, so the bytes are all in the stream before they are decoded.
    /// </summary>
    public static string Write(BeatMap map, bool indented = true)
    {
        using var stream = new MemoryStream();
        Write(stream, map, indented);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller to
    /// dispose.
    /// </summary>
    public static void Write(Stream stream, BeatMap map, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(map);
        // The writer buffers its output; disposing it when the method ends flushes the rest to the
        // stream.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented });
        w.WriteStartObject();
        w.WriteString("name", map.Name);
        w.WriteNumber("sampleRate", map.SampleRate);
        w.WriteString("audio", map.AudioAddress);
        w.WriteStartArray("tracks");
        foreach (var track in map.Tracks)
        {
            w.WriteStartObject();
            w.WriteString("name", track.Name);
            w.WriteStartArray("events");
            foreach (var e in track.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("start", e.StartSample);
                w.WriteNumber("end", e.EndSample);
                // A payload of kind None writes no property, which ReadEvent turns back into
                // BeatPayload.None.
                switch (e.Payload.Kind)
                {
                    case BeatPayloadKind.Int:
                        w.WriteNumber("int", e.Payload.IntValue);
                        break;
                    case BeatPayloadKind.Float:
                        // JSON has no number for NaN or infinity, so WriteNumber throws
                        // ArgumentException for them; ReadEvent likewise accepts finite values
                        // only.
                        w.WriteNumber("float", e.Payload.FloatValue);
                        break;
                    case BeatPayloadKind.Text:
                        w.WriteString("text", e.Payload.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a beat map; throws <see cref="BeatMapFormatException"/> naming <paramref name="source"/> and the place.</summary>
    public static BeatMap Read(string json, string source = "beat map")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            // The format itself nests five deep (root, tracks, track, events, event); text nested
            // beyond 16 levels is reported as invalid JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new BeatMapFormatException(source, $"is not valid JSON: {ex.Message}", ex);
        }
        // Elements can be read only until the document is disposed; the map keeps strings and
        // numbers taken out of them, so it outlives the document.
        using (doc)
        {
            var root = doc.RootElement;
            Expect(root, JsonValueKind.Object, "the top level", source);
            var name = RequiredString(root, "name", "the top level", source);
            var rate = RequiredInt(root, "sampleRate", "the top level", source);
            if (rate is < 1000 or > 384_000) throw new BeatMapFormatException(source, $"sampleRate {rate} is outside 1000..384000");
            // Unlike name and sampleRate, a missing or non-string audio is accepted and becomes an
            // empty address, which MusicPlayer refuses when it has to resolve the clip.
            var audio = root.TryGetProperty("audio", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
            if (string.IsNullOrWhiteSpace(name)) throw new BeatMapFormatException(source, "name is empty");
            var map = new BeatMap(name, rate, audio);
            // A missing "tracks" gives a map without tracks, but "tracks": null is present with
            // the wrong kind and fails the next check.
            if (!root.TryGetProperty("tracks", out var tracks)) return map;
            Expect(tracks, JsonValueKind.Array, "tracks", source);
            var t = 0;
            foreach (var trackElement in tracks.EnumerateArray())
            {
                var where = $"tracks[{t}]";
                Expect(trackElement, JsonValueKind.Object, where, source);
                var trackName = RequiredString(trackElement, "name", where, source);
                if (string.IsNullOrWhiteSpace(trackName)) throw new BeatMapFormatException(source, $"{where}: the track name is empty");
                // Tested before AddTrack, which would throw ArgumentException without the place.
                // Names compare ordinally, so "Beats" and "beats" are two tracks.
                if (map.GetTrack(trackName) is not null) throw new BeatMapFormatException(source, $"{where}: a second track named '{trackName}'");
                var track = map.AddTrack(trackName);
                if (trackElement.TryGetProperty("events", out var events))
                {
                    Expect(events, JsonValueKind.Array, $"{where}.events", source);
                    var i = 0;
                    // The index counts events as they stand in the text; they may come in any
                    // order, since track.Add inserts each by its start.
                    foreach (var e in events.EnumerateArray()) track.Add(ReadEvent(e, $"{where}.events[{i++}]", source));
                }
                t++;
            }
            return map;
        }
    }

    /// <summary>Like <see cref="Read"/>, but reports the problem instead of throwing.</summary>
    public static bool TryRead(string json, string source, out BeatMap? map, out string? error)
    {
        // Only format problems become a false result; a null json still throws
        // ArgumentNullException.
        try
        {
            map = Read(json, source);
            error = null;
            return true;
        }
        catch (BeatMapFormatException ex)
        {
            map = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The path also serves as the source name in error messages.
    /// </summary>
    public static BeatMap Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BeatMapFormatException(path, $"cannot be read: {ex.Message}", ex);
        }
        return Read(text, path);
    }

    private static BeatEvent ReadEvent(JsonElement e, string where, string source)
    {
        Expect(e, JsonValueKind.Object, where, source);
        var start = RequiredInt(e, "start", where, source);
        // With start 22050 and no "end", both are 22050, a one-shot event; "end": null counts as
        // present and is rejected.
        var end = e.TryGetProperty("end", out _) ? RequiredInt(e, "end", where, source) : start;
        if (start < 0) throw new BeatMapFormatException(source, $"{where}: start {start} is before sample 0");
        if (end < start) throw new BeatMapFormatException(source, $"{where}: end {end} is before start {start}");
        var payload = BeatPayload.None;
        // Counts the payload properties present, because payload alone would keep just the last
        // one read.
        var kinds = 0;
        if (e.TryGetProperty("int", out var iv))
        {
            kinds++;
            if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out var v)) throw new BeatMapFormatException(source, $"{where}: int is not a 32-bit whole number");
            payload = BeatPayload.FromInt(v);
        }
        if (e.TryGetProperty("float", out var fv))
        {
            kinds++;
            // A number too large for a float, such as 1e39, can parse as infinity, hence the
            // finite test.
            if (fv.ValueKind != JsonValueKind.Number || !fv.TryGetSingle(out var v) || !float.IsFinite(v)) throw new BeatMapFormatException(source, $"{where}: float is not a finite number");
            payload = BeatPayload.FromFloat(v);
        }
        if (e.TryGetProperty("text", out var tv))
        {
            kinds++;
            if (tv.ValueKind != JsonValueKind.String) throw new BeatMapFormatException(source, $"{where}: text is not a string");
            payload = BeatPayload.FromText(tv.GetString()!);
        }
        if (kinds > 1) throw new BeatMapFormatException(source, $"{where}: more than one of int, float and text");
        return new BeatEvent(start, end, payload);
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string where, string source)
    {
        // The message words every kind but Array as an object, so a call with another kind needs
        // new wording here.
        if (e.ValueKind != kind) throw new BeatMapFormatException(source, $"{where} should be {(kind == JsonValueKind.Array ? "an array" : "an object")}, not {e.ValueKind}");
    }

    /// <summary>
    /// The element must already be known to be an object, as TryGetProperty throws
    /// InvalidOperationException on other kinds. An empty string passes; Read checks names for
    /// that.
    /// </summary>
    private static string RequiredString(JsonElement e, string property, string where, string source)
    {
        if (!e.TryGetProperty(property, out var v)) throw new BeatMapFormatException(source, $"{where} has no {property}");
        if (v.ValueKind != JsonValueKind.String) throw new BeatMapFormatException(source, $"{where}: {property} is not a string");
        return v.GetString()!;
    }

    private static int RequiredInt(JsonElement e, string property, string where, string source)
    {
        if (!e.TryGetProperty(property, out var v)) throw new BeatMapFormatException(source, $"{where} has no {property}");
        // The kind is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 1.5 or 3000000000, so nothing is rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new BeatMapFormatException(source, $"{where}: {property} is not a 32-bit whole number");
        return n;
    }
}
