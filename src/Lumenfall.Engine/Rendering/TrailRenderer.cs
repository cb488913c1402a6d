using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A ribbon behind a moving object: it records the object's position every <see cref="MinVertexDistance"/> and
/// forgets points older than <see cref="TrailTime"/> seconds. Width and colour run from the head to the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int MAX_POINTS = 256;

    [NonCloned] private readonly Vector3[] points = new Vector3[MAX_POINTS];
    [NonCloned] private readonly double[] stamps = new double[MAX_POINTS];
    [NonCloned] private int head;
    [NonCloned] private int count;
    [NonCloned] private Bounds bounds;

    /// <summary>Seconds a point lives.</summary>
    public float TrailTime { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False stops adding points; the ones there fade out as they age.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points recorded, newest first when read through <see cref="GetPoint"/>.</summary>
    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/> (0 = newest) and its age in seconds.</summary>
    public Vector3 GetPoint(int index, out float age)
    {
        var i = (head - 1 - index + MAX_POINTS * 2) % MAX_POINTS;
        age = World is { } w ? (float)(w.Time.TimeAsDouble - stamps[i]) : 0f;
        return points[i];
    }

    /// <summary>The trail's current head: the object's position, which the ribbon always reaches.</summary>
    public Vector3 HeadPosition => Transform.Position;

    public void Clear()
    {
        count = 0;
        head = 0;
    }

    public override Bounds WorldBounds => bounds;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = World!.Time.TimeAsDouble;
        // Age out from the tail.
        while (count > 0 && now - stamps[(head - count + MAX_POINTS) % MAX_POINTS] > TrailTime) count--;
        var p = Transform.Position;
        if (Emitting)
        {
            var last = count > 0 ? points[(head - 1 + MAX_POINTS) % MAX_POINTS] : p;
            if (count == 0 || Vector3.DistanceSquared(last, p) >= MinVertexDistance * MinVertexDistance)
            {
                points[head] = p;
                stamps[head] = now;
                head = (head + 1) % MAX_POINTS;
                if (count < MAX_POINTS) count++;
            }
        }
        var b = new Bounds(p, p);
        for (var i = 0; i < count; i++) b = b.Encapsulate(points[(head - 1 - i + MAX_POINTS) % MAX_POINTS]);
        bounds = b.Expand(MathF.Max(StartWidth, EndWidth) * 0.5f);
    }
}
