namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// Runs the shine of an image across it again and again: a sweep of <see cref="SweepTime"/> seconds, then a rest
/// until <see cref="Period"/> has passed. It follows real time, so buttons keep shining over a paused game.
/// </summary>
public sealed class ShineSweep : Component
{
    public float SweepTime = 0.7f;
    public float Period = 2.6f;

    /// <summary>Seconds into the first period at start, so shines side by side do not move in step.</summary>
    public float Offset;

    [NonCloned] private ImageShineMaterialAnimation? shine;
    [NonCloned] private float clock;

    protected override void Start()
    {
        shine = GetComponent<ImageShineMaterialAnimation>();
        clock = Offset;
    }

    protected override void Update()
    {
        if (shine is null) return;
        var period = MathF.Max(Period, SweepTime);
        clock = (clock + Time.UnscaledDeltaTime) % MathF.Max(period, 1e-3f);
        shine.Percent = PercentAt(clock, SweepTime);
    }

    /// <summary>Where the band stands <paramref name="seconds"/> into a period: 0 to 1 across the sweep, then 1 (past the edge) until the next.</summary>
    public static float PercentAt(float seconds, float sweepTime) => sweepTime > 0f ? Math.Clamp(seconds / sweepTime, 0f, 1f) : 1f;
}
