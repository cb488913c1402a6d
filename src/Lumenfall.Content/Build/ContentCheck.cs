using Lumenfall.Engine;

namespace Lumenfall.Content.Build;

/// <summary>
/// Checks a built content folder against its catalogue, every byte of every file, before the game uses it: a file
/// that fails its hash is rebuilt at start-up with the progress screen, instead of failing a load later with a
/// retry that could never work.
/// </summary>
public static class ContentCheck
{
    private const int MAX_LISTED = 8;

    /// <summary>What is wrong with the folder, at most a few findings; empty when every file matches its entry.</summary>
    public static IReadOnlyList<string> FindDamage(string folder)
    {
        var problems = new List<string>();
        ContentCatalogue catalogue;
        try
        {
            var path = Path.Combine(folder, ContentCatalogue.FILE_NAME);
            catalogue = ContentCatalogue.Parse(DataFile.ReadBounded(path, 64L << 20, folder), out var refused);
            foreach (var r in refused.Take(MAX_LISTED)) problems.Add("the catalogue's " + r);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ["the catalogue cannot be read: " + ex.Message];
        }
        if (catalogue.ContentVersion != ContentBuilder.CONTENT_VERSION)
            problems.Add($"the catalogue says content version {catalogue.ContentVersion}, not {ContentBuilder.CONTENT_VERSION}");
        var found = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Hashing is the whole cost (about 350 MB); the files are independent.
        Parallel.ForEach(catalogue.Entries, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, entry =>
        {
            if (found.Count >= MAX_LISTED) return;
            if (Check(folder, entry) is { } problem) found.Add(problem);
        });
        problems.AddRange(found.OrderBy(p => p, StringComparer.Ordinal).Take(MAX_LISTED));
        return problems;
    }

    private static string? Check(string folder, CatalogueEntry entry)
    {
        var path = Path.Combine(folder, entry.File);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return entry.File + " is missing";
            var bytes = DataFile.ReadBounded(path, entry.Size, folder);
            if (bytes.LongLength != entry.Size) return $"{entry.File} has {bytes.LongLength} bytes, not {entry.Size}";
            return ContentCatalogue.Hash(bytes) == entry.Sha256 ? null : entry.File + " does not match its hash";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{entry.File}: {ex.Message}";
        }
    }

    /// <summary>Removes a damaged content folder; links in it are removed, never followed.</summary>
    public static void Remove(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null)
        {
            info.Delete();
            return;
        }
        if (info.Exists) info.Delete(recursive: true);
    }
}
