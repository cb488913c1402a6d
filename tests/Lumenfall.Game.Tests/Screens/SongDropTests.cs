using Lumenfall.Game.UI.Imports;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>A file dropped onto the window, through the input, to its import and its progress card.</summary>
public sealed class SongDropTests
{
    /// <summary>Says it is decoding, then waits for the test before it turns the file away.</summary>
    private sealed class HeldBackend : ISongImportBackend
    {
        public readonly ManualResetEventSlim Go = new();
        public readonly List<string> Files = new();

        public void Run(SongImportJob job)
        {
            lock (Files) Files.Add(job.File);
            job.Report(0.3f, "decoding");
            Go.Wait(TimeSpan.FromSeconds(30));
            job.Finish(SongImportState.Refused, $"{job.Name} is not a sound file the game can read");
        }
    }

    private static string Texts(GameObject card) => string.Join(" | ", card.GetComponentsInChildren<Text>(true).Select(t => t.Value));

    [Fact]
    public void FileDroppedWhileTheGameStarts_WaitsForTheImports_ThenShowsItsCardThroughToTheVerdict()
    {
        var backend = new HeldBackend();
        using var f = new RunFixture(songImporter: backend);
        // Dropped before the first frame: the game is not up to take it yet.
        f.Host.Input.Drop("/music/Night Drive.mp3");
        f.UntilReady();
        var overlay = f.Host.World.FindObjectOfType<SongImportOverlay>(true)!;
        f.StepUntil(() => overlay.CardAt(0) is { } card && Texts(card).Contains("Decoding"), "the card says the file is being decoded");

        Assert.Equal(["/music/Night Drive.mp3"], backend.Files);
        var card = overlay.CardAt(0)!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Contains("Night Drive.mp3", Texts(card));
        Assert.Null(overlay.CardAt(1));

        backend.Go.Set();
        f.StepUntil(() => Texts(overlay.CardAt(0)!).Contains("not a sound file"), "the card tells why the file gave no song");
        Assert.Equal(SongImportState.Refused, Assert.Single(SongImports.Of(f.Host.World)!.Jobs).State);
    }
}
