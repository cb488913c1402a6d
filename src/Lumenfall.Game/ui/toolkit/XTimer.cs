using System.Collections;

namespace Lumenfall.Game.UI.Toolkit;

/// <summary>Frame timers for interface animation: each runs as a step routine of its owner, so it ends with it.</summary>
public static class XTimer
{
    /// <summary>Waits <paramref name="time"/> seconds, then runs <paramref name="tick"/> once.</summary>
    public static Routine Timing(Component owner, float time, Action tick) => owner.StartCoroutine(TimingBody(time, tick));

    /// <summary>Waits one frame, then runs <paramref name="tick"/> once.</summary>
    public static Routine FrameNext(Component owner, Action tick) => owner.StartCoroutine(FrameNextBody(tick));

    /// <summary>
    /// Each frame adds the frame time to a counter and hands it to <paramref name="tick"/> until it reaches
    /// <paramref name="time"/>; then runs <paramref name="end"/>. The last tick may see a little more than <paramref name="time"/>.
    /// </summary>
    public static Routine InTimingPa(Component owner, float time, Action<float> tick, Action? end) => owner.StartCoroutine(InTimingPaBody(owner, time, tick, end));

    private static IEnumerator TimingBody(float time, Action tick)
    {
        yield return new WaitForSeconds(time);
        tick();
    }

    private static IEnumerator FrameNextBody(Action tick)
    {
        yield return null;
        tick();
    }

    private static IEnumerator InTimingPaBody(Component owner, float time, Action<float> tick, Action? end)
    {
        var n = 0f;
        while (n < time)
        {
            n += owner.Time.DeltaTime;
            tick(n);
            yield return null;
        }
        end?.Invoke();
    }
}
