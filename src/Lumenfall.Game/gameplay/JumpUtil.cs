/*
 * Turns a position along a jump into a height. GetDeltaZ projects the travel since beginPos onto
 * jumpForward, dividing by jumpDistance gives a fraction, and the parabola maps that fraction to a
 * height above jumpBeginY. The distance and direction are derived only in SetJumpInfo, so new
 * points must go through it.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>The parabola of one jump, measured along the jump's direction so that forward travel drives it.</summary>
public sealed class JumpUtil
{
    public enum JumpDirection
    {
#pragma warning disable IDE1006
        forward = 0,
        backward = 1,
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006
    public Vector3 beginPos;
    public Vector3 endPos;
    public Vector3 jumpForward;
    public float maxHeight;
    public float jumpBeginY;
    public float jumpDistance;
#pragma warning restore IDE1006

    public JumpUtil(Vector3 beginPos, Vector3 endPos, Vector3 jumpForward, float maxHeight, float jumpBeginY) =>
        SetJumpInfo(beginPos, endPos, jumpForward, maxHeight, jumpBeginY);

    public JumpDirection JumpDir { get; private set; }
    public Vector3 BeginPos => beginPos;
    public Vector3 EndPos => endPos;
    public Vector3 JumpNormal => jumpForward;
    public float MaxHeight => maxHeight;
    public float JumpBeginY => jumpBeginY;

    public void SetJumpInfo(Vector3 beginPos, Vector3 endPos, Vector3 jumpForward, float maxHeight, float jumpBeginY)
    {
        this.beginPos = beginPos;
        this.endPos = endPos;
        this.jumpForward = jumpForward;
        this.maxHeight = maxHeight;
        this.jumpBeginY = jumpBeginY;
        // Must not come out as zero, because the fraction and the parabola both divide by it.
        jumpDistance = Vector3.Dot(endPos - beginPos, jumpForward);
        JumpDir = jumpDistance > 0f ? JumpDirection.forward : JumpDirection.backward;
    }

    public float GetDeltaZ(Vector3 pos) => Vector3.Dot(pos - beginPos, jumpForward);

    public float GetPercentByPosZ(Vector3 pos) => GetDeltaZ(pos) / jumpDistance;

    public float GetHeightByPercent(float p) => jumpBeginY + GetDeltaHeightByPercent(p);

    public float GetDeltaHeightByPercent(float p)
    {
        var d = jumpDistance;
        var x = p * d - d / 2f;
        // Zero at p 0 and 1, and maxHeight at 0.5. With height 2 and distance 3, p 0.25 gives x
        // -0.75 and a rise of 1.5.
        return maxHeight - 4f * maxHeight / (d * d) * x * x;
    }

    public float GetHeightByPosZ(Vector3 pos, out float p)
    {
        // Clamped only from below: behind the start the height stays at jumpBeginY, while past the
        // end the curve keeps falling below it.
        p = MathF.Max(0f, GetDeltaZ(pos) / jumpDistance);
        return GetHeightByPercent(p);
    }

    /// <summary>Copies another curve into this one, for the twin that mirrors a jump already under way.</summary>
    public void CopyFrom(JumpUtil other, bool mirrorX)
    {
        // Working on local copies of the points leaves the other curve unmirrored.
        var b = other.beginPos;
        var e = other.endPos;
        if (mirrorX)
        {
            b.X = -b.X;
            e.X = -e.X;
        }
        SetJumpInfo(b, e, other.jumpForward, other.maxHeight, other.jumpBeginY);
    }
}
