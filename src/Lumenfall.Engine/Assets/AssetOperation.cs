namespace Lumenfall.Engine;

public enum AssetStatus
{
    /// <summary>Still running (or never started).</summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// A running or finished catalogue operation: a load, a size query, an initialisation, an update. It finishes on the
/// main thread, where <see cref="AssetOperation{T}.Completed"/> runs; until then it can be polled (<see cref="IsDone"/>,
/// <see cref="PercentComplete"/>). A load's handle holds its asset until <see cref="Release"/>.
/// </summary>
public abstract class AssetOperation
{
    private volatile float progress;
    private int released;

    protected AssetOperation(string name) => Name = name;

    /// <summary>What the operation works on: an address, or the operation's kind.</summary>
    public string Name { get; }

    public AssetStatus Status { get; private protected set; }

    public bool IsDone => Status != AssetStatus.None;

    /// <summary>From 0 to 1; a load reports the bytes read or downloaded so far.</summary>
    public float PercentComplete => IsDone ? 1f : progress;

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private protected set; }

    /// <summary>
    /// The load failed because a file of the built-in content is damaged or gone and could not be made again (see
    /// <see cref="AssetCatalogueOptions.RebuildBuiltIn"/>): trying again may rebuild it, unlike a load of a file that
    /// is whole but cannot be read.
    /// </summary>
    public bool Damaged { get; private protected set; }

    /// <summary>False once released: the handle no longer holds its result.</summary>
    public bool IsValid => Volatile.Read(ref released) == 0;

    internal Action<AssetOperation>? OnReleased { get; set; }

    /// <summary>Drops the result and lets the catalogue forget the handle; a completion that has not arrived yet is dropped too.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
        {
            Log.Warning($"Asset handle '{Name}' was released twice");
            return;
        }
        DropResult();
        OnReleased?.Invoke(this);
    }

    internal void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 0.999f);

    private protected abstract void DropResult();
}

/// <summary>An operation with a result of type <typeparamref name="T"/>.</summary>
public sealed class AssetOperation<T> : AssetOperation
{
    private Action<AssetOperation<T>>? completed;

    internal AssetOperation(string name) : base(name)
    {
    }

    /// <summary>The result once <see cref="AssetOperation.Status"/> is Succeeded; default otherwise and after release.</summary>
    public T? Result { get; private set; }

    /// <summary>Runs on the main thread when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AssetOperation<T>>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone)
            {
                value(this);
                return;
            }
            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Finishes the operation. Call on the main thread only.</summary>
    internal void Succeed(T result)
    {
        if (IsDone) return;
        if (!IsValid) return;
        Result = result;
        Status = AssetStatus.Succeeded;
        Fire();
    }

    /// <summary>Fails the operation. Call on the main thread only.</summary>
    internal void Fail(string error, T? fallback = default, bool damaged = false)
    {
        if (IsDone) return;
        if (!IsValid) return;
        Result = fallback;
        Error = error;
        Damaged = damaged;
        Status = AssetStatus.Failed;
        Fire();
    }

    private void Fire()
    {
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    private protected override void DropResult()
    {
        Result = default;
        completed = null;
    }
}
