using System.Numerics;

namespace Lumenfall.Engine;

public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A value tween: interpolates from a start value to an end value over a duration with an ease, writing each step
/// through a setter. Configure it fluently right after creating it; it starts on the next tween update.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    private float elapsed;
    private int completedLoops;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public object? Target { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Elapsed seconds in the current loop, delay excluded.</summary>
    public float Elapsed => elapsed;

    private Action? onUpdate;
    private Action? onComplete;
    private Action? onKill;
    private Action? onStart;
    private bool startFired;
    private float delayLeft;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        delayLeft = seconds;
        return this;
    }

    /// <summary>Runs on real time instead of scaled time, so it keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Ties the tween to an object or component: it is killed when that is destroyed.</summary>
    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops until killed.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Apply(LoopKind == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f, completedLoops);
            IsComplete = true;
            SafeInvoke(onComplete);
        }
        IsActive = false;
        SafeInvoke(onKill);
    }

    /// <summary>Jumps to the end and completes now.</summary>
    public void Complete() => Kill(true);

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween has finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (!IsPlaying) return true;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!startFired)
        {
            startFired = true;
            Begin();
            SafeInvoke(onStart);
        }
        elapsed += dt;
        while (true)
        {
            var t = Duration <= 0f ? 1f : MathF.Min(elapsed / Duration, 1f);
            var forward = LoopKind != LoopType.Yoyo || completedLoops % 2 == 0;
            Apply(forward ? t : 1f - t, completedLoops);
            SafeInvoke(onUpdate);
            if (!IsActive) return false;
            if (t < 1f) return true;
            completedLoops++;
            if (Loops > 0 && completedLoops >= Loops)
            {
                IsComplete = true;
                IsActive = false;
                SafeInvoke(onComplete);
                SafeInvoke(onKill);
                return false;
            }
            elapsed = Duration <= 0f ? 0f : elapsed - Duration;
            if (Duration <= 0f) return true;
        }
    }

    /// <summary>Takes the start value when the tween starts (after its delay).</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value at progress <paramref name="t"/> in [0, 1] of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float t, int loop);

    protected float Eased(float t) => Easing.Evaluate(EaseType, t);

    private static void SafeInvoke(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error($"Exception in a tween callback: {ex}");
        }
    }
}

/// <summary>A tween of any interpolatable value type.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T from;
    private readonly T to;
    private bool hasFrom;

    internal Tween(Func<T>? getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.to = to;
        this.lerp = lerp;
        Duration = duration;
    }

    public T StartValue => from;
    public T EndValue => to;

    /// <summary>Starts from this value instead of the value read when the tween starts.</summary>
    public Tween<T> From(T value)
    {
        from = value;
        hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom && getter is not null) from = getter();
        hasFrom = true;
    }

    protected override void Apply(float t, int loop)
    {
        if (!hasFrom) Begin();
        setter(lerp(from, to, Eased(t)));
    }
}

/// <summary>The world's tweens, updated once per frame after the routines.</summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> active = new(64);
    private readonly List<Tween> added = new(16);
    private bool updating;

    internal TweenManager(World world) => this.world = world;

    public int Count => active.Count + added.Count;

    public Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new Tween<float>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new Tween<Vector2>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new Tween<Vector3>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t));

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Add(new Tween<Color>(getter, setter, to, duration, Color.LerpUnclamped));

    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Add(new Tween<Quaternion>(getter, setter, to, duration, static (a, b, t) => Quaternion.Slerp(a, b, t)));

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each step.</summary>
    public Tween<float> Value(float from, float to, float duration, Action<float> setter) =>
        Add(new Tween<float>(null, setter, to, duration, static (a, b, t) => a + (b - a) * t)).From(from);

    /// <summary>A number count-up: writes the rounded-down value at each step, and exactly <paramref name="to"/> at the end.</summary>
    public Tween<float> CountUp(int from, int to, float duration, Action<int> write)
    {
        var tween = Value(from, to, duration, v => write((int)MathF.Floor(v)));
        tween.SetEase(Ease.Linear);
        tween.OnComplete(() => write(to));
        return tween;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = false)
    {
        var t = Value(0f, 1f, 0f, static _ => { });
        t.SetDelay(seconds).SetUpdate(ignoreTimeScale).OnComplete(action);
        return t;
    }

    public Tween<TValue> Add<TValue>(Tween<TValue> tween) where TValue : struct
    {
        tween.Manager = this;
        if (updating) added.Add(tween);
        else active.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween tied to <paramref name="target"/>.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        return KillIn(active, target, complete) + KillIn(added, target, complete);
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i].Target, target) || !list[i].IsActive) continue;
            list[i].Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in added) t.Kill();
        active.Clear();
        added.Clear();
    }

    internal void Update()
    {
        updating = true;
        var scaled = world.Time.DeltaTime;
        var unscaled = world.Time.UnscaledDeltaTime;
        var w = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Step(t.IgnoreTimeScale ? unscaled : scaled)) active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
        updating = false;
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
    }
}
