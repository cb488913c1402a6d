using System.Diagnostics;
using Lumenfall.Content.Build;

namespace Lumenfall.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == ParallelValidation.COMMAND)
        {
            // A worker of a build: plays the levels named and reports each pass on a line of its own.
            try
            {
                for (var i = 2; i < args.Length; i++) Console.WriteLine(ParallelValidation.Format(Levels.ControllerValidator.Validate(args[1], args[i])));
                return 0;
            }
            catch (ContentBuildException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine("usage: Lumenfall.Content build [--out DIR] [--songs ID,ID] [--no-validate]");
            return 2;
        }
        var output = Path.Combine(AppContext.BaseDirectory, "content");
        IReadOnlyList<string>? songs = null;
        var validate = true;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--songs" when i + 1 < args.Length: songs = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--no-validate": validate = false; break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var result = ContentBuilder.Build(Path.GetFullPath(output), new ContentBuildOptions { Songs = songs, Validate = validate });
            foreach (var level in result.Levels)
                foreach (var pass in level.Passes)
                    Console.WriteLine($"{level.Song,-24} {pass.Mode,-16} notes {pass.NotesPicked}/{pass.Notes}, {pass.Frames} frames");
            Console.WriteLine($"built {result.Assets} assets, content version {result.ContentVersion}, into {result.Folder} in {watch.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}
