/*
 * Checks a finished content build from the outside: that it repeats to the byte, that its
 * catalogue agrees with the files on disk, that its sounds and pictures decode, and that the
 * automatic player can finish its levels. xUnit makes one BuiltContent for the class and passes it
 * to the constructor, so the tests read one shared folder and must not change it. A test that
 * needs a second or a broken build works in a temp folder of its own and deletes it in a finally
 * block.
 */
using Lumenfall.Content.Build;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Build;

public sealed class ContentBuildTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    [Fact]
    public void TwoBuilds_GiveTheSameBytes()
    {
        // The GUID keeps this folder apart from the fixture's and from those of other runs on the
        // same machine.
        var again = Path.Combine(Path.GetTempPath(), "lumenfall-content-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The fixture was built with Validate = true and this one without, so equal bytes also
            // show that validation leaves no trace in the files.
            ContentBuilder.Build(again, new ContentBuildOptions { Songs = BuiltContent.Songs, Validate = false });
            // The catalogue holds every file's SHA-256, so equal catalogues mean equal files.
            Assert.Equal(File.ReadAllBytes(Path.Combine(built.Folder, ContentCatalogue.FILE_NAME)), File.ReadAllBytes(Path.Combine(again, ContentCatalogue.FILE_NAME)));
            // The program's own copy of a table, the fallback, is the built one to the byte (the level table of a
            // build of some songs is that build's own).
            foreach (var table in new[] { "GameConst", "GameCacheDataSettings" })
                Assert.Equal(File.ReadAllText(Path.Combine(again, "Data", table + ".json")), Lumenfall.Content.Tables.BuiltInTables.Text("Json/" + table));
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void Catalogue_ListsEveryAddressTheGameAsksFor_WithMatchingHashes()
    {
        var catalogue = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(built.Folder, ContentCatalogue.FILE_NAME)), out var refused);
        Assert.Empty(refused);
        Assert.Equal(ContentBuilder.CONTENT_VERSION, catalogue.ContentVersion);
        var song = BuiltContent.Songs[0];
        foreach (var address in new[]
        {
            ContentBuilder.LevelMapAddress(song), ContentBuilder.MusicClipAddress(song), ContentBuilder.MusicIconAddress(song),
            ContentBuilder.BeatMapAddress(song), ContentBuilder.SongAudioAddress(song), "Assets/_Data/Json/datatable_level.json",
            "Assets/_Data/Json/GameConst.json", "Assets/_Resources/Role/1/Ball.prefab", "Assets/_Resources/Role/10/SubBall.prefab", "Sounds/Jump.wav",
        })
            Assert.True(catalogue.TryGet(address, out _), address);
        // The hashes are worked out again from the bytes on disk, so an entry made before its file
        // last changed would fail here.
        foreach (var e in catalogue.Entries)
            Assert.Equal(e.Sha256, ContentCatalogue.Hash(File.ReadAllBytes(Path.Combine(built.Folder, e.File))));
        // The level's beat map names the song's audio by an address the catalogue holds.
        var map = BeatMapJson.Read(File.ReadAllText(Path.Combine(built.Folder, ContentBuilder.BeatMapAddress(song))), song);
        Assert.True(catalogue.TryGet(map.AudioAddress, out _));
        Assert.True(ContentBuilder.IsCurrent(built.Folder, new ContentBuildOptions { Songs = BuiltContent.Songs }));
        // Without options the folder is measured against the default build, which these two songs
        // do not match: being current depends on the options passed, not on the folder alone.
        Assert.False(ContentBuilder.IsCurrent(built.Folder));
    }

    [Fact]
    public void BuiltFiles_DecodeThroughTheEngine()
    {
        var song = BuiltContent.Songs[0];
        ContentTypes.CreateRegistry();
        // The preview and the song are recipes, made into sound as they are loaded, under the addresses the game asks for.
        var preview = AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(built.Folder, ContentBuilder.MusicClipFile(song))), ContentBuilder.MusicClipAddress(song));
        // The preview may fall up to a second short of PREVIEW_SECONDS but run over by no more
        // than 0.01 s.
        Assert.InRange(preview.Length, ContentBuilder.PREVIEW_SECONDS - 1, ContentBuilder.PREVIEW_SECONDS + 0.01);
        var map = BeatMapJson.Read(File.ReadAllText(Path.Combine(built.Folder, ContentBuilder.BeatMapAddress(song))), song);
        var audio = AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(built.Folder, map.AudioAddress)), map.AudioAddress);
        // Max throws on an empty sequence of numbers, so a track without events counts as ending
        // at 0.
        var lastEvent = map.Tracks.Max(t => t.Events.Count == 0 ? 0 : t.Events.Max(e => e.EndSample));
        Assert.True(audio.Samples >= lastEvent, $"the song's {audio.Samples} frames end before its last beat at {lastEvent}");
        Assert.Equal(map.SampleRate, audio.SampleRate);
        // The build's level checks play a silent stand-in, which must end where the song ends.
        var recipe = File.ReadAllBytes(Path.Combine(built.Folder, map.AudioAddress));
        var silent = SongRecipe.TryMakeSilent(recipe, map.AudioAddress)!;
        Assert.InRange(silent.LengthSeconds, audio.LengthSeconds, audio.LengthSeconds + 0.001);
        // Bytes that are no recipe give null, while a recipe naming an unknown song ends in an
        // exception.
        Assert.Null(SongRecipe.TryMakeSilent([1, 2, 3], "Songs/x.song"));
        Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(SongRecipe.Write("NoSuchSong", preview: false), "Songs/NoSuchSong.song"));
        var icon = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(built.Folder, "Icon", song + ".png")));
        Assert.NotNull(icon);
        Assert.Equal(IconArt.ICON_SIZE, icon!.Width);
        var head = File.ReadAllBytes(Path.Combine(built.Folder, "Role/1/Head.png"));
        Assert.NotNull(Texture2D.FromPng(head));
        // The portrait is a disc: clear in the corner, opaque in the middle.
        var n = IconArt.HEAD_SIZE;
        var rows = Inflate(head);
        // Unpacked PNG rows hold one filter byte and then four bytes a pixel, hence n rows of 1 +
        // 4n bytes.
        Assert.Equal(n * (1 + 4 * n), rows.Length);
        // Index 4 is the first pixel's alpha: one filter byte, then R, G and B come before it. Row
        // filters are not undone, so the check relies on the writer using filter 0 for the rows it
        // reads.
        Assert.Equal(0, rows[1 + 3]);
        // Skips n / 2 rows, the filter byte, n / 2 pixels and three colour bytes. With n = 4 a row
        // is 17 bytes, so the index is 34 + 1 + 8 + 3 = 46.
        Assert.Equal(255, rows[(n / 2) * (1 + 4 * n) + 1 + 4 * (n / 2) + 3]);
    }

    [Fact]
    public void AutomaticPlayer_FinishesEveryLevel_InNormalAndEveryEndlessPass()
    {
        // The reports come in the order the songs were asked for; the worker test below relies on
        // this when it takes Levels[0] for the first song.
        Assert.Equal(BuiltContent.Songs, built.Result.Levels.Select(l => l.Song));
        foreach (var level in built.Result.Levels)
        {
            Assert.True(level.Passed, level.Failure);
            Assert.Equal(["normal mode", "endless pass 1", "endless pass 2", "endless pass 3"], level.Passes.Select(p => p.Mode));
            // The faster passes take fewer frames over the same track, and the player collects most notes on the way.
            Assert.True(level.Passes[3].Frames < level.Passes[1].Frames);
            // With 100 notes the bar is 80; with 4 it is 3.2, so picking 3 fails and 4 passes.
            Assert.All(level.Passes, p => Assert.True(p.NotesPicked >= p.Notes * 0.8, $"{level.Song} {p.Mode}: {p.NotesPicked}/{p.Notes}"));
        }
    }

    [Theory]
    // every tile between z = 60 and z = 70 taken out, or an enemy set on each of them
    [InlineData(false, "fell off the track")]
    [InlineData(true, "hit an enemy")]
    public void Validation_NamesTheLevelAndWhere_WhenTheTrackIsBroken(bool enemies, string failure)
    {
        var song = BuiltContent.Songs[0];
        // The map is broken in a copy, because the other tests read the fixture's folder.
        var broken = Path.Combine(Path.GetTempPath(), "lumenfall-content-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(built.Folder, broken);
            var file = Path.Combine(broken, "Level/Map", song + ".prefab");
            var doc = JsonNodeOf(File.ReadAllText(file));
            var groups = doc["root"]!["children"]!.AsArray();
            var tiles = groups.First(c => (string)c!["name"]! == "Tiles")!["children"]!.AsArray();
            // Both bounds are exclusive, so a tile at exactly 60 or 70 stays, and a tile without a
            // position is passed over. ToList is needed because the tiles are removed from the
            // same array further down, which must not happen while it is being enumerated.
            var cut = tiles.Where(t => t!["position"] is { } p && (float)p[2]! is > 60f and < 70f).ToList();
            Assert.NotEmpty(cut);
            if (enemies)
            {
                var list = groups.First(c => (string)c!["name"]! == "Enemies")!["children"]!.AsArray();
                // The first enemy of the map serves as the pattern, so the song chosen must have
                // at least one.
                var model = list[0]!;
                for (var i = 0; i < cut.Count; i++)
                {
                    // A JSON node can have only one parent, so adding the pattern itself again
                    // would throw; each blocker is a deep clone.
                    var enemy = model.DeepClone();
                    enemy["name"] = "Blocker" + i;
                    // The x and z are read out as floats and wrapped anew, since the tile's own
                    // nodes already belong to the tile.
                    enemy["position"] = new System.Text.Json.Nodes.JsonArray((float)cut[i]!["position"]![0]!, 0.5f, (float)cut[i]!["position"]![2]!);
                    list.Add(enemy);
                }
            }
            else
                foreach (var t in cut) tiles.Remove(t);
            File.WriteAllText(file, doc.ToJsonString());
            // The catalogue vouches for every file it lists; the edited map is vouched for anew.
            var catalogue = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(broken, ContentCatalogue.FILE_NAME)), out _);
            ContentCatalogue.Build(broken, catalogue.ContentVersion, catalogue.Entries.Select(e => (e.Address, e.File))).Save(broken);

            var report = ControllerValidator.Validate(broken, song);
            Assert.False(report.Passed);
            // Normal mode is the first pass of a sound level, so finding it last shows that the
            // endless passes are not run after a failure.
            Assert.Equal("normal mode", report.Passes.Last().Mode);
            Assert.Contains(failure, report.Failure);
            // The span is a little wider than the cut, by 2 below and 1 above, since the ball need
            // not fail exactly at a tile's centre.
            Assert.InRange(report.Passes.Last().FailZ, 58f, 71f);
        }
        finally
        {
            Directory.Delete(broken, recursive: true);
        }
    }

    // The writer puts all pixels in one IDAT chunk: enough to read them back without a decoder.
    private static byte[] Inflate(byte[] png)
    {
        // The first chunk follows the 8-byte PNG signature.
        var at = 8;
        while (at < png.Length)
        {
            var len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at, 4));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT")
            {
                using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, at + 8, len), System.IO.Compression.CompressionMode.Decompress);
                using var output = new MemoryStream();
                z.CopyTo(output);
                return output.ToArray();
            }
            // A chunk is its data plus 12 bytes: length, type and checksum, four each. The IHDR
            // chunk at 8 holds 13 bytes, so the next one starts at 8 + 12 + 13 = 33.
            at += 12 + len;
        }
        // Without an IDAT chunk the result is empty, which the caller's length check turns into a
        // failure.
        return [];
    }

    [Fact]
    public void Workers_PlayLevelsInTheirOwnProcesses_AndReportEveryPass()
    {
        var song = BuiltContent.Songs[0];
        // The same song is queued twice on purpose: two jobs must give two reports, not one merged
        // by song.
        var reports = ParallelValidation.Run(built.Folder, [(song, 30.0), (song, 30.0)], workers: 2);
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.True(r.Passed, r.Failure));
        // The fixture's passes were played by the builder, so equality here means a worker process
        // reaches the same frames and note counts.
        Assert.Equal(built.Result.Levels[0].Passes, reports[0].Passes);

        // What a worker prints comes back as the same report, failure and all.
        var failing = new LevelReport("X", [new PassReport("normal mode", true, 0, 3, 4, 100, 0f, ""), new PassReport("endless pass 1", false, 1, 2, 4, 50, 12.5f, "hit an enemy")]);
        var back = Assert.Single(ParallelValidation.Parse(ParallelValidation.Format(failing).Split('\n')));
        Assert.Equal(failing.Passes, back.Passes);
        // The report was given no failure text of its own: it is put together from the failing
        // pass's mode, reason and FailZ, so all three must survive the printed form.
        Assert.Equal("endless pass 1: hit an enemy at z = 12.5", back.Failure);
    }

    private static System.Text.Json.Nodes.JsonNode JsonNodeOf(string text) => System.Text.Json.Nodes.JsonNode.Parse(text)!;

    /// <summary>
    /// Copies files with their subfolders; empty folders are not carried over. File.Copy does not
    /// overwrite, so the target must not already hold the same files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
