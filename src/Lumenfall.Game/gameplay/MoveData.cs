namespace Lumenfall.Game.Gameplay;

/// <summary>A straight move from a begin point towards a target point, with the speeds at both ends.</summary>
public sealed class MoveData
{
    public float Vbegin;
    public float Vtarget;
    public Vector3 Pbegin;
    public Vector3 Ptarget;
    public Vector3 ForwardDir;
#pragma warning disable IDE1006
    public float distance;
    public float accelerateTime;
#pragma warning restore IDE1006
    public float VbeginSqr;
    public float VtargetSqr;

    public MoveData(float vBegin, float vTarget, Vector3 pBegin, Vector3 pTarget, Vector3 forDir)
    {
        Vbegin = vBegin;
        Vtarget = vTarget;
        Pbegin = pBegin;
        Ptarget = pTarget;
        ForwardDir = forDir;
        InitializeData();
    }

    public float Acceleration { get; private set; }

    public void InitializeData()
    {
        distance = Vector3.Dot(Ptarget - Pbegin, ForwardDir);
        VbeginSqr = Vbegin * Vbegin;
        VtargetSqr = Vtarget * Vtarget;
        if (distance == 0f)
        {
            Acceleration = 0f;
            accelerateTime = 0f;
        }
        else
        {
            Acceleration = (VtargetSqr - VbeginSqr) * 0.5f / distance;
            accelerateTime = distance * 2f / (Vbegin + Vtarget);
        }
    }

    public void ReverseDir() => ForwardDir = -ForwardDir;

    /// <summary>Steps <paramref name="currentPos"/> by one frame; true while the move is still accelerating.</summary>
    public bool GetNextPos(Vector3 currentPos, float deltaTime, out Vector3 nextPos)
    {
        var d = Vector3.Dot(currentPos - Pbegin, ForwardDir);
        if (d >= distance || Acceleration == 0f)
        {
            nextPos = currentPos + ForwardDir * Vtarget * deltaTime;
            return false;
        }
        // Inside the ramp: the speed reached after covering d under uniform acceleration, integrated over the frame
        // and never carried past the target point, where the constant speed takes over.
        var v = MathF.Sqrt(MathF.Max(0f, VbeginSqr + 2f * Acceleration * MathF.Max(0f, d)));
        var step = v * deltaTime + 0.5f * Acceleration * deltaTime * deltaTime;
        if (step < 0f) step = 0f;
        var remaining = distance - d;
        if (step > remaining) step = remaining;
        nextPos = currentPos + ForwardDir * step;
        return true;
    }
}
