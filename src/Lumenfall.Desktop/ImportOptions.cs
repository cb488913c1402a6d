using System.CommandLine;
using Lumenfall.Content.Import;
using Lumenfall.Engine;

namespace Lumenfall.Desktop;

/// <summary>
/// "lumenfall import FILE...": puts sound files (or the sound files of folders) into My songs without opening the
/// window, a line per file, as a drop onto the window would.
/// </summary>
internal static class ImportOptions
{
    public static Command CreateCommand(Option<string?> dataDir)
    {
        var files = new Argument<string[]>("FILE") { Description = "Sound files (WAV, Ogg Vorbis, MP3) or folders of them", Arity = ArgumentArity.OneOrMore };
        var command = new Command(ImportCommand.NAME, "Import songs into My songs: their beats are found and a level is made and proven for each");
        command.Arguments.Add(files);
        command.SetAction(result =>
        {
            string folder;
            try
            {
                folder = DataDirectory.Ensure(result.GetValue(dataDir));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"the data folder cannot be used: {ex.Message}");
                return 2;
            }
            try
            {
                return ImportCommand.Run(folder, result.GetValue(files) ?? [], Console.Out);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Content.Build.ContentBuildException)
            {
                Console.Error.WriteLine("the songs could not be imported: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
