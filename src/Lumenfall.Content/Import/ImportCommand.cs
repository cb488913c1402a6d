using System.Globalization;
using Lumenfall.Content.Build;

namespace Lumenfall.Content.Import;

/// <summary>
/// The "import" command: imports files (and the sound files in folders) into My songs of a data folder, a line per
/// file. With <c>machine</c> the lines are for the game, which runs it in a process of its own: "progress FRACTION
/// STAGE" as it goes, then "result OUTCOME\tSONG\tMESSAGE".
/// </summary>
public static class ImportCommand
{
    public const string NAME = "import";

    /// <summary>The extensions a folder's files are taken by; a single file is tried whatever it is called.</summary>
    public static readonly string[] SOUND_EXTENSIONS = [".wav", ".ogg", ".oga", ".mp3"];

    /// <summary>Imports <paramref name="paths"/>; 0 when every file is in My songs afterwards, 1 when one was refused.</summary>
    /// <param name="contentFolder">The game's built content; the data folder's "content", built when it is not current, by default.</param>
    public static int Run(string dataFolder, IReadOnlyList<string> paths, TextWriter output, bool machine = false, string? contentFolder = null)
    {
        var content = contentFolder ?? Path.Combine(dataFolder, "content");
        if (contentFolder is null && !ContentBuilder.IsCurrent(content))
        {
            if (!machine) output.WriteLine("preparing the game's content first (about ten seconds, once)");
            ContentBuilder.EnsureBuilt(content);
        }
        var importer = new SongImporter(new ImportSettings { ContentFolder = content, Songs = MySongsFolder.InDataFolder(dataFolder) });
        var status = 0;
        foreach (var (file, problem) in Expand(paths))
        {
            ImportResult result;
            if (problem is not null) result = new ImportResult(file, ImportOutcome.Refused, problem, null);
            else
            {
                Action<float, string>? progress = machine
                    ? (p, stage) => output.WriteLine("progress " + p.ToString("0.000", CultureInfo.InvariantCulture) + " " + stage)
                    : null;
                result = importer.Import(file, progress);
            }
            if (!result.Succeeded) status = 1;
            if (machine) output.WriteLine($"result {result.Outcome}\t{result.Song?.Id ?? ""}\t{result.Message}");
            else output.WriteLine(result.Outcome switch
            {
                ImportOutcome.Added => "added: " + result.Message,
                ImportOutcome.AlreadyThere => "already there: " + result.Message,
                _ => "not imported: " + result.Message,
            });
            output.Flush();
        }
        return status;
    }

    /// <summary>The files named, with the sound files of each folder named (and its subfolders) in name order.</summary>
    public static IEnumerable<(string File, string? Problem)> Expand(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            if (!Directory.Exists(path))
            {
                yield return (path, null);
                continue;
            }
            List<string> files;
            string? problem = null;
            try
            {
                files = Directory.EnumerateFiles(path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false })
                    .Where(f => SOUND_EXTENSIONS.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .Order(StringComparer.Ordinal).ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                files = [];
                problem = $"the folder {path} cannot be read: {ex.Message}";
            }
            if (problem is not null) yield return (path, problem);
            else if (files.Count == 0) yield return (path, $"the folder {path} holds no sound files (WAV, Ogg Vorbis or MP3)");
            foreach (var f in files) yield return (f, null);
        }
    }
}
