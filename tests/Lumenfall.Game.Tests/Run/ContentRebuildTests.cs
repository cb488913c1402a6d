using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Run;

/// <summary>
/// A content file damaged or removed while the game runs: the next load of it rebuilds the content behind the
/// progress screen and goes on, and a rebuild that fails is told in plain words, with a retry that rebuilds again.
/// </summary>
public sealed class ContentRebuildTests : IDisposable
{
    private static readonly SampleLevelPlan plan = new();
    private readonly ManualResetEventSlim gate = new(true);
    private readonly RunFixture game;
    private readonly string outside = Path.Combine(Path.GetTempPath(), "lumenfall-outside-" + Guid.NewGuid().ToString("N") + ".json");
    private int rebuilds;
    private Exception? failWith;

    public ContentRebuildTests()
    {
        game = new RunFixture(plan, rebuild: (damage, progress) =>
        {
            Interlocked.Increment(ref rebuilds);
            progress.Report(0.4f);
            Assert.True(gate.Wait(LoadWait.Limit), "the rebuild was never let go");
            if (failWith is { } ex) throw ex;
            // The sample content is made from code, as the game's is: made again, it is byte for byte what it was.
            var folder = game!.Content;
            Directory.Delete(folder, recursive: true);
            SampleContent.Write(plan, folder);
            progress.Report(1f);
        });
    }

    private string File(string name) => Path.Combine(game.Content, name);

    // damage done to the guide song's files after the boot, the file
    public static TheoryData<string, string> Damages => new()
    {
        { "edited", "levels/" + SampleContent.GUIDE + ".prefab" },
        { "removed", "levels/" + SampleContent.GUIDE + ".prefab" },
        { "edited", "music/" + SampleContent.GUIDE + ".wav" },
        { "cut short", "music/" + SampleContent.GUIDE + ".wav" },
        { "replaced by a link out", "levels/" + SampleContent.GUIDE + ".beatmap.json" },
    };

    private void Damage(string kind, string file)
    {
        var path = File(file);
        switch (kind)
        {
            case "edited":
                var bytes = System.IO.File.ReadAllBytes(path);
                bytes[bytes.Length / 2] ^= 0x55;
                System.IO.File.WriteAllBytes(path, bytes);
                break;
            case "removed": System.IO.File.Delete(path); break;
            case "cut short":
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "replaced by a link out":
                System.IO.File.Copy(path, outside);
                System.IO.File.Delete(path);
                System.IO.File.CreateSymbolicLink(path, outside);
                break;
        }
    }

    private GameControllerForRuntime ReloadLevel()
    {
        var ctrl = game.UntilReady();
        ctrl.GoNextLevel();
        return ctrl;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void FileDamagedWhileRunning_IsRebuiltBehindTheProgressScreen_AndTheLevelStarts(string kind, string file)
    {
        game.UntilReady();
        var good = System.IO.File.ReadAllBytes(File(file));
        Damage(kind, file);
        gate.Reset();

        var ctrl = ReloadLevel();
        var screen = game.Host.World.FindObjectOfType<ContentRepairScreen>(true)!;
        game.UntilLoaded(() => screen.IsShown && screen.Shown >= 0.4f, "the progress screen did not come up");
        // Up, above the loading panel, with the caption of start-up's repair and the bar where the rebuild is.
        var canvas = screen.Panel!.Canvas;
        game.Host.Step(20);
        canvas.Layout(1080, 1920);
        Assert.Contains(canvas.DrawList, g => g is Text { Value: ContentProgressPanel.REPAIR_CAPTION });
        Assert.Contains(canvas.DrawList, g => g is Text { Value: "40%" });
        Assert.True(canvas.SortingOrder > 100);
        Assert.False(ctrl.ready);

        gate.Set();
        game.UntilReady();
        Assert.Equal(1, rebuilds);
        Assert.Equal(good, System.IO.File.ReadAllBytes(File(file)));
        Assert.NotNull(ctrl.mplayer!.Clip);
        Assert.False(LoadingUIPanel.Instance!.IsFailureShown);
        Assert.Contains(ContentRepairScreen.REPAIRED_NOTICE, PlayerNotices.Of(game.Host.World).Posted);
        game.StepUntil(() => !screen.IsShown, "the progress screen stayed up", 120);
        Assert.Empty(game.Host.World.ComponentExceptions);
    }

    [Fact]
    public void RebuildThatFails_IsToldOnTheFailureBoxLeavesTheSaveAlone_AndItsRetryRebuilds()
    {
        game.UntilReady();
        game.Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 1234);
        var gold = game.Data.PlayerGold;
        var last = game.Data.Store.GetString(GameControllerForRuntime.LAST_LEVEL_KEY);
        System.IO.File.Delete(File("levels/" + SampleContent.GUIDE + ".prefab"));
        failWith = new IOException("No space left on device");

        ReloadLevel();
        game.UntilLoaded(() => LoadingUIPanel.Instance is { IsFailureShown: true }, "the failure box did not come up");
        Assert.Equal(LoadingUIPanel.REBUILD_FAILED_MESSAGE, LoadingUIPanel.Instance!.FailureMessage);
        Assert.Contains(ContentRepairScreen.FailedNotice("No space left on device"), PlayerNotices.Of(game.Host.World).Posted);
        Assert.Equal(gold, game.Data.PlayerGold);
        Assert.Equal(last, game.Data.Store.GetString(GameControllerForRuntime.LAST_LEVEL_KEY));
        Assert.Equal(1, rebuilds);

        // Space freed: the retry rebuilds, and the level starts.
        failWith = null;
        LoadingUIPanel.Instance.FailClick();
        var ctrl = game.UntilReady();
        Assert.Equal(2, rebuilds);
        Assert.NotNull(ctrl.mplayer!.Clip);
        Assert.True(System.IO.File.Exists(File("levels/" + SampleContent.GUIDE + ".prefab")));
        Assert.Equal(gold, game.Data.PlayerGold);
    }

    public void Dispose()
    {
        gate.Set();
        game.Dispose();
        gate.Dispose();
        System.IO.File.Delete(outside);
    }
}

/// <summary>An unattended run meets the card that tells of a rebuild: the automatic player reads it and plays on.</summary>
public sealed class RebuildNoticeAutoplayTests
{
    [Fact]
    public void AutomaticPlayer_ReadsTheNoticeOfTheRebuild_AndPlaysOn()
    {
        var plan = new SampleLevelPlan();
        var folder = "";
        // Damaged before the first load of a player past the tutorial: the card comes up over the screens that want taps.
        using var game = new RunFixture(plan, store: Screens.ScreenTestKit.Veteran(), prepareContent: content =>
        {
            folder = content;
            foreach (var song in new[] { SampleContent.SONG, SampleContent.GUIDE }) File.Delete(Path.Combine(content, "levels", song + ".prefab"));
        }, rebuild: (_, _) =>
        {
            Directory.Delete(folder, recursive: true);
            SampleContent.Write(plan, folder);
        });
        var screens = Lumenfall.Game.Autoplay.AutoScreens.Install(game.Host.World, 1);
        int? status = null;
        screens.Finished += code => status = code;
        game.UntilLoaded(() => status is not null, "the automatic player never finished");

        Assert.Equal(Lumenfall.Game.Autoplay.AutoScreens.EXIT_OK, status);
        Assert.Equal([ContentRepairScreen.REPAIRED_NOTICE], game.Host.World.FindObjectOfType<Lumenfall.Game.UI.Notices.NoticeBoard>(true)!.Dismissed);
    }
}
