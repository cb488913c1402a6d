/*
 * Animates one rectangle's position, scale or alpha between two configured states and calls the
 * caller's action at the end. Play checks the target and the kind of animation, then PlayIn or
 * PlayOut either settles at once or stores a tick handler and an end handler in onPlayEvent and
 * onPlayEnd. Run then waits out the delay and drives those two fields through XTimer, with
 * Progress turning the elapsed value into a fraction. Resume and Stop set the start or final state
 * directly, without touching the handlers.
 */
namespace Lumenfall.Game.UI.Toolkit;

#pragma warning disable IDE1006 // the animation's field names are the ones the panels set
public enum AnimatonModeEnum
{
    Nothing = 0,
    Move = 1,
    Scale = 2,
    Alpha = 3,
    Rotation = 4,
}

/// <summary>
/// Picks the directions that animate: Once and StartPlay only the way in, EndPlay only the way out,
/// PingPong both.
/// </summary>
public enum PlayMode
{
    Once = 0,
    PingPong = 1,
    StartPlay = 2,
    EndPlay = 3,
}

/// <summary>
/// One configured move, scale or fade of a rectangle, played in (mode 0: origin to final) or out (mode 1: final to
/// origin) after an optional delay. Which directions really animate depends on the play mode; the other direction
/// only puts the target where it would end.
/// </summary>
public sealed class UIAnimation : Component
{
    public AnimatonModeEnum animationMode;
    public RectTransform? targetRect;
    public PlayMode playMode;
    public bool isCurve;
    public AnimationClipCurve? curve;
    public float time = 0.3f;
    public float delayTime;
    public float targetAplha;
    public Vector3 originPos;
    public Vector3 finalPos;
    public Vector2 originSize = Vector2.One;
    public Vector2 finalSize = Vector2.One;

    /// <summary>
    /// PlayIn and PlayOut overwrite this and onPlayEnd whenever they animate, so a handler assigned
    /// earlier is lost. The second argument is the time Run was called, which the handlers set here
    /// ignore.
    /// </summary>
    [NonCloned] public Action<float, float>? onPlayEvent;
    [NonCloned] public Action? onPlayEnd;
    [NonCloned] private Routine? delayRoutine;

    /// <summary>
    /// A move rests at its final position until it is played.
    /// </summary>
    protected override void Start()
    {
        if (animationMode == AnimatonModeEnum.Move && targetRect is not null) targetRect.LocalPosition = finalPos;
    }

    /// <summary>
    /// The action is dropped when there is no target. With isEditor the handlers are set but no
    /// timer starts, which leaves the caller to invoke them.
    /// </summary>
    public void Play(Action? action, int mode, bool isEditor = false)
    {
        if (targetRect is null) return;
        switch (animationMode)
        {
            // With nothing to animate the action runs at once, so a caller waiting for the end
            // still goes on.
            case AnimatonModeEnum.Nothing:
                action?.Invoke();
                return;
            case AnimatonModeEnum.Rotation:
                return;
        }
        if (mode == 0) PlayIn(action, isEditor);
        else if (mode == 1) PlayOut(action, isEditor);
    }

    private void PlayIn(Action? action, bool isEditor)
    {
        var target = targetRect!;
        if (playMode == PlayMode.EndPlay)
        {
            if (animationMode == AnimatonModeEnum.Move)
            {
                target.LocalPosition = finalPos;
                action?.Invoke();
            }
            else if (animationMode == AnimatonModeEnum.Scale) action?.Invoke();
            return;
        }
        switch (animationMode)
        {
            case AnimatonModeEnum.Move:
                target.LocalPosition = originPos;
                onPlayEvent = (n, _) => MoveTo(originPos, finalPos, Progress(n, true));
                // Sets the exact end position before the action runs, because the last tick need
                // not land on it.
                onPlayEnd = () =>
                {
                    target.LocalPosition = finalPos;
                    action?.Invoke();
                };
                break;
            case AnimatonModeEnum.Scale:
                target.LocalScale = ScaleOf(originSize);
                onPlayEvent = (n, _) => target.LocalScale = ScaleOf(Vector2.Lerp(originSize, finalSize, Progress(n, true)));
                onPlayEnd = () =>
                {
                    target.LocalScale = ScaleOf(finalSize);
                    action?.Invoke();
                };
                break;
            case AnimatonModeEnum.Alpha:
                var group = Group();
                // Fades from targetAplha up to 1: with targetAplha 0.2 and progress 0.5 the alpha
                // is 0.2 + 0.8 * 0.5 = 0.6.
                onPlayEvent = (n, _) => group.Alpha = targetAplha + (1f - targetAplha) * Progress(n, true);
                onPlayEnd = () =>
                {
                    group.Alpha = 1f;
                    action?.Invoke();
                };
                break;
        }
        if (!isEditor) Run(0);
    }

    private void PlayOut(Action? action, bool isEditor)
    {
        var target = targetRect!;
        if (playMode is PlayMode.Once or PlayMode.StartPlay)
        {
            // Only a fade changes its target here, going to 0 rather than targetAplha; a move or
            // scale stays as it is.
            if (animationMode == AnimatonModeEnum.Alpha) Group().Alpha = 0f;
            action?.Invoke();
            return;
        }
        switch (animationMode)
        {
            case AnimatonModeEnum.Move:
                target.LocalPosition = finalPos;
                onPlayEvent = (n, _) => MoveTo(finalPos, originPos, Progress(n, true));
                onPlayEnd = () =>
                {
                    target.LocalPosition = originPos;
                    action?.Invoke();
                };
                break;
            case AnimatonModeEnum.Scale:
                onPlayEvent = (n, _) => target.LocalScale = ScaleOf(Vector2.Lerp(finalSize, originSize, Progress(n, true)));
                onPlayEnd = () =>
                {
                    target.LocalScale = ScaleOf(originSize);
                    action?.Invoke();
                };
                break;
            case AnimatonModeEnum.Alpha:
                var group = Group();
                onPlayEvent = (n, _) => group.Alpha = 1f + (targetAplha - 1f) * Progress(n, true);
                onPlayEnd = () =>
                {
                    group.Alpha = targetAplha;
                    action?.Invoke();
                };
                break;
        }
        if (!isEditor) Run(1);
    }

    /// <summary>Puts the target in the state a run of <paramref name="mode"/> starts from.</summary>
    public void Resume(int mode)
    {
        if (targetRect is null) return;
        switch (animationMode)
        {
            case AnimatonModeEnum.Alpha:
                // Looks for a group without adding one, unlike Group, so a target that has none is
                // left alone.
                if (targetRect.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = targetAplha;
                break;
            case AnimatonModeEnum.Scale:
                targetRect.LocalScale = ScaleOf(mode == 1 ? finalSize : originSize);
                break;
            case AnimatonModeEnum.Move:
                targetRect.LocalPosition = mode == 1 ? finalPos : originPos;
                break;
        }
    }

    /// <summary>Puts the target in its final state; a run under way goes on.</summary>
    public void Stop()
    {
        if (targetRect is null) return;
        switch (animationMode)
        {
            case AnimatonModeEnum.Alpha:
                if (targetRect.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
                break;
            case AnimatonModeEnum.Scale:
                targetRect.LocalScale = ScaleOf(finalSize);
                break;
            case AnimatonModeEnum.Move:
                targetRect.LocalPosition = finalPos;
                break;
        }
    }

    private void Run(int mode)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // Nothing can tick on a hidden object, so the animation lands on its end at once.
            onPlayEnd?.Invoke();
            return;
        }
        var start = Time.Time;
        // Holds the starting state during the delay, since not every branch of PlayIn and PlayOut
        // sets it.
        if (delayTime > 0f) Resume(mode);
        // Drops the earlier delay, so that a quick second Play does not start two runs.
        StopCoroutine(delayRoutine);
        // The lambdas read the handler fields on each call, not when the timer is set, so a
        // handler replaced meanwhile takes effect.
        delayRoutine = XTimer.Timing(this, delayTime, () => XTimer.InTimingPa(this, time, n => onPlayEvent?.Invoke(n, start), () => onPlayEnd?.Invoke()));
    }

    /// <summary>
    /// Divides n by time, so 0.15 of 0.3 gives 0.5; a time of zero or less counts as finished and
    /// avoids the division. Clamping comes after the curve, so a curve that overshoots is cut to 0
    /// to 1.
    /// </summary>
    private float Progress(float n, bool clamp)
    {
        var p = time <= 0f ? 1f : n / time;
        if (isCurve && curve is not null) p = curve.Evaluate(p);
        return clamp ? Math.Clamp(p, 0f, 1f) : p;
    }

    /// <summary>
    /// Z is forced to 0 while moving; the end handlers then set the configured position with its
    /// own Z. The target is read on each tick, so it must stay set during a move.
    /// </summary>
    private void MoveTo(Vector3 from, Vector3 to, float p)
    {
        var v = from + (to - from) * p;
        targetRect!.LocalPosition = new Vector3(v.X, v.Y, 0f);
    }

    private static Vector3 ScaleOf(Vector2 s) => new(s.X, s.Y, 0f);

    /// <summary>
    /// Adds the group on first use, so a fade works on a target that was built without one.
    /// </summary>
    private CanvasGroup Group() => targetRect!.GameObject.GetComponent<CanvasGroup>() ?? targetRect.GameObject.AddComponent<CanvasGroup>();
}
#pragma warning restore IDE1006
