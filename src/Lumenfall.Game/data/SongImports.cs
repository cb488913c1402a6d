namespace Lumenfall.Game.Data;

public enum SongImportState { Waiting, Running, Added, AlreadyThere, Refused }

/// <summary>One file on its way into My songs. Its worker writes it; the main thread reads it.</summary>
public sealed class SongImportJob
{
    private readonly object gate = new();
    private float progress;
    private string stage = "waiting";
    private SongImportState state;
    private string message = "";
    private string? songId;

    public SongImportJob(string file) => File = file;

    public string File { get; }

    public string Name => Path.GetFileName(File.TrimEnd('/', '\\')) is { Length: > 0 } n ? n : File;

    public float Progress { get { lock (gate) return progress; } }
    public string Stage { get { lock (gate) return stage; } }
    public SongImportState State { get { lock (gate) return state; } }

    /// <summary>The line the player reads when it is over: the song's name and tempo, or why the file gave no song.</summary>
    public string Message { get { lock (gate) return message; } }

    /// <summary>The id of the song in My songs once it is there.</summary>
    public string? SongId { get { lock (gate) return songId; } }

    public bool IsOver => State is SongImportState.Added or SongImportState.AlreadyThere or SongImportState.Refused;

    /// <summary>Progress as a worker hears it; it never goes back.</summary>
    public void Report(float fraction, string what)
    {
        lock (gate)
        {
            if (state is not (SongImportState.Waiting or SongImportState.Running)) return;
            state = SongImportState.Running;
            progress = Math.Max(progress, Math.Clamp(fraction, 0f, 1f));
            stage = what;
        }
    }

    public void Finish(SongImportState outcome, string text, string? id = null)
    {
        if (outcome is SongImportState.Waiting or SongImportState.Running) throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "a job finishes added, already there or refused");
        lock (gate)
        {
            if (state is SongImportState.Added or SongImportState.AlreadyThere or SongImportState.Refused) return;
            state = outcome;
            message = text;
            songId = id;
            progress = 1f;
            stage = "done";
        }
    }
}

/// <summary>Runs imports for the game: the desktop gives it one that runs the content tool in a process of its own.</summary>
public interface ISongImportBackend
{
    /// <summary>Imports <see cref="SongImportJob.File"/> on the calling (worker) thread, reporting to the job and finishing it.</summary>
    void Run(SongImportJob job);
}

/// <summary>
/// The imports of this session: files wait their turn, run a few at a time on worker threads, and once a file is
/// in My songs the catalogue and the song table are read again, so the song shows in the list without a restart.
/// </summary>
public sealed class SongImports(ISongImportBackend backend, int parallel = 2)
{
    /// <summary>The extensions a dropped folder's files are taken by; a file dropped on its own is tried whatever its name.</summary>
    public static readonly string[] SOUND_EXTENSIONS = [".wav", ".ogg", ".oga", ".mp3"];

    /// <summary>The most files one dropped folder queues: a whole home folder dropped by mistake is not days of work.</summary>
    public const int MAX_FILES_PER_FOLDER = 300;

    /// <summary>Finished jobs stay listed this long, so the player reads how each went.</summary>
    public const float KEEP_SECONDS = 6f;

    private readonly List<SongImportJob> jobs = new();
    private readonly List<(SongImportJob Job, float Since)> finished = new();
    private readonly List<Task> running = new();
    private readonly HashSet<SongImportJob> applied = new();
    private float clock;

    public IReadOnlyList<SongImportJob> Jobs => jobs;

    /// <summary>True while a file waits or runs.</summary>
    public bool Busy
    {
        get
        {
            foreach (var j in jobs)
                if (!j.IsOver) return true;
            return false;
        }
    }

    /// <summary>Raised on the main thread when a job is over and, for a new song, once it is in the song table.</summary>
    public event Action<SongImportJob>? Finished;

    public static SongImports? Of(World? world) => world is not null && world.Services.TryGet<SongImports>(out var s) ? s : null;

    /// <summary>
    /// Queues <paramref name="path"/>: a file, or each sound file of a folder (a folder that cannot be read, or holds no
    /// sound, is one job that says so). The jobs queued are returned.
    /// </summary>
    public IReadOnlyList<SongImportJob> Enqueue(string path)
    {
        var added = new List<SongImportJob>();
        if (!Directory.Exists(path))
        {
            added.Add(new SongImportJob(path));
        }
        else
        {
            try
            {
                var files = Directory.EnumerateFiles(path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .Where(f => SOUND_EXTENSIONS.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .Order(StringComparer.Ordinal).ToList();
                foreach (var f in files.Take(MAX_FILES_PER_FOLDER)) added.Add(new SongImportJob(f));
                if (files.Count > MAX_FILES_PER_FOLDER)
                {
                    var rest = new SongImportJob(path);
                    rest.Finish(SongImportState.Refused, $"The folder {rest.Name} holds {files.Count} sound files: the first {MAX_FILES_PER_FOLDER} are imported, drop the rest in smaller folders");
                    added.Add(rest);
                }
                if (files.Count == 0)
                {
                    var none = new SongImportJob(path);
                    none.Finish(SongImportState.Refused, $"The folder {none.Name} holds no sound files (WAV, Ogg Vorbis or MP3)");
                    added.Add(none);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                var refused = new SongImportJob(path);
                refused.Finish(SongImportState.Refused, $"The folder {refused.Name} cannot be read: {ex.Message}");
                added.Add(refused);
            }
        }
        jobs.AddRange(added);
        return added;
    }

    /// <summary>Called every frame on the main thread: starts waiting jobs, takes in finished ones, lets old ones go.</summary>
    public void Poll(World world, float deltaTime)
    {
        clock += deltaTime;
        running.RemoveAll(t => t.IsCompleted);
        foreach (var job in jobs)
        {
            if (running.Count >= parallel) break;
            if (job.State != SongImportState.Waiting) continue;
            job.Report(0f, "starting");
            var j = job;
            running.Add(Task.Run(() => RunSafely(j)));
        }
        foreach (var job in jobs)
        {
            if (!job.IsOver || !applied.Add(job)) continue;
            finished.Add((job, clock));
            if (job.State == SongImportState.Added) Apply(world, job);
            else Finished?.Invoke(job);
        }
        for (var i = finished.Count - 1; i >= 0; i--)
        {
            if (clock - finished[i].Since < KEEP_SECONDS) continue;
            jobs.Remove(finished[i].Job);
            applied.Remove(finished[i].Job);
            finished.RemoveAt(i);
        }
    }

    private void RunSafely(SongImportJob job)
    {
        try
        {
            backend.Run(job);
            if (!job.IsOver) job.Finish(SongImportState.Refused, $"{job.Name} could not be imported: the importer stopped without a word");
        }
        catch (Exception ex)
        {
            Log.Error($"The import of {job.File} failed: {ex}");
            job.Finish(SongImportState.Refused, $"{job.Name} could not be imported: {ex.Message}");
        }
    }

    /// <summary>A new song: the catalogue reads the added content again, then the song table, then the list is told.</summary>
    private void Apply(World world, SongImportJob job)
    {
        if (world.Services.TryGet<AssetCatalogue>(out var catalogue)) catalogue.ReloadAddedContent();
        MySongs.Load(world, () =>
        {
            GameCacheData.Instance?.InitData();
            Finished?.Invoke(job);
        });
    }
}
