using System.Collections.Concurrent;
using System.Text;

namespace Lumenfall.Engine;

/// <summary>Where the catalogue finds its content.</summary>
public sealed class AssetCatalogueOptions
{
    /// <summary>The content that ships with the app: a folder holding <see cref="ContentCatalogue.FILE_NAME"/> and its files.</summary>
    public required string BuiltInFolder { get; init; }

    /// <summary>Where downloaded catalogues and files are kept (for example the data folder's "content").</summary>
    public required string CacheFolder { get; init; }

    /// <summary>The app's built-in resources, read by path such as "Json/datatable_level"; null when there are none.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>
    /// A folder path or an https address with "test" and "production" folders under it; null: no updates.
    /// Plain http is accepted only for this machine (127.0.0.1, localhost).
    /// </summary>
    public string? RemoteLocation { get; init; }

    /// <summary>The folder under <see cref="RemoteLocation"/> to use: "test" or "production".</summary>
    public string RemotePath { get; init; } = "production";

    /// <summary>A download that sends nothing for this long has failed.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The Ed25519 public key (32 bytes) whose signature a remote catalogue must carry (<see cref="CatalogueSignature"/>);
    /// without one no remote catalogue, and no downloaded one kept in the cache, is trusted.
    /// </summary>
    public byte[]? CataloguePublicKey { get; init; }

    /// <summary>
    /// How far this machine's clock may run ahead of the publisher's before a remote catalogue that has just expired is
    /// refused: a catalogue is re-signed well before it runs out, so an hour late costs nothing and spares a player
    /// whose clock is a little fast.
    /// </summary>
    public TimeSpan ExpiryLeeway { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The largest catalogue file accepted from the remote location.</summary>
    public long MaxCatalogueBytes { get; init; } = 16 << 20;

    /// <summary>
    /// Tells the player about a damaged file the catalogue had to set aside (a downloaded catalogue that no longer
    /// reads); called from a worker thread. Null: the log alone says it.
    /// </summary>
    public Action<string>? Notify { get; init; }

    /// <summary>
    /// Moves a damaged file aside under a dated name (the data folder's clock), and says whether a remote catalogue
    /// has run out. Null: damaged files stay where they are, and expiry is read on the system clock.
    /// </summary>
    public IClock? Clock { get; init; }

    /// <summary>Component types for loads of <see cref="ObjectTemplate"/>; null: templates cannot be loaded.</summary>
    public ComponentTypeRegistry? Templates { get; init; }

    /// <summary>
    /// Content made on this machine (the songs a player imported): a folder with a catalogue file of its own. Its
    /// addresses are found after those of the active catalogue, which always wins, so added content can never stand
    /// in for the game's own. Null: none.
    /// </summary>
    public string? AddedFolder { get; init; }

    /// <summary>
    /// Makes the built-in content again, whole, in <see cref="BuiltInFolder"/>: content made from code need not stay
    /// broken when one of its files is damaged or removed while the program runs. Called on a worker thread with what
    /// was found wrong and a progress to report to; throws when the content cannot be made. A load that finds a
    /// damaged built-in file waits for it and is tried again once. Null: such a load fails.
    /// </summary>
    public Action<string, IProgress<float>>? RebuildBuiltIn { get; init; }
}

/// <summary>
/// The asset catalogue: finds assets by address in the active catalogue, loads them in the background and hands
/// them over on the main thread, and updates itself from a remote content location.
/// </summary>
/// <remarks>
/// <para>The active catalogue is the built-in one or, when a newer one has been downloaded, the cached one. Downloaded
/// files are kept under their SHA-256 in the cache, so an update only adds files; the cached catalogue file is
/// replaced by one rename after every file of the new catalogue has been fetched and verified. A process killed at any
/// moment therefore finds either the whole old content or the whole new content at the next start.</para>
/// <para>Every byte read from the built-in folder, the cache or the remote location is checked against its entry's
/// size and hash before it is used.</para>
/// </remarks>
public sealed class AssetCatalogue : IDisposable
{
    public const string UPDATE_CATALOGUE_NAME = "content";

    /// <summary>The cache's record of the highest catalogue version ever accepted, with that catalogue's hash.</summary>
    public const string HIGHEST_VERSION_FILE = "catalog.highest";
    private const int MAX_NESTED_LOADS = 16;

    private readonly AssetCatalogueOptions options;
    private readonly Action<Action> post;
    private readonly ConcurrentDictionary<Type, Func<ReadOnlyMemory<byte>, string, object>> loaders = new();
    private readonly ConcurrentDictionary<string, bool> verified = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim catalogueGate = new(1, 1);
    private readonly CancellationTokenSource disposing = new();
    private readonly string filesFolder;
    private readonly string tempFolder;
    private IContentSource? remote;
    private volatile Snapshot? active;
    private ContentCatalogue? builtIn;
    private RemoteCatalogue? pending;
    private ContentCatalogue? addedCatalogue;
    private int liveHandles;
    private readonly Lock rebuildGate = new();
    private Task<string?>? rebuild;
    private int rebuildsEnded;
    private volatile bool rebuilding;
    private volatile float rebuildProgress;
    private volatile string? rebuildError;

    /// <param name="post">Runs an action on the main thread (a world's <see cref="World.Post"/>).</param>
    public AssetCatalogue(AssetCatalogueOptions options, Action<Action> post)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.post = post ?? throw new ArgumentNullException(nameof(post));
        filesFolder = Path.Combine(options.CacheFolder, "files");
        tempFolder = Path.Combine(options.CacheFolder, "tmp");
        RegisterLoader<string>(static (bytes, _) => DecodeText(bytes.Span));
        RegisterLoader<byte[]>(static (bytes, _) => bytes.ToArray());
        if (options.Templates is { } registry)
            RegisterLoader<ObjectTemplate>((bytes, address) =>
                TemplateSerializer.Load(bytes, registry, new TemplateOptions { ResolveAsset = (a, t) => LoadNested(a, t, address) }).GetTemplateOrThrow());
    }

    public AssetCatalogue(AssetCatalogueOptions options, World world) : this(options, (world ?? throw new ArgumentNullException(nameof(world))).Post)
    {
    }

    /// <summary>The content version of the active catalogue; -1 before initialisation.</summary>
    public long ContentVersion => active?.Catalogue.ContentVersion ?? -1;

    /// <summary>True when the active catalogue is the built-in one (no update applied, or offline with nothing cached).</summary>
    public bool UsingBuiltIn => active?.FromCache != true;

    public bool IsInitialized => active is not null;

    /// <summary>Load handles handed out and not yet released.</summary>
    public int LiveHandleCount => Volatile.Read(ref liveHandles);

    /// <summary>True while the built-in content is being made again (<see cref="AssetCatalogueOptions.RebuildBuiltIn"/>).</summary>
    public bool IsRebuilding => rebuilding;

    /// <summary>How far the rebuild under way has come, from 0 to 1.</summary>
    public float RebuildProgress => rebuildProgress;

    /// <summary>Rebuilds finished, whether they succeeded or not; a screen that watches them sees each end once.</summary>
    public int RebuildsEnded => Volatile.Read(ref rebuildsEnded);

    /// <summary>Why the last rebuild failed, or null when it succeeded (or none ran).</summary>
    public string? RebuildError => rebuildError;

    /// <summary>Test hook: called at each step of an update; throwing from it stands for the process dying right there.</summary>
    internal Action<string>? UpdateStepHook { get; set; }

    /// <summary>
    /// Teaches the catalogue to turn bytes into <typeparamref name="T"/> (sprites, audio clips). The decoder runs on a
    /// background thread with the bytes and the address, and may throw to fail the load.
    /// </summary>
    public void RegisterLoader<T>(Func<ReadOnlyMemory<byte>, string, T> decode) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(decode);
        loaders[typeof(T)] = (bytes, address) => decode(bytes, address);
    }

    /// <summary>Reads the built-in and the cached catalogue and makes the newer one active. Succeeds when either can be used.</summary>
    public AssetOperation<bool> Initialize() => Run<bool>("Initialize", async (op, ct) =>
    {
        await catalogueGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            string? builtInError = null;
            try
            {
                builtIn = ReadCatalogueFile(Path.Combine(options.BuiltInFolder, ContentCatalogue.FILE_NAME), "built-in");
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                builtInError = ex.Message;
                Log.Error($"Asset catalogue: the built-in catalogue could not be read: {ex.Message}");
            }
            ContentCatalogue? cached = null;
            var cachedPath = Path.Combine(options.CacheFolder, ContentCatalogue.FILE_NAME);
            if (File.Exists(cachedPath))
            {
                try
                {
                    cached = ReadCatalogueFile(cachedPath, "cached");
                    // The cache is only as trustworthy as the signature it was downloaded with.
                    if (SignatureProblem(DataFile.ReadBounded(cachedPath, options.MaxCatalogueBytes, options.CacheFolder), ReadCachedSignature()) is { } unsigned)
                        throw new InvalidDataException(unsigned);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    cached = null;
                    Log.Error($"Asset catalogue: the cached catalogue could not be read, using the built-in content: {ex.Message}");
                    // A damaged download is kept aside, so the next update starts clean instead of tripping on it again.
                    if (ex is InvalidDataException or DataFileException && options.Clock is { } clock
                        && DataFile.KeepAside(cachedPath, clock, "the downloaded catalogue cannot be read: " + ex.Message) is { } kept)
                        options.Notify?.Invoke($"A downloaded content update was damaged. It was kept as {Path.GetFileName(kept)} and the songs that came with the game are used.");
                }
            }
            ReloadAddedContent();
            if (cached is not null && (builtIn is null || cached.ContentVersion > builtIn.ContentVersion))
                active = new Snapshot(cached, true, addedCatalogue);
            else if (builtIn is not null)
                active = new Snapshot(builtIn, false, addedCatalogue);
            else
                return Outcome<bool>.Failure($"no catalogue is available: {builtInError}", false);
            CleanCache();
            Log.Info($"Asset catalogue: content version {active.Catalogue.ContentVersion} ({(active.FromCache ? "downloaded" : "built-in")}), {active.Catalogue.Entries.Count} assets");
            return Outcome<bool>.Success(true);
        }
        finally
        {
            catalogueGate.Release();
        }
    });

    /// <summary>
    /// Asks the remote location for its catalogue. The result lists the catalogues that have an update
    /// (<see cref="UPDATE_CATALOGUE_NAME"/> or nothing); it fails, listing nothing, when the location cannot be reached.
    /// </summary>
    public AssetOperation<IReadOnlyList<string>> CheckForCatalogUpdates() => Run<IReadOnlyList<string>>("CheckForCatalogUpdates", async (op, ct) =>
    {
        await catalogueGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var (remoteCatalogue, error) = await FetchRemoteCatalogue(ct).ConfigureAwait(false);
            if (remoteCatalogue is null) return Outcome<IReadOnlyList<string>>.Failure(error!, []);
            if (remoteCatalogue.Catalogue.ContentVersion <= ContentVersion)
            {
                pending = null;
                return Outcome<IReadOnlyList<string>>.Success([]);
            }
            pending = remoteCatalogue;
            return Outcome<IReadOnlyList<string>>.Success([UPDATE_CATALOGUE_NAME]);
        }
        finally
        {
            catalogueGate.Release();
        }
    });

    /// <summary>
    /// Fetches and verifies every file of the remote catalogue that is not here yet, then makes it active. Any failure
    /// leaves the previous content active and fails the operation with the reason.
    /// </summary>
    public AssetOperation<bool> UpdateCatalogs() => Run<bool>("UpdateCatalogs", async (op, ct) =>
    {
        await catalogueGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var next = pending;
            if (next is null)
            {
                var (fetched, error) = await FetchRemoteCatalogue(ct).ConfigureAwait(false);
                if (fetched is null) return Outcome<bool>.Failure(error!, false);
                next = fetched;
            }
            if (next.Catalogue.ContentVersion <= ContentVersion) return Outcome<bool>.Success(false);
            var remoteBytes = next.Bytes;
            var remoteSignature = next.Signature;
            var nextCatalogue = next.Catalogue;
            var missing = nextCatalogue.Entries.Where(e => LocalFile(e, fromCache: true) is null).ToList();
            long total = Math.Max(1, missing.Sum(e => e.Size)), done = 0;
            Directory.CreateDirectory(filesFolder);
            Directory.CreateDirectory(tempFolder);
            foreach (var entry in missing)
            {
                var source = Remote();
                byte[] bytes;
                try
                {
                    var before = done;
                    bytes = await source!.FetchAsync(entry.File, entry.Size, n => op.ReportProgress((float)(before + n) / total), ct).ConfigureAwait(false);
                }
                catch (ContentFetchException ex)
                {
                    return UpdateFailed(ex.Message);
                }
                if (Verify(entry, bytes) is { } mismatch) return UpdateFailed(mismatch);
                StoreVerified(entry, bytes);
                done += entry.Size;
                UpdateStepHook?.Invoke("stored:" + entry.File);
            }
            UpdateStepHook?.Invoke("before-activate");
            // The catalogue is kept as it was signed, so the next start can check it again; the signature goes first,
            // and a catalogue without its own signature beside it is never trusted.
            var tempSignature = Path.Combine(tempFolder, CatalogueSignature.FILE_NAME + ".new");
            WriteDurably(tempSignature, remoteSignature);
            File.Move(tempSignature, Path.Combine(options.CacheFolder, CatalogueSignature.FILE_NAME), overwrite: true);
            var temp = Path.Combine(tempFolder, ContentCatalogue.FILE_NAME + ".new");
            WriteDurably(temp, remoteBytes);
            File.Move(temp, Path.Combine(options.CacheFolder, ContentCatalogue.FILE_NAME), overwrite: true);
            UpdateStepHook?.Invoke("activated");
            active = new Snapshot(nextCatalogue, true, addedCatalogue);
            pending = null;
            Log.Info($"Asset catalogue: updated to content version {nextCatalogue.ContentVersion} ({missing.Count} files downloaded)");
            return Outcome<bool>.Success(true);
        }
        finally
        {
            catalogueGate.Release();
        }
    });

    /// <summary>Bytes that a load of <paramref name="address"/> would download: 0 when its file is here and verified.</summary>
    public AssetOperation<long> GetDownloadSizeAsync(string address) => Run<long>(address, (op, ct) =>
    {
        var snapshot = active;
        if (snapshot is null) return Task.FromResult(Outcome<long>.Failure("the catalogue is not initialised", 0));
        if (!snapshot.TryGet(address, out var entry, out var added)) return Task.FromResult(Outcome<long>.Failure($"no asset has the address \"{address}\"", 0));
        return Task.FromResult(Outcome<long>.Success(added || LocalFile(entry, snapshot.FromCache) is not null ? 0 : entry.Size));
    });

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>, downloading it first if needed.
    /// The handle holds the asset until it is released.
    /// </summary>
    public AssetOperation<T> LoadAssetAsync<T>(string address) where T : class
    {
        var op = Run<T>(address, (op, ct) => WithRebuild(async () =>
        {
            var (bytes, error, damaged) = await ReadAsset(address, op, ct).ConfigureAwait(false);
            if (bytes is null) return Outcome<T>.Failure(error!, null, damaged);
            return Decode<T>(bytes, address);
        }, ct));
        Interlocked.Increment(ref liveHandles);
        op.OnReleased = _ => Interlocked.Decrement(ref liveHandles);
        return op;
    }

    /// <summary>Releases a handle; the same as <see cref="AssetOperation.Release"/>.</summary>
    public void Release(AssetOperation? handle) => handle?.Release();

    /// <summary>True when the active catalogue or the added content knows <paramref name="address"/>.</summary>
    public bool Contains(string address) => active is { } snapshot && snapshot.TryGet(address, out _, out _);

    /// <summary>
    /// Reads the added content's catalogue again (after an import wrote to it). A catalogue that cannot be read is
    /// reported and the one read before stays in use. True when the new one is in use (or there is none at all).
    /// </summary>
    public bool ReloadAddedContent()
    {
        if (options.AddedFolder is null) return true;
        var path = Path.Combine(options.AddedFolder, ContentCatalogue.FILE_NAME);
        ContentCatalogue? added = null;
        if (File.Exists(path))
        {
            try
            {
                added = ReadCatalogueFile(path, "added");
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Asset catalogue: the catalogue of the added content could not be read, the one read before stays: {ex.Message}");
                return false;
            }
        }
        var snapshot = active;
        addedCatalogue = added;
        if (snapshot is not null) active = snapshot with { Added = added };
        return true;
    }

    /// <summary>
    /// Reads one of the app's built-in resources by path ("Json/datatable_level"); the extension may be left off,
    /// as the built-in copies of the tables are named. False when there is no such resource.
    /// </summary>
    public bool TryLoadBuiltInText(string path, out string text)
    {
        text = "";
        if (options.ResourcesFolder is null || !ContentCatalogue.IsSafeRelativePath(path)) return false;
        foreach (var candidate in new[] { path, path + ".json", path + ".txt", path + ".bytes" })
        {
            var full = Path.Combine(options.ResourcesFolder, candidate);
            if (!File.Exists(full)) continue;
            try
            {
                text = DecodeText(DataFile.ReadBounded(full, options.MaxCatalogueBytes, options.ResourcesFolder));
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Built-in resource {path} could not be read: {ex.Message}");
                return false;
            }
        }
        return false;
    }

    public void Dispose()
    {
        disposing.Cancel();
        remote?.Dispose();
        nestedDepth.Dispose();
        nestedDamage.Dispose();
    }

    private Outcome<bool> UpdateFailed(string reason)
    {
        Log.Error($"Asset catalogue: the update was not applied, content version {ContentVersion} stays in use: {reason}");
        return Outcome<bool>.Failure(reason, false);
    }

    private sealed record RemoteCatalogue(ContentCatalogue Catalogue, byte[] Bytes, byte[] Signature);

    private async Task<(RemoteCatalogue?, string?)> FetchRemoteCatalogue(CancellationToken ct)
    {
        if (options.RemoteLocation is null) return (null, "no remote content location is set");
        if (options.CataloguePublicKey is null) return Refused("no key to check a remote catalogue with is set");
        IContentSource source;
        try
        {
            source = Remote()!;
        }
        catch (ArgumentException ex)
        {
            return (null, ex.Message);
        }
        try
        {
            var bytes = await source.FetchAsync(ContentCatalogue.FILE_NAME, options.MaxCatalogueBytes, null, ct).ConfigureAwait(false);
            var signature = await source.FetchAsync(CatalogueSignature.FILE_NAME, CatalogueSignature.SIGNATURE_BYTES, null, ct).ConfigureAwait(false);
            // Nothing of an unsigned catalogue is read, not even its version.
            if (SignatureProblem(bytes, signature) is { } unsigned) return Refused("the remote catalogue " + unsigned);
            var catalogue = ContentCatalogue.Parse(bytes, out var refused);
            // A catalogue with a refused entry is not applied at all: installing the rest would leave that address stale.
            if (refused.Count > 0) return Refused($"the remote catalogue has entries that are refused: {string.Join("; ", refused)}");
            // Before the version floor: a catalogue that is no longer current must not raise it.
            if (ExpiryProblem(catalogue) is { } expiry)
            {
                options.Notify?.Invoke(expiry.Notice);
                return Refused("the remote catalogue " + expiry.Problem);
            }
            if (CheckAgainstHighest(catalogue.ContentVersion, catalogue.ContentsHash(), ContentCatalogue.Hash(bytes)) is { } stale) return Refused("the remote catalogue " + stale);
            return (new RemoteCatalogue(catalogue, bytes, signature), null);
        }
        catch (ContentFetchException ex)
        {
            return Refused($"the remote catalogue could not be fetched: {ex.Message}");
        }
        catch (InvalidDataException ex)
        {
            return Refused($"the remote catalogue could not be read: {ex.Message}");
        }

        static (RemoteCatalogue?, string?) Refused(string message)
        {
            Log.Error("Asset catalogue: " + message);
            return (null, message);
        }
    }

    /// <summary>
    /// Why a signed remote catalogue is not current, for the log and for the player, or null while it is. Without an
    /// expiry a server could hold the game on it forever, so one without is refused like one that ran out.
    /// </summary>
    private (string Problem, string Notice)? ExpiryProblem(ContentCatalogue catalogue)
    {
        const string KEPT = " The songs you have stay in use.";
        if (catalogue.Expires is not { } expires)
            return ("carries no expiry time; it is refused", "The content server sent a catalogue without an expiry time, so no update was taken." + KEPT);
        var now = new DateTimeOffset((options.Clock ?? SystemClock.Instance).UtcNow, TimeSpan.Zero);
        if (now <= expires + options.ExpiryLeeway) return null;
        var when = expires.UtcDateTime.ToString(ContentCatalogue.EXPIRES_FORMAT, System.Globalization.CultureInfo.InvariantCulture);
        return ($"expired at {when} (this machine's clock says {now.UtcDateTime.ToString(ContentCatalogue.EXPIRES_FORMAT, System.Globalization.CultureInfo.InvariantCulture)}); it is refused",
            $"The content server's catalogue ran out on {expires.UtcDateTime:yyyy-MM-dd}, so no update was taken: the server may be holding updates back." + KEPT);
    }

    /// <summary>Why a catalogue's signature is not good enough, or null when it is the program's key's signature of these bytes.</summary>
    private string? SignatureProblem(byte[] catalogue, byte[]? signature)
    {
        if (options.CataloguePublicKey is not { } key) return "cannot be checked: no key to check it with is set";
        if (signature is null) return "carries no signature";
        return CatalogueSignature.Verify(catalogue, signature, key) ? null : "is not signed by the key the program holds";
    }

    private byte[]? ReadCachedSignature()
    {
        var path = Path.Combine(options.CacheFolder, CatalogueSignature.FILE_NAME);
        try
        {
            return File.Exists(path) ? DataFile.ReadBounded(path, CatalogueSignature.SIGNATURE_BYTES, options.CacheFolder) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Refuses a signed catalogue older than the highest version ever accepted (a replay of an old one, which would
    /// bring back what an update fixed) or of that same version with other contents; records a higher one. The
    /// contents are told by <paramref name="hash"/>, which leaves the expiry out (re-signing to push it back changes
    /// nothing else); a record made before catalogues expired holds the hash of the whole file, <paramref name="fileHash"/>.
    /// </summary>
    private string? CheckAgainstHighest(long version, string hash, string fileHash)
    {
        var path = Path.Combine(options.CacheFolder, HIGHEST_VERSION_FILE);
        var (highest, highestHash) = ReadHighest(path);
        var floor = Math.Max(highest, builtIn?.ContentVersion ?? -1);
        if (version < floor) return $"has version {version}, older than version {floor} already seen; it is refused";
        if (version == highest && highestHash is not null && highestHash != hash && highestHash != fileHash)
            return $"has version {version}, which was already seen with other contents; it is refused";
        if (version > highest)
        {
            Directory.CreateDirectory(tempFolder);
            var temp = Path.Combine(tempFolder, HIGHEST_VERSION_FILE + ".new");
            WriteDurably(temp, System.Text.Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + hash));
            File.Move(temp, path, overwrite: true);
        }
        return null;
    }

    private (long Version, string? Hash) ReadHighest(string path)
    {
        try
        {
            if (!File.Exists(path)) return (-1, null);
            var parts = System.Text.Encoding.ASCII.GetString(DataFile.ReadBounded(path, 256, options.CacheFolder)).Split(' ');
            if (parts.Length == 2 && long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)) return (v, parts[1]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Asset catalogue: {path} could not be read: {ex.Message}");
        }
        // An unreadable record falls back on the versions at hand; the cached catalogue's is one of them.
        return (active?.FromCache == true ? active.Catalogue.ContentVersion : -1, null);
    }

    /// <summary>The remote source, made once even when loads ask for it side by side.</summary>
    private IContentSource? Remote()
    {
        if (Volatile.Read(ref remote) is { } existing) return existing;
        var made = OpenRemote();
        if (made is null) return null;
        var winner = Interlocked.CompareExchange(ref remote, made, null);
        if (winner is null) return made;
        made.Dispose();
        return winner;
    }

    private IContentSource? OpenRemote() =>
        options.RemoteLocation is null ? null : ContentSource.FromLocation(options.RemoteLocation, options.RemotePath, options.StallTimeout);

    private async Task<(byte[]?, string?, bool Damaged)> ReadAsset(string address, AssetOperation op, CancellationToken ct)
    {
        var snapshot = active;
        if (snapshot is null) return (null, "the catalogue is not initialised", false);
        if (!snapshot.TryGet(address, out var entry, out var added)) return (null, $"no asset has the address \"{address}\"", false);
        if (added)
        {
            var (addedBytes, addedError) = await ReadAdded(entry, ct).ConfigureAwait(false);
            return (addedBytes, addedError, false);
        }
        var local = LocalFile(entry, snapshot.FromCache);
        if (local is not null)
        {
            byte[] bytes;
            try
            {
                bytes = ReadLocal(local, entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                bytes = [];
                Log.Error($"Asset catalogue: {local} could not be read: {ex.Message}");
            }
            if (Verify(entry, bytes) is not { } mismatch) return (bytes, null, false);
            verified.TryRemove(local, out _);
            Log.Error($"Asset catalogue: {local} no longer matches its entry: {mismatch}");
            if (!snapshot.FromCache) return (null, mismatch, true);
        }
        if (!snapshot.FromCache) return (null, DescribeBadBuiltIn(entry), true);
        // A file the built-in content holds too comes back with a rebuild when it cannot be had from the remote.
        var inBuiltIn = builtIn is { } b && (b.TryGet(entry.Address, out var own) && own.Sha256 == entry.Sha256 || FindBuiltInByHash(entry) is not null);
        // A cached catalogue whose file went missing (or went bad) gets it again from where it came from.
        if (options.RemoteLocation is null) return (null, $"the file of \"{address}\" is missing and no remote location is set", inBuiltIn);
        try
        {
            var source = Remote()!;
            var bytes = await source.FetchAsync(entry.File, entry.Size, n => op.ReportProgress((float)n / Math.Max(1, entry.Size)), ct).ConfigureAwait(false);
            if (Verify(entry, bytes) is { } mismatch) return (null, mismatch, inBuiltIn);
            Directory.CreateDirectory(filesFolder);
            Directory.CreateDirectory(tempFolder);
            StoreVerified(entry, bytes);
            return (bytes, null, false);
        }
        catch (Exception ex) when (ex is ContentFetchException or ArgumentException or IOException)
        {
            return (null, ex.Message, inBuiltIn);
        }
    }

    /// <summary>
    /// Runs a load, and when it failed on a damaged built-in file, makes the built-in content again (or waits for the
    /// rebuild already under way) and runs it once more. A load that started before a rebuild ended and failed
    /// after it needs no rebuild of its own: it read the folder while it was being made.
    /// </summary>
    private async Task<Outcome<T>> WithRebuild<T>(Func<Task<Outcome<T>>> load, CancellationToken ct)
    {
        var ended = RebuildsEnded;
        var outcome = await load().ConfigureAwait(false);
        if (!outcome.Damaged || options.RebuildBuiltIn is null) return outcome;
        if (rebuilding || RebuildsEnded == ended)
        {
            if (await RebuildOnce(outcome.Error!).WaitAsync(ct).ConfigureAwait(false) is { } failure)
                return Outcome<T>.Failure($"{outcome.Error}; the content could not be made again: {failure}", outcome.Value, damaged: true);
        }
        return await load().ConfigureAwait(false);
    }

    /// <summary>
    /// Makes the built-in content again (<see cref="AssetCatalogueOptions.RebuildBuiltIn"/>) and reads its catalogue
    /// anew; loads that find damage while it runs wait for this one, and a rebuild already under way is joined. It
    /// fails, marked <see cref="AssetOperation.Damaged"/>, with the reason the content could not be made.
    /// </summary>
    public AssetOperation<bool> RebuildBuiltIn(string reason) => Run<bool>("RebuildBuiltIn", async (op, ct) =>
        await RebuildOnce(reason).WaitAsync(ct).ConfigureAwait(false) is { } failure
            ? Outcome<bool>.Failure(failure, false, damaged: true)
            : Outcome<bool>.Success(true));

    private Task<string?> RebuildOnce(string reason)
    {
        lock (rebuildGate)
        {
            if (rebuild is { IsCompleted: false }) return rebuild;
            if (options.RebuildBuiltIn is null) return Task.FromResult<string?>("the built-in content cannot be made again here");
            rebuildProgress = 0f;
            rebuilding = true;
            rebuild = Task.Run(() => Rebuild(reason));
            return rebuild;
        }
    }

    private async Task<string?> Rebuild(string reason)
    {
        string? failure = null;
        try
        {
            Log.Error($"Asset catalogue: the built-in content is damaged ({reason}); it is made again");
            options.RebuildBuiltIn!(reason, new ProgressSink(this));
            var fresh = ReadCatalogueFile(Path.Combine(options.BuiltInFolder, ContentCatalogue.FILE_NAME), "built-in");
            await catalogueGate.WaitAsync(disposing.Token).ConfigureAwait(false);
            try
            {
                // Content is a function of the code, so the rebuilt catalogue is the one checked at start; another one
                // is still the code's own and is taken, but it is worth a line.
                if (builtIn is { } before && !before.ToJson().AsSpan().SequenceEqual(fresh.ToJson()))
                    Log.Warning($"Asset catalogue: the rebuilt content (version {fresh.ContentVersion}) differs from the content the program started with (version {before.ContentVersion})");
                builtIn = fresh;
                verified.Clear();
                if (active is { FromCache: false } snapshot) active = snapshot with { Catalogue = fresh };
            }
            finally
            {
                catalogueGate.Release();
            }
            Log.Info($"Asset catalogue: the built-in content was made again, {fresh.Entries.Count} assets");
        }
        catch (OperationCanceledException)
        {
            failure = "the catalogue was closed";
        }
        catch (Exception ex)
        {
            failure = ex.Message;
            Log.Error($"Asset catalogue: the built-in content could not be made again: {ex}");
        }
        rebuildError = failure;
        Interlocked.Increment(ref rebuildsEnded);
        rebuilding = false;
        return failure;
    }

    private sealed class ProgressSink(AssetCatalogue owner) : IProgress<float>
    {
        public void Report(float value) => owner.rebuildProgress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A file of the added content: there is nowhere else to get it from, so a bad one fails the load.</summary>
    private async Task<(byte[]?, string?)> ReadAdded(CatalogueEntry entry, CancellationToken ct)
    {
        var path = Path.Combine(options.AddedFolder!, entry.File);
        try
        {
            // Bounded by the entry's size and kept inside the folder, as the game's own files are.
            var bytes = await Task.Run(() => DataFile.ReadBounded(path, entry.Size, options.AddedFolder), ct).ConfigureAwait(false);
            return Verify(entry, bytes) is { } mismatch ? (null, mismatch) : (bytes, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"the file of \"{entry.Address}\" could not be read: {ex.Message}");
        }
    }

    private string DescribeBadBuiltIn(CatalogueEntry entry)
    {
        var path = Path.Combine(options.BuiltInFolder, entry.File);
        try
        {
            if (!File.Exists(path)) return $"the built-in file of \"{entry.Address}\" is missing";
            return Verify(entry, ReadLocal(path, entry)) ?? $"the built-in file of \"{entry.Address}\" could not be verified";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the built-in file of \"{entry.Address}\" could not be read: {ex.Message}";
        }
    }

    private Outcome<T> Decode<T>(byte[] bytes, string address) where T : class
    {
        var decode = FindLoader(typeof(T));
        if (decode is null) return Outcome<T>.Failure($"no loader is registered for {typeof(T).Name}", null);
        nestedDamage.Value = false;
        try
        {
            return Outcome<T>.Success((T)decode(bytes, address));
        }
        catch (Exception ex)
        {
            return Outcome<T>.Failure($"\"{address}\" could not be read as {typeof(T).Name}: {ex.Message}", null, damaged: nestedDamage.Value);
        }
    }

    // Set by a nested load that found a built-in file damaged or gone: the template reader words the failure as a
    // problem of its own, and the load of the template that referred to it is then one a rebuild can mend.
    private readonly ThreadLocal<bool> nestedDamage = new();

    // Nested loads run inside the decoder of the asset that refers to them, on its thread.
    private readonly ThreadLocal<int> nestedDepth = new();

    /// <summary>The loader of <paramref name="type"/> or of its nearest base type that has one.</summary>
    private Func<ReadOnlyMemory<byte>, string, object>? FindLoader(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (loaders.TryGetValue(t, out var decode)) return decode;
        return null;
    }

    /// <summary>Loads an asset a template refers to, on the template's loader thread; the template owns it.</summary>
    private object? LoadNested(string address, Type type, string from)
    {
        if (nestedDepth.Value >= MAX_NESTED_LOADS) throw new InvalidDataException($"assets refer to each other too deeply (from \"{from}\")");
        var snapshot = active ?? throw new InvalidOperationException("the catalogue is not initialised");
        if (!snapshot.TryGet(address, out var entry, out var added)) return null;
        var local = added ? Path.Combine(options.AddedFolder!, entry.File)
            : LocalFile(entry, snapshot.FromCache) ?? throw (snapshot.FromCache ? new InvalidDataException($"the file of \"{address}\" is not here") : Damage($"the file of \"{address}\" is not here"));
        byte[] bytes;
        try
        {
            bytes = added ? DataFile.ReadBounded(local, entry.Size, options.AddedFolder) : ReadLocal(local, entry);
        }
        catch (Exception ex) when (!added && ex is IOException or UnauthorizedAccessException)
        {
            throw Damage($"the file of \"{address}\" could not be read: {ex.Message}");
        }
        if (Verify(entry, bytes) is { } mismatch)
        {
            if (added) throw new InvalidDataException(mismatch);
            verified.TryRemove(local, out _);
            throw Damage(mismatch);
        }
        var decode = FindLoader(type) ?? throw new InvalidDataException($"no loader is registered for {type.Name}");
        nestedDepth.Value++;
        try
        {
            return decode(bytes, address);
        }
        finally
        {
            nestedDepth.Value--;
        }
    }

    private InvalidDataException Damage(string message)
    {
        nestedDamage.Value = true;
        return new InvalidDataException(message);
    }

    /// <summary>The verified local file of an entry, or null when it has to be downloaded.</summary>
    private string? LocalFile(CatalogueEntry entry, bool fromCache)
    {
        if (fromCache)
        {
            var cachedFile = Path.Combine(filesFolder, entry.Sha256);
            if (IsVerified(cachedFile, entry)) return cachedFile;
        }
        if (builtIn is null) return null;
        // The built-in copy serves whenever it holds the same bytes, whichever catalogue is active.
        var same = builtIn.TryGet(entry.Address, out var b) && b.Sha256 == entry.Sha256 ? b : FindBuiltInByHash(entry);
        if (same is null) return null;
        var file = Path.Combine(options.BuiltInFolder, same.File);
        return IsVerified(file, entry) ? file : null;
    }

    private CatalogueEntry? FindBuiltInByHash(CatalogueEntry entry)
    {
        foreach (var e in builtIn!.Entries)
            if (e.Sha256 == entry.Sha256 && e.Size == entry.Size) return e;
        return null;
    }

    private bool IsVerified(string path, CatalogueEntry entry)
    {
        if (verified.ContainsKey(path)) return true;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != entry.Size) return false;
            if (Verify(entry, ReadLocal(path, entry)) is not null) return false;
            verified[path] = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a local file of an entry: never more than the entry's size (a file grown to gigabytes costs nothing to
    /// refuse) and never through a symbolic link that leads out of the folder the file belongs to.
    /// </summary>
    private byte[] ReadLocal(string path, CatalogueEntry entry)
    {
        var root = path.StartsWith(filesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? options.CacheFolder : options.BuiltInFolder;
        return DataFile.ReadBounded(path, entry.Size, root);
    }

    private static string? Verify(CatalogueEntry entry, byte[] bytes)
    {
        if (bytes.LongLength != entry.Size) return $"{entry.File}: {bytes.LongLength} bytes where the catalogue says {entry.Size}";
        var hash = ContentCatalogue.Hash(bytes);
        return hash == entry.Sha256 ? null : $"{entry.File}: the SHA-256 is {hash}, the catalogue says {entry.Sha256}";
    }

    private void StoreVerified(CatalogueEntry entry, byte[] bytes)
    {
        var target = Path.Combine(filesFolder, entry.Sha256);
        var temp = Path.Combine(tempFolder, entry.Sha256 + "." + Guid.NewGuid().ToString("N") + ".part");
        WriteDurably(temp, bytes);
        File.Move(temp, target, overwrite: true);
        verified[target] = true;
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    private ContentCatalogue ReadCatalogueFile(string path, string what)
    {
        var root = what switch { "built-in" => options.BuiltInFolder, "added" => options.AddedFolder!, _ => options.CacheFolder };
        var catalogue = ContentCatalogue.Parse(DataFile.ReadBounded(path, options.MaxCatalogueBytes, root), out var refused);
        foreach (var r in refused) Log.Error($"Asset catalogue: the {what} catalogue's {r}; the entry is refused");
        return catalogue;
    }

    /// <summary>Removes half-written downloads and files that the cached catalogue no longer names.</summary>
    private void CleanCache()
    {
        try
        {
            if (Directory.Exists(tempFolder))
                foreach (var f in Directory.EnumerateFiles(tempFolder)) File.Delete(f);
            if (!Directory.Exists(filesFolder)) return;
            var keep = new HashSet<string>(StringComparer.Ordinal);
            if (active!.FromCache)
                foreach (var e in active.Catalogue.Entries) keep.Add(e.Sha256);
            foreach (var f in Directory.EnumerateFiles(filesFolder))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Asset catalogue: the download cache could not be tidied: {ex.Message}");
        }
    }

    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Runs the work in the background and finishes the operation on the main thread.</summary>
    private AssetOperation<T> Run<T>(string name, Func<AssetOperation<T>, CancellationToken, Task<Outcome<T>>> work)
    {
        var op = new AssetOperation<T>(name);
        var ct = disposing.Token;
        _ = Task.Run(async () =>
        {
            Outcome<T> outcome;
            try
            {
                outcome = await work(op, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                outcome = Outcome<T>.Failure("the catalogue was closed", default);
            }
            catch (Exception ex)
            {
                Log.Error($"Asset catalogue: {name} failed: {ex.Message}");
                outcome = Outcome<T>.Failure(ex.Message, default);
            }
            if (outcome.Error is not null && !string.Equals(name, "CheckForCatalogUpdates", StringComparison.Ordinal))
                Log.Warning($"Asset catalogue: {name}: {outcome.Error}");
            post(() =>
            {
                if (outcome.Error is null) op.Succeed(outcome.Value!);
                else op.Fail(outcome.Error, outcome.Value, outcome.Damaged);
            });
        }, CancellationToken.None);
        return op;
    }

    private sealed record Snapshot(ContentCatalogue Catalogue, bool FromCache, ContentCatalogue? Added = null)
    {
        /// <summary>The entry of an address in the active catalogue, else in the added content.</summary>
        public bool TryGet(string address, out CatalogueEntry entry, out bool added)
        {
            added = false;
            if (Catalogue.TryGet(address, out entry)) return true;
            added = Added is not null && Added.TryGet(address, out entry);
            return added;
        }
    }

    private readonly record struct Outcome<T>(T? Value, string? Error, bool Damaged = false)
    {
        public static Outcome<T> Success(T value) => new(value, null);
        public static Outcome<T> Failure(string error, T? value, bool damaged = false) => new(value, error, damaged);
    }
}
