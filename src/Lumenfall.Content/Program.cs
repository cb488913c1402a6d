/*
 * Runs the content tool's command line: the first argument picks the worker, icon, keygen, sign,
 * import or build path, and the returned number is the process's exit code. Each command reads its
 * options first and works afterwards, so a refused option ends the run with 2 before anything is
 * written. Code 1 stands for a failure caught during the work, and import hands on the code of
 * ImportCommand.Run. Keygen comes before sign, which reads back the hexadecimal key file that
 * keygen wrote.
 */
using System.Diagnostics;
using Lumenfall.Content.Build;

namespace Lumenfall.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        // The layout is command, content folder, then song ids from args[2] on. With no ids the
        // loop doesn't run and the answer is 0 with no output.
        if (args.Length >= 2 && args[0] == ParallelValidation.COMMAND)
        {
            // A worker of a build: plays the levels named and reports each pass on a line of its own.
            try
            {
                // A static setting, so it has to be in place before the first Validate call below
                // loads a level.
                Engine.AudioDecoder.Synthesizer = Songs.SongRecipe.TryMakeSilent;
                // Each report is printed as soon as its level is done, so the lines of earlier
                // songs are already out when a later one throws. Errors go to the other stream,
                // which keeps standard output to report lines.
                for (var i = 2; i < args.Length; i++) Console.WriteLine(ParallelValidation.Format(Levels.ControllerValidator.Validate(args[1], args[i])));
                return 0;
            }
            catch (ContentBuildException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        if (args.Length >= 1 && args[0] == "icon") return Icon(args);
        // The length tests belong to the choice: keygen with a second argument too many, or sign
        // without a folder, matches nothing here and ends at the usage text with code 2.
        if (args.Length == 2 && args[0] == "keygen") return KeyGen(args[1]);
        if (args.Length >= 3 && args[0] == "sign") return Sign(args);
        if (args.Length >= 1 && args[0] == Import.ImportCommand.NAME) return ImportSongs(args);
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine("usage: Lumenfall.Content build [--out DIR] [--songs ID,ID] [--no-validate] [--workers N]");
            Console.Error.WriteLine("       Lumenfall.Content icon --out THEME_DIR [--sizes N,N]");
            Console.Error.WriteLine("       Lumenfall.Content keygen KEY_FILE      (the publisher's key; prints the public half for the program)");
            Console.Error.WriteLine($"       Lumenfall.Content sign KEY_FILE FOLDER [--days N] (stamps FOLDER/catalog.json to run out in N days, {DEFAULT_EXPIRY_DAYS} unless given, and writes FOLDER/catalog.json.sig)");
            Console.Error.WriteLine("       Lumenfall.Content import --data-dir DIR [--machine] FILE...");
            return 2;
        }
        var output = Path.Combine(AppContext.BaseDirectory, "content");
        IReadOnlyList<string>? songs = null;
        var validate = true;
        // Zero stands for "not given"; the option itself accepts only 1 to 64, so it can't produce
        // this value.
        var workers = 0;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument. A trailing --out fails it and is reported
                // by the default case as an unknown option. The next argument is taken as the
                // value even if it begins with dashes.
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                // Empty entries are dropped, so "a,,b" names two songs. A lone "," gives an empty
                // list, which is not the null of an absent option.
                case "--songs" when i + 1 < args.Length: songs = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--no-validate": validate = false; break;
                case "--workers" when i + 1 < args.Length:
                    // NumberStyles.None admits digits only, so "+4", "-1" and " 4" are refused
                    // along with 0 and 65. The index has already moved on, which is why the
                    // message can show args[i] as the value.
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out workers) || workers is < 1 or > 64)
                    {
                        Console.Error.WriteLine($"--workers takes a whole number from 1 to 64, not '{args[i]}'");
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var result = ContentBuilder.Build(Path.GetFullPath(output), new ContentBuildOptions { Songs = songs, Validate = validate, Workers = workers });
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

    /// <summary>Imports sound files into My songs of a data folder; the game runs it with --machine for each file dropped on it.</summary>
    private static int ImportSongs(string[] args)
    {
        string? data = null;
        var machine = false;
        var files = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length: data = args[++i]; break;
                case "--machine": machine = true; break;
                // Ends option parsing: the rest are files even when they look like options, and
                // moving i to the end stops the loop. In "import --data-dir D -- --a.wav" the one
                // file is "--a.wav".
                case "--": files.AddRange(args.Skip(i + 1)); i = args.Length; break;
                // Anything unrecognised counts as a file name, so a mistyped option is not refused
                // here but passed to the import as a file.
                default: files.Add(args[i]); break;
            }
        }
        if (data is null || files.Count == 0)
        {
            Console.Error.WriteLine("import needs --data-dir DIR and at least one FILE");
            return 2;
        }
        try
        {
            return Import.ImportCommand.Run(Path.GetFullPath(data), files, Console.Out, machine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuildException)
        {
            Console.Error.WriteLine("the songs could not be imported: " + e.Message);
            return 1;
        }
    }

    /// <summary>Draws the application icon into an icon theme's layout (THEME_DIR/NxN/apps/lumenfall.png).</summary>
    private static int Icon(string[] args)
    {
        string? output = null;
        IReadOnlyList<int>? sizes = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--sizes" when i + 1 < args.Length:
                    var list = new List<int>();
                    foreach (var part in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // One bad part refuses the whole list, before any icon is drawn. The list
                        // is assigned to sizes only once it is complete; without the option sizes
                        // stays null.
                        if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < AppIcon.MIN_SIZE || n > AppIcon.MAX_SIZE)
                        {
                            Console.Error.WriteLine($"--sizes takes whole numbers from {AppIcon.MIN_SIZE} to {AppIcon.MAX_SIZE}, not '{part}'");
                            return 2;
                        }
                        list.Add(n);
                    }
                    sizes = list;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("icon needs --out THEME_DIR");
            return 2;
        }
        try
        {
            foreach (var path in AppIcon.WriteTheme(Path.GetFullPath(output), sizes)) Console.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("the icons could not be written: " + e.Message);
            return 1;
        }
    }

    /// <summary>Makes the publisher's key pair: the private half into a file only its owner may read, the public half printed.</summary>
    private static int KeyGen(string keyFile)
    {
        // Gives a readable refusal in the usual case. CreateNew below holds the same rule at the
        // moment of opening: a file that appears in between makes it throw, not overwrite.
        if (File.Exists(keyFile))
        {
            Console.Error.WriteLine($"{keyFile} exists; a key is never overwritten");
            return 1;
        }
        var (privateKey, publicKey) = Engine.CatalogueSignature.NewKeyPair();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The mode is applied as the file is created, so the key is not readable by others even
        // for a moment. Setting this property on Windows throws, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Written as hexadecimal without a line end. The writer is closed before the public half
        // is printed, so a printed key has its private half on disk.
        using (var writer = new StreamWriter(keyFile, System.Text.Encoding.ASCII, options)) writer.Write(Convert.ToHexString(privateKey));
        Console.WriteLine(Convert.ToHexString(publicKey));
        return 0;
    }

    /// <summary>
    /// Used both by Sign and in the usage text, so the two agree when it changes.
    /// </summary>
    public const int DEFAULT_EXPIRY_DAYS = 30;

    /// <summary>An expiry years away would leave a player held on an old catalogue for years by a server that withholds updates.</summary>
    public const int MAX_EXPIRY_DAYS = 365;

    /// <summary>
    /// Signs the catalogue of a content location's folder with the publisher's key, stamped with the time it runs out:
    /// the game takes no catalogue past it, so the folder is signed again, with the same content, before then.
    /// </summary>
    private static int Sign(string[] args)
    {
        // Main calls this only with three or more arguments, so both exist.
        var (keyFile, folder) = (args[1], args[2]);
        var days = DEFAULT_EXPIRY_DAYS;
        for (var i = 3; i < args.Length; i++)
        {
            // The condition also does the parsing: it steps over the value and sets days. An
            // unknown option, a missing value, a non-number or 366 all fall through to the one
            // error; a repeated --days keeps the last value.
            if (args[i] == "--days" && i + 1 < args.Length
                && int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out days)
                && days >= 1 && days <= MAX_EXPIRY_DAYS)
                continue;
            Console.Error.WriteLine($"sign takes --days with a whole number from 1 to {MAX_EXPIRY_DAYS}, not '{string.Join(' ', args[3..])}'");
            return 2;
        }
        try
        {
            // Trim allows a line end added by an editor; other non-hexadecimal text raises
            // FormatException, caught below.
            var privateKey = Convert.FromHexString(File.ReadAllText(keyFile).Trim());
            var path = Path.Combine(folder, Engine.ContentCatalogue.FILE_NAME);
            var expires = DateTimeOffset.UtcNow.AddDays(days);
            // Stamping changes the catalogue's bytes, so the returned pair belongs together and
            // both must be written. Nothing has been written yet, so a bad key or unreadable
            // catalogue leaves the folder as it was.
            var (catalogue, signature) = Engine.CatalogueSignature.Publish(File.ReadAllBytes(path), expires, privateKey);
            // The signature first: a catalogue beside an older signature is refused, never taken unsigned.
            File.WriteAllBytes(Path.Combine(folder, Engine.CatalogueSignature.FILE_NAME), signature);
            File.WriteAllBytes(path, catalogue);
            // The expiry is read back from the signed bytes, not from the local variable, so it
            // shows what the catalogue carries. The public half can be compared with the one
            // keygen printed.
            Console.WriteLine($"signed {path}, running out at {Engine.ContentCatalogue.Parse(catalogue, out _).Expires:u}, with the key whose public half is {Convert.ToHexString(Engine.CatalogueSignature.PublicKeyOf(privateKey))}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine("the catalogue could not be signed: " + e.Message);
            return 1;
        }
    }
}
