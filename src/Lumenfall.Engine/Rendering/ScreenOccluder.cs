using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// An opaque quad seen from its front, such as a sky backdrop: a box that lies wholly behind it, and whose every
/// corner is seen through it, can never pass the depth test, so the backend need not send it at all. A level's
/// track and dressing run on far beyond the backdrop, and on a software renderer those hidden triangles cost as
/// much as the visible ones.
/// </summary>
public readonly struct ScreenOccluder
{
    // Keeps boxes that merely touch the plane (the quad's own box, things standing on it) drawn.
    private const float MARGIN = 0.01f;

    private readonly Vector3 normal;
    private readonly float d;
    private readonly Matrix4x4 toQuad;
    private readonly Vector3 eye;

    private ScreenOccluder(Vector3 normal, float d, in Matrix4x4 toQuad, Vector3 eye)
    {
        this.normal = normal;
        this.d = d;
        this.toQuad = toQuad;
        this.eye = eye;
    }

    /// <summary>
    /// An occluder from a built-in quad (a unit square facing -z) at <paramref name="quadToWorld"/>, when its front faces
    /// a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/> and all of it lies
    /// beyond the near plane at <paramref name="nearClip"/>, so that every part of it is drawn; false otherwise.
    /// </summary>
    public static bool TryCreate(in Matrix4x4 quadToWorld, Vector3 cameraPosition, Vector3 cameraForward, float nearClip, out ScreenOccluder occluder)
    {
        occluder = default;
        var p0 = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), quadToWorld);
        var p1 = Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), quadToWorld);
        var p2 = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), quadToWorld);
        var p3 = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), quadToWorld);
        // The quad's front is where (c - a) x (b - a) of its triangles points.
        var outward = Vector3.Cross(p2 - p0, p1 - p0);
        var length = outward.Length();
        if (length < 1e-8f) return false;
        var towardCamera = outward / length;
        var plane = -Vector3.Dot(towardCamera, p0);
        if (Vector3.Dot(towardCamera, cameraPosition) + plane <= 0f) return false;
        if (Depth(p0) <= nearClip || Depth(p1) <= nearClip || Depth(p2) <= nearClip || Depth(p3) <= nearClip) return false;
        if (!Matrix4x4.Invert(quadToWorld, out var toQuad)) return false;
        occluder = new ScreenOccluder(towardCamera, plane, toQuad, Vector3.Transform(cameraPosition, toQuad));
        return true;

        float Depth(Vector3 p) => Vector3.Dot(p - cameraPosition, cameraForward);
    }

    /// <summary>True when all of <paramref name="bounds"/> lies behind the quad and is seen through it from the camera.</summary>
    public bool Hides(in Bounds bounds)
    {
        var e = bounds.Extents();
        var c = bounds.Center;
        var reach = e.X * MathF.Abs(normal.X) + e.Y * MathF.Abs(normal.Y) + e.Z * MathF.Abs(normal.Z);
        if (Vector3.Dot(normal, c) + d + reach >= -MARGIN) return false;
        // In the quad's own space its plane is z = 0; the sight line from the camera to each corner of the box
        // must cross that plane inside the unit square.
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z) + c;
            var p = Vector3.Transform(corner, toQuad);
            if (p.Z * eye.Z >= 0f) return false;
            var t = eye.Z / (eye.Z - p.Z);
            var x = eye.X + (p.X - eye.X) * t;
            var y = eye.Y + (p.Y - eye.Y) * t;
            if (MathF.Abs(x) > 0.5f || MathF.Abs(y) > 0.5f) return false;
        }
        return true;
    }
}
