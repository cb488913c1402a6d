namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The root of a level map: collects the placed elements once per run, moves the ones near the ball each frame,
/// finds revive points and sweeps coin conversions forward from the ball.
/// </summary>
public class GameMap : Component
{
    public const float WINDOW_AHEAD = 50f;
    public const float WINDOW_BEHIND = 10f;

#pragma warning disable IDE1006
    /// <summary>Address of the song's beat map; the level controller registers it with the music player.</summary>
    public string beatMap = "";
    public float forwardSpeed = 10f;
    [NonCloned] public List<BaseElement> all = new();
    [NonCloned] public List<Pickable> picks = new();
    [NonCloned] public List<Enemy> enemys = new();
    [NonCloned] public List<Vector3> revives = new();
    [NonCloned] public List<BaseElement> needUpdate = new();
    [NonCloned] public Finish? finish;
#pragma warning restore IDE1006

    // Frame times add up in doubles; a wait that is due within this much is due.
    private const double CONVERSION_EPSILON = 1e-5;

    private readonly record struct PendingConversion(BaseElement Element, double Due);

    [NonCloned] private readonly List<PendingConversion> conversions = new(64);

    private static readonly Comparison<Vector3> byZ = (a, b) => a.Z > b.Z ? 1 : -1;

    // The animated elements ordered by the nearest z they can ever stand at, with the farthest any of them can
    // reach behind that, so a frame only looks at the slice that can be inside the window.
    [NonCloned] private BaseElement[] windowOrder = [];
    [NonCloned] private float[] windowMinZ = [];
    private float windowReach;

    public float MaxLength { get; private set; }
    public int PackableCount => picks.Count;

    public void Initialize()
    {
        all.Clear();
        picks.Clear();
        enemys.Clear();
        revives.Clear();
        needUpdate.Clear();
        finish = null;
        GameObject.GetComponentsInChildren(all);
        GameObject.GetComponentsInChildren(picks);
        GameObject.GetComponentsInChildren(enemys);
        var first = GameObject.GetComponentInChildren<Finish>();
        MaxLength = first is null ? 0f : first.Transform.Position.Z;
        var tiles = GameObject.GetComponentsInChildren<Tile>();
        foreach (var t in tiles)
            if (t.revivePos != RevivePos.None) revives.Add(t.ReviveWorldPos);
        revives.Sort(byZ);
        foreach (var e in all)
            if (e.updateType != ElementUpdateType.None) needUpdate.Add(e);
        foreach (var e in all)
        {
            e.Initialize();
            if (e is Finish f) finish = f;
        }
        BuildWindowOrder();
        conversions.Clear();
        conversions.Capacity = Math.Max(conversions.Capacity, picks.Count + enemys.Count);
    }

    private void BuildWindowOrder()
    {
        var n = needUpdate.Count;
        windowOrder = new BaseElement[n];
        windowMinZ = new float[n];
        windowReach = WINDOW_BEHIND;
        for (var i = 0; i < n; i++)
        {
            var e = needUpdate[i];
            var z = e.Transform.Position.Z;
            float min = z, max = z, behind = WINDOW_BEHIND;
            switch (e.updateType)
            {
                case ElementUpdateType.Move:
                {
                    // A slide's percent runs from 0 to at most 2 (a jump pad's), so its z stays within that sweep.
                    var a = e.mstartMove.Z;
                    var b = e.mstartMove.Z + (e.mendMove.Z - e.mstartMove.Z) * 2f;
                    min = MathF.Min(MathF.Min(a, b), MathF.Min(z, e.mendMove.Z));
                    max = MathF.Max(MathF.Max(a, b), MathF.Max(z, e.mendMove.Z));
                    break;
                }
                case ElementUpdateType.MoveForwardWithBall:
                    min = MathF.Min(z, e.mfstartMove.Z);
                    max = MathF.Max(z, e.mfstartMove.Z + MathF.Max(0f, e.mfendPos));
                    behind += MathF.Max(0f, e.mfendPos);
                    break;
            }
            windowOrder[i] = e;
            windowMinZ[i] = min;
            windowReach = MathF.Max(windowReach, max - min + behind);
        }
        Array.Sort(windowMinZ, windowOrder);
    }

    public void UpdateMap(float ball)
    {
        // Everything before `from` is too far behind and everything from `to` on too far ahead to be in the window.
        var keys = windowMinZ;
        var from = LowerBound(keys, ball - windowReach, false);
        var to = LowerBound(keys, ball + WINDOW_AHEAD, true);
        var order = windowOrder;
        for (var i = from; i < to; i++)
        {
            var e = order[i];
            var dis = e.Transform.Position.Z - ball;
            var lower = e.updateType == ElementUpdateType.MoveForwardWithBall ? -WINDOW_BEHIND - e.mfendPos : -WINDOW_BEHIND;
            if (dis < WINDOW_AHEAD && dis > lower) e.UpdateElement(dis);
        }
    }

    /// <summary>The first index whose key is above <paramref name="value"/> (or at or above it, when <paramref name="inclusive"/>).</summary>
    private static int LowerBound(float[] keys, float value, bool inclusive)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (inclusive ? keys[mid] < value : keys[mid] <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public Vector3 GetRevivePosition(float deathz)
    {
        for (var i = revives.Count - 1; i >= 0; i--)
            if (revives[i].Z <= deathz) return revives[i];
        return Vector3.Zero;
    }

    public void OnRevive()
    {
        foreach (var e in needUpdate) e.OnRevive();
    }

    public void ResetMap()
    {
        foreach (var e in all) e.ResetElement();
    }

    public void ConverCoins(float from, float max, float speed)
    {
        var now = World?.Time.TimeAsDouble ?? 0.0;
        foreach (var p in picks)
        {
            var diff = p.Transform.Position.Z - from;
            if (diff > 0f && diff < max) Schedule(p, now + diff / speed);
        }
        foreach (var e in enemys)
        {
            var diff = e.Transform.Position.Z - from;
            if (diff > 0f && diff < max) Schedule(e, now + diff / speed);
        }
    }

    private void Schedule(BaseElement element, double due)
    {
        conversions.Add(new PendingConversion(element, due));
        SetReceivesUpdates(true);
    }

    protected override void Awake() => SetReceivesUpdates(false);

    // The sweep turns each element when the wave reaches it; a list on the map does what a waiting routine per
    // element would, without making one for each of the dozens a happy time converts.
    protected override void Update()
    {
        var now = Time.TimeAsDouble;
        var kept = 0;
        for (var i = 0; i < conversions.Count; i++)
        {
            var c = conversions[i];
            if (now >= c.Due - CONVERSION_EPSILON)
            {
                if (c.Element is Pickable p) p.ConverCoin();
                else if (c.Element is Enemy e) e.ConverCoin();
            }
            else conversions[kept++] = c;
        }
        conversions.RemoveRange(kept, conversions.Count - kept);
        if (conversions.Count == 0) SetReceivesUpdates(false);
    }

    protected override void OnDisable() => conversions.Clear();

    public void ResetIfiniteMode() => finish?.Refresh();

    public void Release()
    {
        conversions.Clear();
        picks.Clear();
        enemys.Clear();
        World?.Destroy(GameObject);
    }
}
