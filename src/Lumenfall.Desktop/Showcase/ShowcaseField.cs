using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>
/// Where the showcase's tiles lie: a field that fills the view from near the camera into the fog, every tile inside
/// the view and short of the fog's end wherever the camera is in its cycle, so that the renderer draws each one
/// (a benchmark of 3,000 tiles that culls most of them measures a few hundred). The field follows the camera in
/// steps of <see cref="Period"/>, three rows, after which the colours repeat; the tiles shrink and close up when
/// more are asked for than fit at full size.
/// </summary>
internal sealed class ShowcaseField
{
    public const float LANE_PITCH = 1.7f;
    public const float ROW_PITCH = 1.6f;
    public static readonly Vector3 TileSize = new(1.5f, 0.18f, 1.4f);

    /// <summary>The portrait area the game is drawn in: a narrower window sees a little less of the field's sides.</summary>
    public const float ASPECT = 9f / 16f;

    private ShowcaseField(Vector3[] positions, int[] looks, float scale)
    {
        Positions = positions;
        Looks = looks;
        Scale = scale;
    }

    /// <summary>Tile centres relative to the field's origin, central lanes first.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Which of the three looks each tile takes, in a pattern that repeats every three rows.</summary>
    public int[] Looks { get; }

    /// <summary>Size of the tiles and of their spacing against the full-size field.</summary>
    public float Scale { get; }

    public float Period => 3f * ROW_PITCH * Scale;

    /// <summary>
    /// Lays out <paramref name="count"/> tiles seen by <paramref name="camera"/> from each of <paramref name="eyes"/>
    /// (position and target, relative to the field's origin, at the ends of its cycle), none farther than
    /// <paramref name="fogEnd"/> from the eye.
    /// </summary>
    public static ShowcaseField Place(int count, Camera camera, IReadOnlyList<(Vector3 Eye, Vector3 Target)> eyes, float fogEnd)
    {
        var frusta = new Frustum[eyes.Count];
        var keep = (camera.Transform.Position, camera.Transform.Rotation);
        for (var i = 0; i < eyes.Count; i++)
        {
            camera.Transform.Position = eyes[i].Eye;
            camera.Transform.LookAt(eyes[i].Target);
            frusta[i] = camera.GetFrustum(ASPECT);
        }
        camera.Transform.Position = keep.Position;
        camera.Transform.Rotation = keep.Rotation;

        var scale = 1f;
        for (var attempt = 0; attempt < 60; attempt++, scale *= 0.94f)
        {
            var found = Candidates(scale, frusta, eyes, fogEnd);
            if (found.Count < count) continue;
            // The middle lanes fill first, into the fog, and the field widens from there.
            found.Sort(static (a, b) =>
            {
                var byWidth = Math.Abs(a.Lane).CompareTo(Math.Abs(b.Lane));
                if (byWidth != 0) return byWidth;
                return a.Lane != b.Lane ? a.Lane.CompareTo(b.Lane) : a.Row.CompareTo(b.Row);
            });
            var positions = new Vector3[count];
            var looks = new int[count];
            for (var i = 0; i < count; i++)
            {
                positions[i] = found[i].Centre;
                looks[i] = ((found[i].Row + found[i].Lane) % 3 + 3) % 3;
            }
            return new ShowcaseField(positions, looks, scale);
        }
        throw new ArgumentOutOfRangeException(nameof(count), count, "that many tiles do not fit in the view");
    }

    private static List<(int Lane, int Row, Vector3 Centre)> Candidates(float scale, Frustum[] frusta, IReadOnlyList<(Vector3 Eye, Vector3 Target)> eyes, float fogEnd)
    {
        var found = new List<(int, int, Vector3)>();
        var half = TileSize * scale * 0.5f;
        var lanes = (int)(fogEnd / (LANE_PITCH * scale)) + 1;
        var rows = (int)(fogEnd / (ROW_PITCH * scale)) + 1;
        for (var lane = -lanes; lane <= lanes; lane++)
            for (var row = 0; row <= rows; row++)
            {
                var centre = new Vector3(lane * LANE_PITCH * scale, 0f, row * ROW_PITCH * scale);
                var box = new Bounds(centre - half, centre + half);
                if (Seen(box, frusta, eyes, fogEnd)) found.Add((lane, row, centre));
            }
        return found;
    }

    private static bool Seen(in Bounds box, Frustum[] frusta, IReadOnlyList<(Vector3 Eye, Vector3 Target)> eyes, float fogEnd)
    {
        for (var i = 0; i < frusta.Length; i++)
        {
            if (!frusta[i].Intersects(box)) return false;
            // The renderer leaves out what lies wholly past the fog's end; a margin keeps rounding from doing it here.
            if (Vector3.Distance(Vector3.Clamp(eyes[i].Eye, box.Min, box.Max), eyes[i].Eye) > fogEnd - 0.5f) return false;
        }
        return true;
    }
}
