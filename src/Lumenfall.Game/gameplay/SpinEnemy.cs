/*
 * Turns distance into a stepped yaw angle, where one cycle covers twice the period.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>An enemy that turns about its vertical axis in <see cref="part"/> eased steps per cycle.</summary>
public class SpinEnemy : Enemy
{
#pragma warning disable IDE1006
    public float roundDis = 10f;
    public int part = 4;
    public int angleOffset;
    public bool reverse;
#pragma warning restore IDE1006

    public override void UpdateElement(float dis)
    {
        base.UpdateElement(dis);
        var c = GetDistanceCycle(dis, 10f);
        var angle = 360f * ElementWaves.SteppedWave01(c, part);
        // The offset is added after the reversal, so it is not mirrored: angle 90 with offset 10
        // gives 100, or 280 reversed.
        TurnTo(new Vector3(0f, (reverse ? 360f - angle : angle) + angleOffset, 0f));
    }

    /// <summary>
    /// The result falls as distance grows: with period 10, distance 5 gives 0.75 and distance -5
    /// gives 0.25.
    /// </summary>
    public static float GetDistanceCycle(float distance, float period)
    {
        var t = distance / period * 0.5f;
        return t >= 0f ? 1f - t % 1f : -(t % 1f);
    }

    public override void ConverCoin() { }
}
