namespace Lumenfall.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Lifecycle calls arrive in a fixed order:
/// <c>Awake</c> when the object first becomes live and active, <c>OnEnable</c>, <c>Start</c> before the first
/// <c>Update</c>, then <c>Update</c> and <c>LateUpdate</c> each frame, <c>OnDisable</c>, <c>OnDestroy</c>.
/// An object is live once it stands in a scene of a world; objects built outside a scene (templates) get no calls.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Running;
    internal bool StartQueued;
    internal int UpdateIndex = -1;
    internal int LateUpdateIndex = -1;
    internal List<Routine>? Routines;
    internal bool UpdatesSuspended;

    // Which phases a type takes part in is found by reflection once per type; finding it as the component is made
    // keeps it out of the frame in play where a pooled or sleeping copy first wakes.
    protected Component() => World.FindPhases(GetType());

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The world the object lives in; null for an object outside any scene.</summary>
    public World? World => GameObject.World;

    /// <summary>The world's clock. Only valid on a live object.</summary>
    public GameTime Time => RequireWorld().Time;

    /// <summary>The world's input state. Only valid on a live object.</summary>
    public InputState Input => RequireWorld().Input;

    public string Name => GameObject.Name;

    /// <summary>True once <see cref="World.Destroy(Component)"/> has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no Update; switching fires OnEnable/OnDisable on a live, active object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Running;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a step routine owned by this component; its first step runs now.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => RequireWorld().Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) World?.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World?.Routines.StopAll(this);

    /// <summary>
    /// Takes an idle component out of the per-frame Update and LateUpdate calls (false) or puts it back (true), so
    /// that hundreds of resting effects cost nothing until they have work again. Lifecycle calls are unaffected.
    /// </summary>
    protected void SetReceivesUpdates(bool value)
    {
        if (UpdatesSuspended == !value) return;
        UpdatesSuspended = !value;
        GameObject?.World?.OnUpdatesSuspendedChanged(this);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger collider of this object started to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger collider of this object stopped overlapping <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Makes now what the component would otherwise make on its first use (buffers, bindings, pictures), whether its
    /// object is switched on or not: <see cref="World.Prepare"/> calls it over a level while it loads, so a part
    /// first shown in the middle of a run (a pooled burst, the twin-ball look) allocates nothing then.
    /// </summary>
    protected internal virtual void Prepare() { }

    /// <summary>Called on the copy after <see cref="World.Instantiate(GameObject, Transform?, bool)"/> copied the fields.</summary>
    protected internal virtual void OnCloned(Component source) { }

    private World RequireWorld() =>
        GameObject.World ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene yet");

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
