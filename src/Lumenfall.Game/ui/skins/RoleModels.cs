namespace Lumenfall.Game.UI.Skins;

/// <summary>
/// The main balls of the skins for the screens that show them: each skin's template is loaded once and built
/// outside any scene, so nothing of the ball wakes up (no ball registers itself, no sound or collider starts); the
/// screens copy its "Model" child onto their preview stage. Handles are released with <see cref="Dispose"/>.
/// </summary>
public sealed class RoleModels : IDisposable
{
    public const string MODEL_CHILD = "Model";

    private readonly AssetCatalogue? catalogue;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public AssetOperation<ObjectTemplate>? Op;
        public GameObject? Ball;
        public bool Done;
        public Action<GameObject?>? Waiting;
    }

    public RoleModels(World world) => catalogue = world.Services.TryGet<AssetCatalogue>(out var c) ? c : null;

    /// <summary>
    /// Hands <paramref name="done"/> the skin's main ball (outside any scene), or null when its template cannot be
    /// loaded; at once when it is already known, otherwise when the load finishes.
    /// </summary>
    public void Get(RoleAssets role, Action<GameObject?> done)
    {
        if (!entries.TryGetValue(role.Main, out var entry))
        {
            entry = new Entry();
            entries[role.Main] = entry;
            Load(role, entry);
        }
        if (entry.Done) done(entry.Ball);
        else entry.Waiting += done;
    }

    /// <summary>The part of a ball the previews show.</summary>
    public static GameObject? ModelOf(GameObject? ball) => ball?.Transform.Find(MODEL_CHILD)?.GameObject;

    private void Load(RoleAssets role, Entry entry)
    {
        if (catalogue is null || role.Main.Length == 0)
        {
            Log.Warning("Skin " + role.Name + " has no ball to preview");
            Finish(entry, null);
            return;
        }
        var op = catalogue.LoadAssetAsync<ObjectTemplate>(role.Main);
        entry.Op = op;
        op.Completed += done =>
        {
            if (done.Result is null)
            {
                Log.Warning("Skin " + role.Name + " preview could not be loaded: " + done.Error);
                Finish(entry, null);
                return;
            }
            Finish(entry, done.Result.Build());
        };
    }

    private static void Finish(Entry entry, GameObject? ball)
    {
        entry.Ball = ball;
        entry.Done = true;
        var waiting = entry.Waiting;
        entry.Waiting = null;
        waiting?.Invoke(ball);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            e.Waiting = null;
            e.Op?.Release();
        }
        entries.Clear();
    }
}
