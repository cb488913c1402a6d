/*
 * Builds the Debian package, unpacks it and checks the result from outside: its files and control
 * data, the launcher's runtime, and the first start with its window. xUnit creates BuiltPackage
 * once before the tests of the class, and they share its unpacked tree, while game data goes to a
 * new folder per test. The short runs go through RunInstalled, which waits for the game to end;
 * the first-start test keeps the process alive so that it can query the X server about its window.
 * The tests need bash, dpkg-deb, xprop and xwininfo on the machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumenfall.Content.Build;
using Lumenfall.Desktop.Platform;
using static Lumenfall.Desktop.Tests.DisplayFixture;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// The release package as a player gets it: built once for these tests by packaging/build, unpacked into a scratch
/// root with dpkg -x, and its launcher started from there with a fresh data folder. The machine has the SDK's runtime,
/// so the tests make sure the game and its content workers never reach for it: on a player's machine there is none.
/// </summary>
[Collection("window")]
[SupportedOSPlatform("linux")]
public sealed partial class PackageTests(DisplayFixture display, PackageTests.BuiltPackage package) : IClassFixture<PackageTests.BuiltPackage>
{
    [Fact]
    public void Package_Holds_TheSelfContainedGameItsLauncherMenuEntryAndIcons()
    {
        var root = package.Root;
        var lib = Path.Combine(root, "usr", "lib", "lumenfall");
        // path under the root, whether it must be executable
        (string Path, bool Executable)[] files =
        [
            ("usr/lib/lumenfall/Lumenfall", true),
            ("usr/lib/lumenfall/Lumenfall.Content", true),
            ("usr/lib/lumenfall/libhostfxr.so", false),
            ("usr/lib/lumenfall/libcoreclr.so", false),
            ("usr/lib/lumenfall/libraylib.so", false),
            ("usr/lib/lumenfall/libe_sqlite3.so", false),
            ("usr/lib/lumenfall/Assets/Fonts/DejaVuSans.ttf", false),
            ("usr/lib/lumenfall/Assets/Fonts/DejaVuSans-Bold.ttf", false),
            ("usr/share/doc/lumenfall/copyright", false),
        ];
        foreach (var (path, executable) in files)
        {
            var full = Path.Combine(root, path);
            Assert.True(File.Exists(full), $"{path} is missing from the package");
            // Compared in both directions: a program without the owner's execute bit fails, and so
            // does a library or font that has it.
            Assert.Equal(executable, (File.GetUnixFileMode(full) & UnixFileMode.UserExecute) != 0);
        }

        // The game and the content workers it starts carry their runtime: neither looks for an installed one.
        foreach (var program in new[] { "Lumenfall", "Lumenfall.Content" })
        {
            using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(lib, program + ".runtimeconfig.json")));
            var options = config.RootElement.GetProperty("runtimeOptions");
            Assert.True(options.TryGetProperty("includedFrameworks", out _), $"{program} is not self-contained: {options}");
        }

        var launcher = new FileInfo(Path.Combine(root, "usr", "bin", "lumenfall"));
        // LinkTarget is null for an ordinary file, so this proves the launcher is a symbolic link.
        // The next check resolves it inside the scratch root, which works only for a relative
        // link: an absolute one to /usr/lib would point at the machine's own folders.
        Assert.NotNull(launcher.LinkTarget);
        Assert.Equal(Path.Combine(lib, "Lumenfall"), launcher.ResolveLinkTarget(true)!.FullName);

        var entry = DesktopEntry(Path.Combine(root, "usr", "share", "applications", AppIdentity.ID + ".desktop"));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Lumenfall", entry["Name"]);
        Assert.Equal("lumenfall", entry["Exec"]);
        Assert.Equal(AppIcon.NAME, entry["Icon"]);
        Assert.Equal(AppIdentity.WM_CLASS, entry["StartupWMClass"]);
        Assert.Contains("Game", entry["Categories"].Split(';'));

        // Each icon is the content tools' drawing at that size, not a copy scaled from another.
        foreach (var size in AppIcon.THEME_SIZES)
        {
            var path = AppIcon.ThemePath(Path.Combine(root, "usr", "share", "icons", "hicolor"), size);
            Assert.True(File.Exists(path), $"no {size}x{size} icon");
            // Compared byte for byte, so EncodePng must give the same bytes in the package build
            // and in this process.
            Assert.Equal(AppIcon.EncodePng(size), File.ReadAllBytes(path));
        }

        // dpkg-deb -f prints the control fields one per line, and (?m) lets ^ and $ match at line
        // ends. The version is escaped because its dots would match any character. The description
        // must have a summary and at least one continuation line, which starts with a space.
        var fields = package.Run("dpkg-deb", ["-f", package.Deb]).Output;
        Assert.Matches(@"(?m)^Package: lumenfall$", fields);
        Assert.Matches(@"(?m)^Version: " + Regex.Escape(DeviceInfoVersion()) + "$", fields);
        Assert.Matches(@"(?m)^Architecture: amd64$", fields);
        Assert.Matches(@"(?m)^Depends: .*libgl1", fields);
        Assert.Matches(@"(?m)^Description: \S.*\n \S", fields);
        // Nothing runs on install or removal, so removing the game cannot touch the player's data folder.
        var control = Path.Combine(package.Folder, "control");
        // dpkg-deb -e extracts the control files alone. A maintainer script such as postinst or
        // prerm would appear here as an extra name and fail the comparison.
        Assert.True(package.Run("dpkg-deb", ["-e", package.Deb, control]).Ok);
        Assert.Equal(["control", "md5sums"], Directory.GetFiles(control).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void InstalledLauncher_FromAFreshDataFolder_RunsAFewFramesOnItsOwnRuntime()
    {
        var folder = display.NewFolder("package-frames");
        // The .NET host says where it found the runtime: the package's own folder, not an SDK on this machine.
        var trace = Path.Combine(folder, "host-trace.txt");
        // The trace goes to a file because the output is compared as a whole below, and host
        // messages mixed into it would break that.
        var (code, output) = RunInstalled(folder, "--version", new Dictionary<string, string> { ["COREHOST_TRACE"] = "1", ["COREHOST_TRACEFILE"] = trace });
        Assert.True(code == 0, output);
        Assert.Equal($"Lumenfall {DeviceInfoVersion()}, content version {ContentBuilder.CONTENT_VERSION}", output.Trim());
        var host = File.ReadAllText(trace);
        Assert.Contains("Executing as a self-contained app", host);
        Assert.Contains($"Using app-local location [{Path.Combine(package.Root, "usr", "lib", "lumenfall")}/]", host);

        (code, output) = RunInstalled(folder, "--frames 60 --window 540x960");
        Assert.True(code == 0, $"the installed game ended with {code}:\n{output}");
        Assert.Contains("frame report: ", output);
        // No --data-dir: the game found the player's default data folder and began to fill it.
        Assert.Contains($"data in {Path.Combine(folder, "data", "lumenfall")}", output);
        // The id file shows that the game wrote to the folder, where the log line above only shows
        // that it chose it.
        Assert.True(File.Exists(Path.Combine(folder, "data", "lumenfall", DeviceIdentity.ID_FILE)), output);
    }

    [Fact]
    public void InstalledGame_FirstStart_BuildsItsContentAndItsWindowNamesTheMenuEntryAndCarriesTheIcon()
    {
        var folder = display.NewFolder("package-first-start");
        using var game = display.StartGame(folder, "--window 540x960", binary: package.Launcher);
        // Using declarations are disposed in reverse order, so this one goes before the process
        // object it was given.
        using var stop = new Stopper(game);
        var lines = Collect(game);
        // The first start composes the content with worker processes of the installed content tool, then boots.
        Assert.True(DisplayFixture.WaitFor(() => game.HasExited || lines.Any(l => l.Contains("Asset catalogue: content version")), TimeSpan.FromMinutes(4)),
            "the installed game did not finish its first start:\n" + string.Join('\n', lines));
        // The wait above also ends when the process exits, so an early exit has to be told apart
        // from a finished start.
        Assert.False(game.HasExited, "the installed game left during its first start:\n" + string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("could not be built"));

        var window = FindWindow(game.Id);
        Assert.True(window is not null, "no window of the installed game was found");
        var props = DisplayFixture.Run("xprop", $"-id {window} WM_CLASS", display.Display).Output;
        // xprop prints the instance name and then the class. The class is the same constant that
        // the menu entry test expects in StartupWMClass, which lets a desktop match the window to
        // its entry.
        Assert.Contains($"\"{AppIdentity.ID}\", \"{AppIdentity.WM_CLASS}\"", props);

        // The window's icons, ARGB words after each width and height, are the drawings of the icon art.
        var words = DisplayFixture.Run("xprop", $"-id {window} -notype 32c _NET_WM_ICON", display.Display).Output;
        // Format 32c prints the property as unsigned decimal words after an equals sign. If the
        // property is missing there is no such sign, the whole message reaches uint.Parse, and the
        // test fails with a format error.
        var icon = words[(words.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(w => uint.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        // An image takes two header words and width times height pixels: a 16x16 one fills 2 + 256
        // = 258 words, so the next header is at index 258. The condition only ensures that a
        // header can be read; an image cut short fails on the array index.
        for (var at = 0; at + 2 <= icon.Length; at += 2 + (int)(icon[at] * icon[at + 1]))
        {
            var n = (int)icon[at];
            sizes.Add(n);
            var want = AppIcon.Pixels(n);
            for (var i = 0; i < n * n; i++)
            {
                var argb = icon[at + 2 + i];
                // The window holds one word per pixel with alpha on top, the drawing four bytes in
                // the order red, green, blue, alpha. 0x80112233 becomes (0x11, 0x22, 0x33, 0x80).
                var rgba = ((argb >> 16) & 0xFF, (argb >> 8) & 0xFF, argb & 0xFF, argb >> 24);
                Assert.Equal(((uint)want[i * 4], (uint)want[i * 4 + 1], (uint)want[i * 4 + 2], (uint)want[i * 4 + 3]), rgba);
            }
        }
        // Compares the order of the images as well as their sizes.
        Assert.Equal(AppIdentity.WINDOW_ICON_SIZES, sizes);

        DisplayFixture.Terminate(game);
        // ExitCode throws while the process is running, so the wait comes first. Code 0 then means
        // the game handled the signal and left by itself; .NET reports 143, which is 128 + 15, for
        // a process that SIGTERM killed.
        Assert.True(game.WaitForExit(15_000), "the installed game did not leave after SIGTERM");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// The expected version is read from the engine loaded in the test process, so the package and
    /// the tests have to be built at the same version.
    /// </summary>
    private static string DeviceInfoVersion() => Engine.DeviceInfo.FromProcess().AppVersion;

    /// <summary>
    /// Runs the launcher to its end, muted, and returns its exit code with standard output followed
    /// by standard error, not interleaved. Both streams are read while waiting, because a full pipe
    /// would block the game. After two minutes the game is killed and the code is -1.
    /// </summary>
    private (int Code, string Output) RunInstalled(string folder, string arguments, IDictionary<string, string>? environment = null)
    {
        using var game = display.StartGame(folder, arguments + " --mute", environment, package.Launcher);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000))
        {
            game.Kill();
            return (-1, "timed out\n" + output.Result + errors.Result);
        }
        return (game.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The top-level window whose _NET_WM_PID is the process's, by its X id.</summary>
    private string? FindWindow(int pid)
    {
        // The tree lists windows by title, and another running copy would have the same one, so
        // the process id decides between them. The result is null when no window matches.
        var tree = DisplayFixture.Run("xwininfo", "-root -tree", display.Display).Output;
        foreach (Match m in WindowLine().Matches(tree))
        {
            var id = m.Groups[1].Value;
            if (DisplayFixture.Run("xprop", $"-id {id} _NET_WM_PID", display.Display).Output.Contains($"= {pid}")) return id;
        }
        return null;
    }

    /// <summary>
    /// Captures the hexadecimal id from a line such as: 0x2400003 "Lumenfall": followed by the
    /// window's class.
    /// </summary>
    [GeneratedRegex(@"^\s*(0x[0-9a-f]+) ""Lumenfall"":", RegexOptions.Multiline)]
    private static partial Regex WindowLine();

    /// <summary>
    /// Reads a menu entry into keys and values. Splitting into at most two parts keeps later equals
    /// signs in the value, so A=b=c gives b=c. ToDictionary throws on a repeated key, which also
    /// fails the test.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry(string path)
    {
        Assert.True(File.Exists(path), $"no menu entry at {path}");
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>The package, built once for this class's tests and unpacked into a scratch root.</summary>
    public sealed class BuiltPackage : IDisposable
    {
        /// <summary>
        /// The steps depend on each other: the build writes the package, the search sets Deb, and
        /// the unpacking fills Root. An exception at one of them fails the tests that use this
        /// fixture.
        /// </summary>
        public BuiltPackage()
        {
            Folder = Directory.CreateTempSubdirectory("lumenfall-package-").FullName;
            // Climbs from the test binaries to the folder that holds the solution file.
            // GetDirectoryName returns null above the file system's root, which ends the loop with
            // the error.
            var repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "Lumenfall.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("the repository was not found above the tests");
            var build = Run("bash", [Path.Combine(repo, "packaging", "build"), "--out", Path.Combine(Folder, "out")], TimeSpan.FromMinutes(10));
            if (!build.Ok) throw new InvalidOperationException("packaging/build failed:\n" + build.Output);
            // The output folder is new, so exactly one package is expected; Single throws on none
            // or several.
            Deb = Directory.GetFiles(Path.Combine(Folder, "out"), "lumenfall_*_amd64.deb").Single();
            Root = Path.Combine(Folder, "root");
            // Extracts the files only: nothing is registered as installed and no root rights are
            // needed.
            var unpack = Run("dpkg-deb", ["-x", Deb, Root]);
            if (!unpack.Ok) throw new InvalidOperationException("dpkg -x failed:\n" + unpack.Output);
        }

        public string Folder { get; }
        public string Deb { get; }
        public string Root { get; }
        public string Launcher => Path.Combine(Root, "usr", "bin", "lumenfall");

        /// <summary>
        /// Runs a tool with its arguments passed as a list, so paths need no quoting. Ok means exit
        /// code 0 within the timeout, one minute unless given; the output is returned either way
        /// for the failure message.
        /// </summary>
        public (bool Ok, string Output) Run(string file, string[] args, TimeSpan? timeout = null)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            // The test host's MSBuild settings would steer the build inside the script.
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
                psi.Environment.Remove(key);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
            {
                // Kills the whole process tree: children of the build script could otherwise hold
                // the pipes open, and the reads on the next line would not finish.
                p.Kill(true);
                return (false, "timed out\n" + output.Result + errors.Result);
            }
            return (p.ExitCode == 0, output.Result + errors.Result);
        }

        public void Dispose()
        {
            try
            {
                // A folder that cannot be deleted is left behind, since an IOException at cleanup
                // should not fail tests that have passed.
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
