using System.Diagnostics;
using System.Globalization;
using Lumenfall.Content.Build;
using Lumenfall.Content.Import;
using Lumenfall.Engine;
using Lumenfall.Game.Data;

namespace Lumenfall.Desktop.Import;

/// <summary>
/// Imports for the running game in a process of the content tool per file: the automatic player that proves a level
/// plays the game's own gameplay, whose state is process-wide, so it cannot run beside the game in this process. The
/// tool reports "progress" lines and a last "result" line, which the job hears as they come.
/// </summary>
internal sealed class WorkerSongImport(string dataDir, string? tool = null) : ISongImportBackend
{
    private readonly string? tool = tool ?? ContentTool.Locate();

    public void Run(SongImportJob job)
    {
        if (tool is null)
        {
            job.Finish(SongImportState.Refused, $"{job.Name} could not be imported: the importer is missing from this installation");
            return;
        }
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ImportCommand.NAME);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add("--machine");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(job.File);
        using var process = Process.Start(start);
        if (process is null)
        {
            job.Finish(SongImportState.Refused, $"{job.Name} could not be imported: the importer did not start");
            return;
        }
        var errors = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line) Hear(job, line);
        process.WaitForExit();
        if (!job.IsOver)
        {
            var why = errors.Result.Trim();
            Log.Error($"The importer of {job.File} ended ({process.ExitCode}) without a result: {why}");
            job.Finish(SongImportState.Refused, $"{job.Name} could not be imported{(why.Length > 0 ? ": " + FirstLine(why) : "")}");
        }
    }

    /// <summary>Reads one line of the tool: "progress 0.450 finding the beats" or "result Added\tID\tmessage".</summary>
    public static void Hear(SongImportJob job, string line)
    {
        if (line.StartsWith("progress ", StringComparison.Ordinal))
        {
            var rest = line[9..];
            var space = rest.IndexOf(' ');
            var number = space < 0 ? rest : rest[..space];
            if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) job.Report(p, space < 0 ? "" : rest[(space + 1)..]);
            return;
        }
        if (!line.StartsWith("result ", StringComparison.Ordinal)) return;
        var parts = line[7..].Split('\t', 3);
        if (parts.Length < 3 || !Enum.TryParse<ImportOutcome>(parts[0], out var outcome)) return;
        var state = outcome switch
        {
            ImportOutcome.Added => SongImportState.Added,
            ImportOutcome.AlreadyThere => SongImportState.AlreadyThere,
            _ => SongImportState.Refused,
        };
        job.Finish(state, parts[2], parts[1].Length > 0 ? parts[1] : null);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }
}
