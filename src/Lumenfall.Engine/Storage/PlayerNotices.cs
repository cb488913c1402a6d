namespace Lumenfall.Engine;

/// <summary>
/// Sentences the player must read, such as "your settings file was damaged and kept aside". Loaders post them
/// from wherever they run, before any screen exists; the game's notice board shows them in order once it can.
/// </summary>
public sealed class PlayerNotices
{
    private readonly Lock gate = new();
    private readonly Queue<string> pending = new();
    private readonly List<string> posted = new();

    /// <summary>The world's notices, made on first use.</summary>
    public static PlayerNotices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<PlayerNotices>(out var notices)) return notices;
        notices = new PlayerNotices();
        world.Services.Set(notices);
        return notices;
    }

    /// <summary>Everything posted so far, shown or not.</summary>
    public IReadOnlyList<string> Posted
    {
        get
        {
            lock (gate) return posted.ToArray();
        }
    }

    public int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    public void Post(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        lock (gate)
        {
            // The same trouble found twice (a retry, two loaders of one file) is told once.
            if (posted.Contains(text)) return;
            posted.Add(text);
            pending.Enqueue(text);
        }
        Log.Warning("Told the player: " + text);
    }

    /// <summary>The oldest notice not shown yet.</summary>
    public bool TryTake(out string text)
    {
        lock (gate)
        {
            if (pending.Count > 0)
            {
                text = pending.Dequeue();
                return true;
            }
        }
        text = "";
        return false;
    }
}
