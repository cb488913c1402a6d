using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Desktop.Window;

/// <summary>
/// Counts what the main thread allocates in the play frames of each run, and the collections meanwhile, and logs
/// it when the run ends: the game promises a run that allocates nothing, and the window is where it is kept or not.
/// </summary>
internal sealed class SongFrames
{
    private bool inPlay;
    private string song = "";
    private int frames;
    private int allocatingFrames;
    private long bytes;
    private long worst;
    private int collectionsAtStart;

    /// <summary>True when the frame just made was a play frame: a run going, neither paused nor over.</summary>
    public bool InPlay => inPlay;

    /// <summary>
    /// True when the frame just made was a play frame after the one that set its run up (the press of play, which
    /// builds the run's state): the frames the run's own figures count.
    /// </summary>
    public bool Counted { get; private set; }

    /// <summary>Runs seen to their end (won, lost or left).</summary>
    public int Finished { get; private set; }

    /// <summary>Call after each frame with what the main thread allocated in it.</summary>
    public void Frame(long allocated)
    {
        var ctrl = BaseGameController.theCtrl as GameControllerForRuntime;
        var now = ctrl is { Playing: true, Running: true };
        if (now && !inPlay)
        {
            song = ctrl!.musicInfo?.musicPath ?? "";
            frames = allocatingFrames = 0;
            bytes = worst = 0;
            collectionsAtStart = Collections();
        }
        Counted = now && inPlay;
        if (now)
        {
            // The frame that starts a run sets it up; the frames after it are the ones that must not allocate.
            if (inPlay)
            {
                frames++;
                bytes += allocated;
                if (allocated > 0) allocatingFrames++;
                worst = Math.Max(worst, allocated);
            }
        }
        else if (inPlay)
        {
            Finished++;
            Log.Info($"run of '{song}': {frames} play frames allocated {bytes} bytes ({allocatingFrames} frames allocated, the most {worst}), {Collections() - collectionsAtStart} collections");
        }
        inPlay = now;
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
}
