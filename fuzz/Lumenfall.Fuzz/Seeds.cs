/*
 * Writes the seed inputs into one folder per fuzz target, named by the keys of FuzzTargets.All.
 * Inputs built in memory go through Put, while the Ogg and MP3 files come from external encoders
 * that read a temporary WAV. An encoder that is absent or fails only prints a message, and the run
 * still returns 0.
 */
using System.Diagnostics;
using System.Text;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;
using Lumenfall.Game.Services;

namespace Lumenfall.Fuzz;

/// <summary>The starting inputs: one small valid file per target, made by the game's own writers.</summary>
public static class Seeds
{
    public static int Write(string root)
    {
        void Put(string target, string name, byte[] bytes)
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, target)).FullName;
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

        // This target hands the same bytes to the template reader and the beat map reader, so it
        // gets one valid file for each.
        Put("level-map", "ball.prefab", Utf8(BallTemplates.Main(SettingsTable.Skins[0]).ToJson()));
        var map = new BeatMap("seed", 8000, "Songs/seed.wav");
        var beats = map.AddTrack("beat");
        for (var i = 0; i < 4; i++) beats.Add(i * 4000, i * 4000);
        Put("level-map", "seed.beats.json", Utf8(BeatMapJson.Write(map, indented: false)));

        Put("tables", "datatable_level.json", Utf8(LevelTable.ToJson(LevelTable.Records().Take(2).ToArray())));
        Put("tables", "GameConst.json", Utf8(GameConstTable.ToJson()));
        Put("catalogue", "catalog.json", new ContentCatalogue(3, [
            new CatalogueEntry("Assets/_Data/Json/GameConst.json", "Data/GameConst.json", 120, new string('a', 64)),
            new CatalogueEntry("Songs/seed.wav", "Songs/seed.wav", 4410, new string('b', 64)),
        ]).ToJson());
        Put("services", "services.json", Utf8(new ServiceSettings().ToJson()));
        // Written by hand rather than by a game writer. The entry fires at 09:00 on the day the
        // target's clock starts at 12:00, so it is already past due, and it repeats every 86400 s,
        // one day.
        Put("notifications", "notifications.json", Utf8("""
            {"channel":{"id":"daily","name":"Daily","description":"d","importance":3,"canShowBadge":true,"enableLights":false,"enableVibration":true,"canBypassDnd":false,"lockScreenVisible":true},
             "scheduled":[{"id":1,"channelId":"daily","title":"t","text":"x","smallIcon":"","largeIcon":"","fireTime":"2026-03-14T09:00:00","repeatSeconds":86400}],
             "displayed":[2]}
            """));

        // A tenth of a second of a chord: long enough to be a real file of each kind, short enough to mutate fast.
        var pcm = new float[4410 * 2];
        // Both channels of frame i get the same value, at 2i and 2i + 1. The tones are about 421
        // and 632 Hz at 44100 Hz, and their sum stays within 0.5, so nothing clips.
        for (var i = 0; i < 4410; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.3f * MathF.Sin(i * 0.06f) + 0.2f * MathF.Sin(i * 0.09f);
        var wav = WavCodec.Encode(new AudioClip("seed", pcm, 2, 44100));
        Put("wav", "seed.wav", wav);
        // Kept in the root, outside the target folders, because the encoders need a file path to
        // read.
        var scratch = Path.Combine(root, "seed.wav");
        File.WriteAllBytes(scratch, wav);
        Encode("oggenc", ["-Q", "-q", "0", "-o", Path.Combine(Directory.CreateDirectory(Path.Combine(root, "ogg")).FullName, "seed.ogg"), scratch]);
        Encode("lame", ["--quiet", "-b", "32", scratch, Path.Combine(Directory.CreateDirectory(Path.Combine(root, "mp3")).FullName, "seed.mp3")]);
        // Encode waits for its program to exit, so neither encoder still needs the file here.
        File.Delete(scratch);
        return 0;
    }

    private static void Encode(string program, string[] arguments)
    {
        try
        {
            // Without the shell, arguments reach the program as separate items, so paths with
            // spaces stay whole, and a missing program throws the Win32Exception caught below.
            using var p = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false })!;
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"{program} failed with status {p.ExitCode}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{program} is not installed: its target has no seed");
        }
    }
}
