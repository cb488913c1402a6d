/*
 * Turns telemetry records into JSON text and appends them to a size-limited file. Callers build a
 * record with Line, using WriteObject and WriteValue for nested data, and pass the text to Write,
 * which opens the file on demand, rotates it if needed and counts the bytes. The writer, length
 * and failed fields are shared by these steps without a lock, so callers on several threads must
 * serialise their calls.
 */
using System.Text;
using System.Text.Json;

namespace Lumenfall.Game.Services.Analytics;

/// <summary>
/// Appends one JSON object per line to a file, rotating it to ".1", ".2", ... when it would grow past the size
/// limit. Lines are buffered and reach the disk at <see cref="Flush"/> and at <see cref="Dispose"/>. A disk
/// that refuses writes is reported once; the lines still reach <see cref="LineWritten"/>.
/// </summary>
public sealed class JsonLinesWriter : IDisposable
{
    /// <summary>
    /// The false argument leaves out the byte order mark, which Write's count would miss and which
    /// would stand before the first JSON object.
    /// </summary>
    private static readonly UTF8Encoding utf8 = new(false);
    private readonly long maxBytes;
    private readonly int maxRotated;
    private StreamWriter? writer;
    /// <summary>
    /// Size of the current file including lines still in the buffer; valid only while writer is
    /// open, as Open sets it afresh.
    /// </summary>
    private long length;
    /// <summary>
    /// Once set it stays set, so after one failed write no later line touches the disk.
    /// </summary>
    private bool failed;

    public JsonLinesWriter(string path, long maxBytes, int maxRotated)
    {
        Path = path;
        this.maxBytes = maxBytes;
        this.maxRotated = maxRotated;
    }

    public string Path { get; }

    /// <summary>Every line, as it is written (the analytics tail prints these).</summary>
    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        // Raised before the failed check, so listeners still get lines that the file no longer
        // takes.
        LineWritten?.Invoke(line);
        if (failed) return;
        try
        {
            // The extra byte is the line feed. Text is counted in UTF-8 bytes because length comes
            // from the file size: "é" counts 2, plus 1.
            var bytes = utf8.GetByteCount(line) + 1;
            Open();
            // With maxBytes 100 and length 90, a 10-byte record fits exactly and an 11-byte one
            // rotates first. An empty file takes a record of any size, since rotating it would
            // gain no room.
            if (length > 0 && length + bytes > maxBytes)
            {
                Rotate();
                Open();
            }
            writer!.Write(line);
            writer.Write('\n');
            length += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Error($"Telemetry file {Path} cannot be written ({ex.Message}); its events are no longer kept");
            Close();
        }
    }

    public void Flush()
    {
        try
        {
            writer?.Flush();
        }
        catch (IOException ex)
        {
            Log.Error($"Telemetry file {Path} could not be flushed: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Flush();
        Close();
    }

    private void Open()
    {
        if (writer is not null) return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // Continues the count from what an earlier run left, and gives 0 for the new file after a
        // rotation.
        length = stream.Length;
        writer = new StreamWriter(stream, utf8, 16 * 1024);
    }

    private void Close()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
        }
        // Cleared even when closing failed, so the next Open makes a new writer instead of using a
        // disposed one.
        writer = null;
    }

    private void Rotate()
    {
        // The file must be closed before it is moved or deleted, because it was opened with
        // sharing for reading only.
        Close();
        if (maxRotated <= 0)
        {
            File.Delete(Path);
            return;
        }
        var oldest = $"{Path}.{maxRotated}";
        if (File.Exists(oldest)) File.Delete(oldest);
        // Runs from the highest number down so that each target name is already free. With
        // maxRotated 3, ".3" is deleted, ".2" becomes ".3", ".1" becomes ".2", and the current
        // file then becomes ".1".
        for (var i = maxRotated - 1; i >= 1; i--)
        {
            var from = $"{Path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{Path}.{i + 1}");
        }
        File.Move(Path, Path + ".1");
    }

    /// <summary>Writes a property value as JSON: numbers, booleans, text, dates; anything else as its text.</summary>
    public static void WriteValue(Utf8JsonWriter json, object? value)
    {
        // JSON has no NaN or infinity and the writer throws on them, so the IsFinite guards send
        // them to the default case as text. Types not listed go there too: the decimal 1.5 is
        // written as "1.5", in quotes.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case string s: json.WriteStringValue(s); break;
            case DateTime t: json.WriteStringValue(t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    public static void WriteObject(Utf8JsonWriter json, string name, IEnumerable<KeyValuePair<string, object?>> values)
    {
        json.WriteStartObject(name);
        foreach (var (k, v) in values)
        {
            json.WritePropertyName(k);
            WriteValue(json, v);
        }
        json.WriteEndObject();
    }

    /// <summary>Builds one line: the caller writes the object's members.</summary>
    public static string Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // The relaxed encoder keeps non-Latin text readable but still escapes line breaks inside
        // values, so a record stays on one line.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }
        // Read only after the using block, whose end flushes the JSON into the buffer. GetBuffer
        // may return spare bytes past the content, hence the explicit length.
        return utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
