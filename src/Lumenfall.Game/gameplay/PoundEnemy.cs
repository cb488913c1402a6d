/*
 * Turns distance into an angle about z: a falling cycle value is split into halves, and each half
 * is eased and scaled by 180 degrees.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>An enemy that rocks to and fro about its z axis in step with the ball's distance.</summary>
public class PoundEnemy : Enemy
{
#pragma warning disable IDE1006
    public float roundDis = 10f;
    public bool reverse;
#pragma warning restore IDE1006

    public override void UpdateElement(float dis)
    {
        base.UpdateElement(dis);
        var c = GetDistanceCycle(dis, roundDis, 10f);
        // Covers 0 to 1 once in each half of the cycle: c = 0.25 and c = 0.75 both give 0.5.
        var a = 2f * (c % 0.5f);
        var s = (c >= 0.5f) == reverse ? ElementWaves.Smooth(a, true, false, 3f) : ElementWaves.Smooth(1f - a, false, true, 3f);
        TurnTo(new Vector3(0f, 0f, 180f * s));
    }

    public static float GetDistanceCycle(float distance, float period, float animOffset) =>
        GetDistanceCycle(distance, period, animOffset, out _);

    /// <summary>
    /// The result falls from 1 to 0 over two periods. With period and offset 10, distance 105 gives
    /// h = 0.25 and returns 0.75, while distance 95 gives h = -0.25 and returns 0.25.
    /// </summary>
    public static float GetDistanceCycle(float distance, float period, float animOffset, out bool alternateCycle)
    {
        var d = (distance - period * animOffset) / period;
        alternateCycle = d % 4f <= 2f;
        var h = d / 2f;
        var r = h % 1f;
        if (h < 0f) return -r;
        alternateCycle = !alternateCycle;
        return 1f - r;
    }

    public override void ConverCoin() { }
}
