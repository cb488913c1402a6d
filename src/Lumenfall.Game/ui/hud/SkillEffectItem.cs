/*
 * Flies one sprite and its trail copies along a curve into the skill bar. Move picks the colours,
 * bends a curve at random, samples it into path and lengths, and starts the clock in tweenPath.
 * Update then eases the elapsed time into a share of the curve's length, which Place turns into
 * positions through At. At the end the group is handed to SkillEffectAnimator.Landed, which
 * returns it to the pool.
 */
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// One flying sprite: from just beside the note, along a curve that swings out to one side, into the skill bar.
/// Its trail is a few fading copies that follow a little behind on the same curve.
/// </summary>
public sealed class SkillEffectItem : Component
{
    private const int RESOLUTION = 10;

    public Image? goItem;
    public float speed = 0.6f;
    public List<Image> goParticleSystem = new();
    /// <summary>Seconds into the running flight, or a negative number when none runs; the flight steps in Update so that it allocates nothing.</summary>
    [NonCloned] public float tweenPath = -1f;
    [NonCloned] private SkillEffectItemRoot? flyingGroup;
    /// <summary>
    /// Two spans of ten steps share the middle point at index 10, which makes 21 points; lengths
    /// holds the distance travelled up to each.
    /// </summary>
    [NonCloned] private readonly Vector2[] path = new Vector2[2 * RESOLUTION + 1];
    [NonCloned] private readonly float[] lengths = new float[2 * RESOLUTION + 1];

    public Vector2 PathStart => path[0];
    public Vector2 PathMiddle => path[RESOLUTION];
    public Vector2 PathEnd => path[^1];

    public void Move(Vector2 start, Vector2 end, int themeType, SkillEffectItemRoot group)
    {
        GameObject.SetActive(true);
        var colors = group.skillEffectColors;
        if (colors.Count > 0)
        {
            // Themes count from 1 and are clamped to the rows there are: with 3 rows, theme 0
            // takes the first and theme 5 the last.
            var row = colors[Math.Clamp(themeType - 1, 0, colors.Count - 1)];
            var look = BaseGameController.theCtrl?.ThemeIdx ?? 1;
            // Any other look leaves the colours as they were.
            if (look is 1 or 2)
            {
                var image = look == 1 ? row.defaultColor : row.climaxColor;
                var trail = look == 1 ? row.defaultColorPS : row.climaxColorPS;
                if (goItem is not null) goItem.Color = image;
                // Later copies are fainter: three copies get 0.75, 0.5 and 0.25 of the trail's
                // alpha.
                for (var i = 0; i < goParticleSystem.Count; i++) goParticleSystem[i].Color = trail.WithAlpha(trail.A * (1f - (i + 1f) / (goParticleSystem.Count + 1f)));
            }
        }
        var random = World!.Random;
        var p0 = start + new Vector2(random.Next(-120, 121), random.Next(-120, 1));
        // The upper bound of Next is exclusive, so the bend is 100 to 159 or -160 to -101 and the
        // curve is never nearly straight.
        var c = random.Next(2) == 0 ? random.Next(100, 160) : random.Next(-160, -100);
        var p1 = new Vector2((end.X + p0.X) / 2f + c, (end.Y + p0.Y) / 2f);
        BuildPath(p0, p1, end);
        // Placing it now keeps the sprite from showing where its last flight ended.
        Place(0f);
        flyingGroup = group;
        tweenPath = 0f;
    }

    public bool IsFlying => tweenPath >= 0f;

    protected override void Update()
    {
        if (tweenPath < 0f || flyingGroup is not { } group) return;
        tweenPath += Time.DeltaTime;
        // Despite its name, speed is the flight's duration in seconds; zero or less ends the
        // flight on the next Update.
        var t = speed <= 0f ? 1f : MathF.Min(1f, tweenPath / speed);
        Place(Easing.Evaluate(group.easeType, t));
        if (t < 1f) return;
        // The flight is cleared before Landed, which makes the group available for reuse.
        tweenPath = -1f;
        flyingGroup = null;
        SkillEffectAnimator.Instance?.Landed(group);
    }

    /// <summary>A Catmull-Rom curve through the three points, its ends doubled, sampled <see cref="RESOLUTION"/> times per span.</summary>
    private void BuildPath(Vector2 p0, Vector2 p1, Vector2 p2)
    {
        for (var i = 0; i <= RESOLUTION; i++)
        {
            var t = i / (float)RESOLUTION;
            path[i] = CatmullRom(p0, p0, p1, p2, t);
            // Both spans write index 10, with the same value p1.
            path[RESOLUTION + i] = CatmullRom(p0, p1, p2, p2, t);
        }
        lengths[0] = 0f;
        for (var i = 1; i < path.Length; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(path[i - 1], path[i]);
    }

    private static Vector2 CatmullRom(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * b + (c - a) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (3f * b - a - 3f * c + d) * t3);
    }

    private Vector2 At(float u)
    {
        var total = lengths[^1];
        if (total <= 0f) return path[^1];
        var s = Math.Clamp(u, 0f, 1f) * total;
        for (var i = 1; i < path.Length; i++)
        {
            // Finds the first sample at or beyond s, then interpolates: with lengths 0, 4, 10 and
            // s = 7 the result is halfway between points 1 and 2.
            if (lengths[i] < s) continue;
            var span = lengths[i] - lengths[i - 1];
            return span <= 0f ? path[i] : Vector2.Lerp(path[i - 1], path[i], (s - lengths[i - 1]) / span);
        }
        return path[^1];
    }

    private void Place(float u)
    {
        if (goItem?.Transform is RectTransform rt) rt.AnchoredPosition = At(u);
        // Each copy trails by a further 6% of the curve; At clamps negative shares, so the copies
        // wait at the start until their turn.
        for (var i = 0; i < goParticleSystem.Count; i++)
            if (goParticleSystem[i].Transform is RectTransform trail) trail.AnchoredPosition = At(u - 0.06f * (i + 1));
    }
}
#pragma warning restore IDE1006
