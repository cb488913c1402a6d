/*
 * Boots the whole game headless over files damaged in known ways and checks what it loads, sets
 * aside and tells the player; a second class boots it over a content update signed with the right
 * or the wrong key. In the first class the constructor writes good content and remembers its
 * tables, a test then damages files, and only after that calls Start, which runs the boot until a
 * condition holds. The order matters, because the files must already be bad when the boot reads
 * them. Game state is static, so both classes reset it around a boot and delete their temporary
 * folder at the end.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.Services.Notifications;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Notices;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Run;

/// <summary>
/// The whole game started over a data folder and a content folder that were damaged or tampered with, one file at a
/// time, as a careless edit, a full disk or a careful attacker would leave them: the game starts (or, for a song
/// whose music is refused, says so instead of playing it silently), uses no byte of the bad file, keeps a bad file
/// of the player's aside under a dated name, and tells the player.
/// </summary>
public sealed class DamagedFilesTests : IDisposable
{
    private static readonly DateTime start = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// The suffix is the start time written as yyyyMMdd-HHmmss, so 14 March 2026 at 12:00:00 gives
    /// 20260314-120000. Change the two together, or no kept file will be found under its expected
    /// name.
    /// </summary>
    private const string STAMP = ".broken-20260314-120000";

    private readonly string root = Directory.CreateTempSubdirectory("lumenfall-damaged").FullName;
    private readonly string data;
    private readonly string content;
    private readonly string outside;
    /// <summary>
    /// Table text by built-in path, handed to the boot as its lookup of built-in tables. A path not
    /// stored here yields null.
    /// </summary>
    private readonly Dictionary<string, string> programCopies = new(StringComparer.Ordinal);

    public DamagedFilesTests()
    {
        // A ready controller left in the static theCtrl by an earlier test would satisfy Start's
        // default condition before this game had loaded anything.
        GameStatics.ResetAll();
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        content = SampleContent.Write(new SampleLevelPlan(), Path.Combine(root, "content"));
        outside = Path.Combine(root, "secret.txt");
        // The target of the links that lead out of the game's folders. It is valid JSON, so a
        // failed parse cannot be what keeps it out, and its text is compared again after the run
        // to show that nothing wrote through a link.
        File.WriteAllText(outside, "{\"not\": \"the game's\"}");
        // The program's own copies are the content's tables as built, before any damage.
        foreach (var name in new[] { DataCfg.LEVEL_TABLE, "GameConst", GameScenes.SETTINGS_TABLE })
            programCopies[AssetUtility.GetBuiltInTablePath(name)] = File.ReadAllText(Path.Combine(content, "tables", name + ".json"));
    }

    private string Data(string file) => Path.Combine(data, file);
    private string Content(string file) => Path.Combine(content, file);

    /// <summary>
    /// Both arguments are raw JSON spliced into the text: repeat brings its own leading comma and
    /// fireTime its own quotes. So Notification("", "null") ends in "fireTime":null}]}, while a
    /// repeat of ",\"repeatSeconds\":5" adds a second property after the time.
    /// </summary>
    private static string Notification(string repeat, string fireTime = "\"2026-03-14T09:00:00\"") =>
        "{\"scheduled\":[{\"id\":1,\"channelId\":\"c\",\"title\":\"t\",\"text\":\"x\",\"smallIcon\":\"\",\"largeIcon\":\"\",\"fireTime\":" + fireTime + repeat + "}]}";

    // case | the file of the data folder kept aside (null: none is) | words of the notice (null: no notice)
    public static TheoryData<string, string?, string?> Cases => new()
    {
        { "services.json not JSON", ServiceSettings.FILE_NAME, "service settings" },
        { "services.json of 2 MB", ServiceSettings.FILE_NAME, "service settings" },
        { "services.json a link out of the data folder", ServiceSettings.FILE_NAME, "service settings" },
        { "services.json a link to /dev/zero", ServiceSettings.FILE_NAME, "service settings" },
        { "services.json close delay of 1e9 seconds", null, "ads.closeDelaySeconds" },
        { "services.json revenue of 1e30", null, "ads.revenueMax" },
        { "notifications.json repeat of long.MaxValue seconds", LocalNotificationService.FILE_NAME, "reminder schedule" },
        { "notifications.json repeat of long.MinValue seconds", LocalNotificationService.FILE_NAME, "reminder schedule" },
        { "notifications.json null fire time", LocalNotificationService.FILE_NAME, "reminder schedule" },
        { "notifications.json cut short", LocalNotificationService.FILE_NAME, "reminder schedule" },
        { "notifications.json a folder", LocalNotificationService.FILE_NAME, "reminder schedule" },
        { "prefs.db garbage", "prefs.db", "saved progress" },
        { "prefs.db empty", "prefs.db", "saved progress" },
        { "prefs.db another program's database", "prefs.db", "another program's database" },
        { "prefs.db prefs of another shape", "prefs.db", "saved progress" },
        { "analytics profile not JSON", JsonLinesTelemetry.PROFILE_FILE, null },
        { "downloaded catalogue damaged", "cache/catalog.json", "content update was damaged" },
        { "level table edited", null, null },
        { "constants edited", null, null },
        { "player-data settings edited", null, null },
        { "constants replaced by a link out", null, null },
    };

    /// <summary>
    /// Each kind must match a row of Cases letter for letter. There is no default branch, so a
    /// misspelt kind would leave the files whole.
    /// </summary>
    private void Damage(string kind)
    {
        switch (kind)
        {
            case "services.json not JSON": File.WriteAllText(Data(ServiceSettings.FILE_NAME), "{ \"ads\": "); break;
            // 2 << 20 is 2,097,152 characters inside well-formed JSON, so only the size sets this
            // file apart from a good one.
            case "services.json of 2 MB": File.WriteAllText(Data(ServiceSettings.FILE_NAME), "{\"productName\":\"" + new string('x', 2 << 20) + "\"}"); break;
            case "services.json a link out of the data folder": File.CreateSymbolicLink(Data(ServiceSettings.FILE_NAME), outside); break;
            // /dev/zero never reaches an end, so a reader that followed the link and read to the
            // end of the file would not come back.
            case "services.json a link to /dev/zero": File.CreateSymbolicLink(Data(ServiceSettings.FILE_NAME), "/dev/zero"); break;
            // This file and the next are well-formed and only hold a number out of range. Their
            // rows therefore expect a notice naming the setting, but no file kept aside.
            case "services.json close delay of 1e9 seconds": File.WriteAllText(Data(ServiceSettings.FILE_NAME), "{\"ads\":{\"closeDelaySeconds\":1e9}}"); break;
            case "services.json revenue of 1e30": File.WriteAllText(Data(ServiceSettings.FILE_NAME), "{\"ads\":{\"revenueMin\":1e30,\"revenueMax\":1e30}}"); break;
            case "notifications.json repeat of long.MaxValue seconds": File.WriteAllText(Data(LocalNotificationService.FILE_NAME), Notification(",\"repeatSeconds\":9223372036854775807")); break;
            case "notifications.json repeat of long.MinValue seconds": File.WriteAllText(Data(LocalNotificationService.FILE_NAME), Notification(",\"repeatSeconds\":-9223372036854775808")); break;
            case "notifications.json null fire time": File.WriteAllText(Data(LocalNotificationService.FILE_NAME), Notification("", "null")); break;
            // The first 40 characters end just after the opening quote and first letter of the
            // "title" key, in the middle of an entry.
            case "notifications.json cut short": File.WriteAllText(Data(LocalNotificationService.FILE_NAME), Notification("")[..40]); break;
            case "notifications.json a folder": Directory.CreateDirectory(Data(LocalNotificationService.FILE_NAME)); break;
            // The text opens with the 16 bytes that begin a real SQLite file, so a look at the
            // signature alone would accept it.
            case "prefs.db garbage": File.WriteAllText(Data("prefs.db"), "SQLite format 3\0 but nothing after"); break;
            // SQLite takes a file of zero length for a new, empty database and opens it without an
            // error, yet the player must still hear that saved progress is gone.
            case "prefs.db empty": File.WriteAllBytes(Data("prefs.db"), []); break;
            // A sound database without a prefs table. The next case has the table but with other
            // columns, so the two tell a foreign file from a misshapen one, and their notices
            // differ.
            case "prefs.db another program's database": SqliteFile.Execute(Data("prefs.db"), "CREATE TABLE accounts(id INTEGER, balance REAL)"); break;
            case "prefs.db prefs of another shape": SqliteFile.Execute(Data("prefs.db"), "CREATE TABLE prefs(k, v)"); break;
            case "analytics profile not JSON": File.WriteAllText(Data(JsonLinesTelemetry.PROFILE_FILE), "{{{"); break;
            case "downloaded catalogue damaged":
                // Nothing has booted yet, so the cache folder has to be made before a file can be
                // put in it.
                Directory.CreateDirectory(Data("cache"));
                File.WriteAllText(Data("cache/catalog.json"), "{\"contentVersion\": 99, \"entries\": ");
                break;
            // The edited tables stay valid JSON with believable values, so parsing them shows
            // nothing wrong. The assertions on the loaded values are what would catch them in use.
            case "level table edited": Edit("tables/datatable_level.json", "\"musicName\":\"CoffinDanceMeme\"", "\"musicName\":\"Tampered\""); break;
            case "constants edited": Edit("tables/GameConst.json", "\"IntHP\":3", "\"IntHP\":99"); break;
            case "player-data settings edited": Edit("tables/GameCacheDataSettings.json", "\"HP\":0", "\"HP\":50"); break;
            case "constants replaced by a link out":
                // A symbolic link cannot be created over an existing file, so the good table has
                // to go first.
                File.Delete(Content("tables/GameConst.json"));
                File.CreateSymbolicLink(Content("tables/GameConst.json"), outside);
                break;
        }
    }

    private void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(Content(file));
        // Without this check, a change in how the tables are written would turn Replace into a
        // no-op, and the case would pass over undamaged content.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(Content(file), text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// One row runs through damage, boot and four groups of checks: the level started, the values
    /// are the built ones, the bad file was kept or nothing was, and the player was told or was
    /// not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedFile_GameStarts_UsesNoBadByteKeepsTheFileAsideAndTellsThePlayer(string kind, string? aside, string? notice)
    {
        Damage(kind);
        // Taken before the boot, which moves the file away. It stays null for a folder, for which
        // File.Exists is false, and for a link, since reading through the one to /dev/zero would
        // never finish.
        var before = aside is not null && File.Exists(Data(aside)) && new FileInfo(Data(aside)).LinkTarget is null ? File.ReadAllBytes(Data(aside)) : null;

        var (host, notices, board) = Start();

        // Started: the level of the first song is set up, its music loaded.
        var ctrl = (GameControllerForRuntime)BaseGameController.theCtrl!;
        Assert.NotNull(ctrl.mplayer!.Clip);
        Assert.False(LoadingUIPanel.Instance!.IsFailureShown);
        Assert.Empty(host.World.ComponentExceptions);

        // No bad byte: every table holds what the program built, whatever the files on disk say.
        Assert.Equal(3, GameConst.IntHP);
        Assert.Equal(SampleContent.GUIDE, GameCacheData.Instance!.GetMusicInfo(SampleContent.GUIDE)!.musicName);
        Assert.All(GameCacheData.Instance.Roles, r => Assert.Equal(0, r.HP));
        var settings = host.World.Services.Get<ServiceSettings>();
        // The rows with 1e9 seconds and a revenue of 1e30 are the ones that put this to the test;
        // the limits are inclusive.
        Assert.InRange(settings.Ads.CloseDelaySeconds, 0f, AdSettings.MAX_COUNTDOWN_SECONDS);
        Assert.InRange(settings.Ads.RevenueMax, 0f, AdSettings.MAX_REVENUE);
        Assert.Equal("{\"not\": \"the game's\"}", File.ReadAllText(outside));

        if (aside is not null)
        {
            var kept = Data(aside) + STAMP;
            // What was set aside may be a plain file, a folder or a link, so any of the three
            // counts. LinkTarget looks at the link itself and not at what it points to.
            Assert.True(File.Exists(kept) || Directory.Exists(kept) || new FileInfo(kept).LinkTarget is not null, $"{aside} was not kept aside as {Path.GetFileName(kept)}");
            // Equal bytes show that the player's file was kept as it was found, not rewritten or
            // cut.
            if (before is not null) Assert.Equal(before, File.ReadAllBytes(kept));
        }
        else Assert.Empty(Directory.GetFileSystemEntries(data, "*.broken-*", SearchOption.AllDirectories));

        if (notice is null)
        {
            Assert.Empty(notices.Posted);
            Assert.Null(board.Current);
            return;
        }
        // Told on screen, and the card goes away with OK.
        var told = Assert.Single(notices.Posted);
        Assert.Contains(notice, told, StringComparison.Ordinal);
        // The notice gives the bare file name, so for cache/catalog.json it must contain
        // catalog.json.broken-20260314-120000 without the folder.
        if (aside is not null && aside != JsonLinesTelemetry.PROFILE_FILE) Assert.Contains(Path.GetFileName(aside) + STAMP, told, StringComparison.Ordinal);
        Assert.Equal(told, board.Current);
        // On screen: the card is live, its canvas is drawn above every other one, the advertisement overlay included.
        Assert.True(board.GameObject.ActiveInHierarchy);
        var canvases = RenderRegistry.Of(host.World).Canvases;
        var mine = Assert.Single(canvases, c => c.GameObject.Name == "NoticeCanvas");
        Assert.Equal(canvases.Max(c => c.SortingOrder), mine.SortingOrder);
        host.Step(30);
        mine.Layout(1080, 1920);
        Assert.Contains(mine.DrawList, g => g is Text t && t.Value == told);
        board.Next();
        Assert.Null(board.Current);
        Assert.Equal([told], board.Dismissed);
    }

    /// <summary>
    /// Music has no entry among the program's own copies, so a damaged song cannot be replaced the
    /// way a table is, and the boot ends on the failure box.
    /// </summary>
    [Fact]
    public void SongWhoseMusicIsRefused_DoesNotStart_AndThePlayerIsTold()
    {
        var wav = Content("music/" + SampleContent.GUIDE + ".wav");
        var bytes = File.ReadAllBytes(wav);
        // XOR with 0x55 changes a byte whatever its value. The length and the start of the file
        // stay the same, so it still looks like a whole recording.
        bytes[^10] ^= 0x55;
        File.WriteAllBytes(wav, bytes);

        // The level never becomes ready here, so the default condition would only run into the
        // time limit. The failure box is the state to wait for.
        var (host, _, _) = Start(until: _ => LoadingUIPanel.Instance is { IsFailureShown: true });

        var ctrl = (GameControllerForRuntime)BaseGameController.theCtrl!;
        Assert.False(ctrl.ready);
        Assert.Null(ctrl.mplayer!.Clip);
        Assert.Contains("could not be played", LoadingUIPanel.Instance!.FailureMessage, StringComparison.Ordinal);
        // Asks for a run outright, to show that the refusal holds in the controller and not just
        // behind the box that covers the screen.
        ctrl.StartRun();
        host.Step(5);
        Assert.False(ctrl.ready);
        Assert.False(ctrl.mplayer.IsPlaying);
        Assert.Empty(host.World.ComponentExceptions);
    }

    /// <summary>
    /// The crash callback stands in for writing the report: it records the exception and returns a
    /// path, which the card must show along with the exception's message.
    /// </summary>
    [Fact]
    public void StartUpException_EscapingAComponent_LeavesACrashReportAndAMessageOnScreen()
    {
        // The reminder service throws from its first frame, as the old schedule reader did on a bad file.
        Exception? reported = null;
        var quit = false;
        var (host, _, board) = Start(until: w => w.FindObjectOfType<NoticeBoard>(true) is { IsFailureShown: true }, crash: ex =>
        {
            reported = ex;
            return "/tmp/crash-report.log";
        }, quit: () => quit = true, breakAtStart: true);

        Assert.IsType<InvalidOperationException>(reported);
        Assert.True(board.IsFailureShown);
        Assert.Contains("/tmp/crash-report.log", board.Current, StringComparison.Ordinal);
        Assert.Contains("broken on purpose", board.Current, StringComparison.Ordinal);
        // Read first: a key pressed as the card comes up does not dismiss it.
        host.Step(30);
        // Thirty frames without input must not close the game; only the key pressed afterwards
        // may.
        Assert.False(quit);
        host.Input.KeyDown(Key.Enter);
        host.Step(2);
        Assert.True(quit);
    }

    /// <summary>
    /// Boots one game and steps it until the condition holds, by default until the controller is
    /// ready. A timeout fails the test with the messages of the component exceptions.
    /// </summary>
    private (HeadlessHost Host, PlayerNotices Notices, NoticeBoard Board) Start(Func<World, bool>? until = null, Func<Exception, string?>? crash = null,
        Action? quit = null, bool breakAtStart = false)
    {
        // The host normally fails a test on a component's exception. That is switched off when the
        // exception is the very thing under test.
        var host = new HeadlessHost(new HeadlessHostOptions { StartDate = start, FailOnComponentException = !breakAtStart });
        // Registered before anything can fail, so Dispose also tears down a world whose boot never
        // finished.
        hosts.Add(host);
        // Opened on the host's clock, so a broken prefs.db gets the scripted date in its new name.
        // This happens before the boot, so the store's notice is posted by hand below.
        var opened = SqlitePreferenceStore.Open(data, host.World.Clock);
        stores.Add(opened.Store);
        var notices = PlayerNotices.Of(host.World);
        if (opened.Notice is { } text) notices.Post(text);
        GameBootstrap.Start(host.World, new GameBootstrapOptions
        {
            ContentFolder = content,
            CacheFolder = Data("cache"),
            Store = opened.Store,
            DataDirectory = data,
            BuiltInTables = programCopies.GetValueOrDefault,
            WriteCrashReport = crash,
            Quit = quit,
        });
        if (breakAtStart) host.World.CreateObject("Broken").AddComponent<ThrowsAtStart>();
        until ??= _ => BaseGameController.theCtrl is GameControllerForRuntime { ready: true };
        Assert.True(LoadWait.Until(host, () => until(host.World)), "start-up did not get there: " + string.Join(" | ", host.World.ComponentExceptions.Select(e => e.Message)));
        return (host, notices, host.World.FindObjectOfType<NoticeBoard>(true)!);
    }

    private sealed class ThrowsAtStart : Component
    {
        protected override void Start() => throw new InvalidOperationException("broken on purpose");
    }

    private readonly List<HeadlessHost> hosts = new();
    private readonly List<SqlitePreferenceStore> stores = new();

    public void Dispose()
    {
        // Worlds go before the stores they were given, and the stores close their databases before
        // the folder is deleted.
        foreach (var h in hosts) RunFixture.TearDown(h.World);
        foreach (var s in stores) s.Dispose();
        GameStatics.ResetAll();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The content location set in the service settings, as the shipped game reads it: a signed update is applied at start-up, an unsigned one is not.</summary>
public sealed class ContentLocationTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumenfall-location").FullName;
    /// <summary>
    /// One pair for the class. The game receives only the public half, so a catalogue passes only
    /// when this private half signed it.
    /// </summary>
    private static readonly (byte[] Private, byte[] Public) key = CatalogueSignature.NewKeyPair();

    /// <summary>
    /// A signed update brings IntHP 4 and content version 2; otherwise the game stays on the
    /// installed content, with 3 and version 1.
    /// </summary>
    [Theory]
    // signed by the program's key, the constant the game then reads
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void RemoteUpdate_FromTheLocationInTheSettings_OnlyWhenTheCatalogueIsSigned(bool signed, int intHp)
    {
        GameStatics.ResetAll();
        var content = SampleContent.Write(new SampleLevelPlan(), Path.Combine(root, "content"));
        var built = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(content, ContentCatalogue.FILE_NAME)), out _);
        var remote = Path.Combine(root, "remote");
        // Both sides get the same update, so the result does not depend on which of them the game
        // reads.
        foreach (var side in new[] { "test", "production" })
        {
            var folder = Path.Combine(remote, side);
            foreach (var e in built.Entries)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, e.File))!);
                File.Copy(Path.Combine(content, e.File), Path.Combine(folder, e.File));
            }
            var table = Path.Combine(folder, "tables", "GameConst.json");
            // Changed before the catalogue is built from this folder, so the catalogue describes
            // the new table and the signature is the only difference between the two rows.
            File.WriteAllText(table, File.ReadAllText(table).Replace("\"IntHP\":3", "\"IntHP\":4", StringComparison.Ordinal));
            // The unsigned row does carry a signature, made with a fresh key that the game does
            // not know. It shows that the key is checked, not merely that a signature file exists.
            var (bytes, signature) = CatalogueSignature.Publish(ContentCatalogue.Build(folder, 2, built.Entries.Select(e => (e.Address, e.File))).ToJson(),
                DateTimeOffset.UtcNow.AddDays(30), signed ? key.Private : CatalogueSignature.NewKeyPair().PrivateKey);
            File.WriteAllBytes(Path.Combine(folder, ContentCatalogue.FILE_NAME), bytes);
            File.WriteAllBytes(Path.Combine(folder, CatalogueSignature.FILE_NAME), signature);
        }
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        // Serialising the path escapes characters such as the backslashes of a Windows path, which
        // would break the JSON if pasted in as they are.
        File.WriteAllText(Path.Combine(data, ServiceSettings.FILE_NAME), "{\"contentLocation\": " + System.Text.Json.JsonSerializer.Serialize(remote) + "}");

        var host = new HeadlessHost();
        try
        {
            GameBootstrap.Start(host.World, new GameBootstrapOptions
            {
                ContentFolder = content,
                CacheFolder = Path.Combine(data, "cache"),
                Store = new MemoryPreferenceStore(),
                DataDirectory = data,
                CataloguePublicKey = key.Public,
            });
            Assert.True(LoadWait.Until(host, () => BaseGameController.theCtrl is GameControllerForRuntime { ready: true }), "the game did not start");
            Assert.Equal(intHp, GameConst.IntHP);
            // The version shows which catalogue is in force, so a changed constant cannot have
            // come from anywhere but the update.
            Assert.Equal(signed ? 2 : 1, AssetUtility.Catalog(host.World).ContentVersion);
        }
        finally
        {
            RunFixture.TearDown(host.World);
            GameStatics.ResetAll();
        }
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so a folder that cannot be
        // deleted is left behind.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
