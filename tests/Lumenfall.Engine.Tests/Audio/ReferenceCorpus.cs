using System.Diagnostics;

namespace Lumenfall.Engine.Tests.Audio;

/// <summary>
/// Real files decoded by the reference decoders, made once per test run in a private folder: Vorbis music from
/// Debian's game-data packages (decoded by oggdec, that is libvorbisfile), MP3s that lame makes at several
/// settings from one of those songs (decoded by mpg123, gapless as it is by default), and oggenc files with
/// their pages edited to reach the granule rules real encoders rarely touch. The packages are installed here
/// when they are missing and the tests run as root (as in CI, where .ci/run installs them first); otherwise
/// <see cref="Missing"/> says which ones to install. Nothing of it is committed.
/// </summary>
public sealed class ReferenceCorpus : IDisposable
{
    public static readonly string[] Packages = ["vorbis-tools", "mpg123", "lame", "noiz2sa-data", "tumiki-fighters-data"];

    // The songs the old decoding got wrong, and how: a 2001 (libvorbis 1.0 rc1) song that lost 91 frames 8.6 s in,
    // one from the same encoder that came out 191 frames long, and a 2004 one that came out 448 frames long.
    private static readonly string[] songs =
    [
        "/usr/share/games/noiz2sa/sounds/stg4.ogg",
        "/usr/share/games/noiz2sa/sounds/stg1.ogg",
        "/usr/share/games/tumiki-fighters/sounds/panic_on_meadow.ogg",
    ];

    // name, lame's arguments; the source is 20 s of the first song, stereo at 44.1 kHz.
    private static readonly (string Name, string[] Args)[] mp3Settings =
    [
        ("vbr-v2", ["-V", "2"]),
        ("abr-128", ["--abr", "128"]),
        ("joint-cbr-192", ["-m", "j", "-b", "192"]),
        ("cbr-96-32khz", ["--resample", "32", "-b", "96"]),
        ("vbr-v6-22khz-mono", ["--resample", "22.05", "-m", "m", "-V", "6"]),
    ];

    // LUMENFALL_REFERENCE_AUDIO names a folder to build the corpus in and keep, for the decoding benchmark.
    private readonly string? keptFolder = Environment.GetEnvironmentVariable("LUMENFALL_REFERENCE_AUDIO");
    private readonly string folder;

    public ReferenceCorpus()
    {
        folder = string.IsNullOrEmpty(keptFolder) ? Path.Combine(Path.GetTempPath(), $"lumenfall-reference-audio-{Environment.ProcessId}") : keptFolder;
        Missing = EnsurePackages();
        if (Missing is not null) return;
        Directory.CreateDirectory(folder);
        foreach (var song in songs) Files.Add(Vorbis(song, Path.GetFileName(song)));
        AddMp3s();
        AddEditedVorbis();
    }

    /// <summary>What is missing for the check, said plainly; null when everything is there.</summary>
    public string? Missing { get; }

    public List<ReferenceFile> Files { get; } = [];

    public void Dispose()
    {
        if (string.IsNullOrEmpty(keptFolder) && Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private ReferenceFile Vorbis(string path, string name)
    {
        var reference = Path.Combine(folder, name + ".ref.wav");
        Run("oggdec", "-Q", "-o", reference, path);
        return new ReferenceFile(name, path, reference, Reference16Bit: true);
    }

    private void AddMp3s()
    {
        var full = Path.Combine(folder, "source-full.wav");
        Run("oggdec", "-Q", "-o", full, songs[0]);
        var song = AudioDecoder.Load(full);
        var start = 5 * song.SampleRate;
        var excerpt = AudioClip.Create("source", 20 * song.SampleRate, song.Channels, song.SampleRate, (f, c) => song.GetSample(start + f, c));
        var source = Path.Combine(folder, "source.wav");
        WavCodec.WriteFile(source, excerpt, WavSampleFormat.Pcm16);
        foreach (var (name, args) in mp3Settings)
        {
            var mp3 = Path.Combine(folder, name + ".mp3");
            Run("lame", ["--quiet", .. args, source, mp3]);
            var reference = Path.Combine(folder, name + ".ref.wav");
            Run("mpg123", "-q", "-e", "f32", "-w", reference, mp3);
            Files.Add(new ReferenceFile(name + ".mp3", mp3, reference, Reference16Bit: false));
        }
    }

    private void AddEditedVorbis()
    {
        // Four seconds with sharp attacks, so the encoder switches between long and short blocks.
        const int RATE = 44100;
        var clip = AudioClip.Create("edit", 4 * RATE, 2, RATE, (f, c) =>
        {
            var t = f / (double)RATE;
            var burst = (f % 11025) < 600 ? Math.Sin(f * 1.7 + c) * 0.5 : 0;
            return (float)(0.3 * Math.Sin(2 * Math.PI * (220 + 110 * c) * t) + burst);
        });
        var wav = Path.Combine(folder, "edit.wav");
        WavCodec.WriteFile(wav, clip, WavSampleFormat.Pcm16);
        var encoded = Path.Combine(folder, "edit.ogg");
        Run("oggenc", "-Q", "-q", "3", "-s", "1001", "-o", encoded, wav);
        var bytes = File.ReadAllBytes(encoded);
        var second = Path.Combine(folder, "edit2.ogg");
        Run("oggenc", "-Q", "-q", "3", "-s", "1002", "-o", second, wav);

        // name, the edited file; each is decoded by oggdec too, so libvorbis says what the edit must do.
        var edits = new (string Name, byte[] Bytes)[]
        {
            ("audio-on-header-page.ogg", OggEditor.MoveFirstAudioPageOntoHeaders(bytes)),
            ("front-cut.ogg", OggEditor.ShiftGranule(bytes, OggEditor.FirstAudioPage(bytes), -700)),
            ("end-cut.ogg", OggEditor.ShiftGranule(bytes, OggEditor.PageCount(bytes) - 1, -300)),
            ("miscount-before-end.ogg", OggEditor.ShiftGranule(bytes, OggEditor.PageCount(bytes) - 2, 1024)),
            ("chained.ogg", [.. bytes, .. File.ReadAllBytes(second)]),
        };
        foreach (var (name, edited) in edits)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, edited);
            Files.Add(Vorbis(path, name));
        }
    }

    private static string? EnsurePackages()
    {
        var missing = MissingPackages();
        if (missing.Count > 0 && Environment.IsPrivilegedProcess && File.Exists("/usr/bin/apt-get"))
        {
            // Package lists may be absent on a fresh machine; they are fetched only when an install finds nothing.
            if (!TryRun("apt-get", ["install", "-y", "-qq", "--no-install-recommends", .. missing]))
            {
                TryRun("apt-get", ["update", "-qq"]);
                TryRun("apt-get", ["install", "-y", "-qq", "--no-install-recommends", .. missing]);
            }
            missing = MissingPackages();
        }
        if (missing.Count == 0) return null;
        return $"The reference decoder check needs the Debian packages {string.Join(", ", Packages)}; missing: {string.Join(", ", missing)}. " +
            $"Install them with: sudo apt-get install --no-install-recommends {string.Join(' ', missing)}";
    }

    private static List<string> MissingPackages()
    {
        var missing = new List<string>();
        if (!OnPath("oggdec") || !OnPath("oggenc")) missing.Add("vorbis-tools");
        if (!OnPath("mpg123")) missing.Add("mpg123");
        if (!OnPath("lame")) missing.Add("lame");
        if (!File.Exists(songs[0]) || !File.Exists(songs[1])) missing.Add("noiz2sa-data");
        if (!File.Exists(songs[2])) missing.Add("tumiki-fighters-data");
        return missing;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    private static bool TryRun(string file, string[] args)
    {
        try
        {
            Run(file, args);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(true);
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }
}

/// <param name="Reference16Bit">The reference is 16-bit PCM (oggdec), so ours is compared at that precision.</param>
public sealed record ReferenceFile(string Name, string Path, string ReferencePath, bool Reference16Bit);
