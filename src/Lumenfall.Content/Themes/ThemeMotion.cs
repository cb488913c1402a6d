using System.Numerics;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Themes;

/// <summary>
/// Keeps the props of a world around the ball: any child left more than <see cref="Behind"/> units behind the ball
/// moves forward by <see cref="Span"/>, so a belt of a few dozen props lines a track of any length.
/// </summary>
public sealed class PropBelt : Component
{
    public float Span = 240f;
    public float Behind = 20f;

    protected override void LateUpdate()
    {
        var z = BaseBall.BallPosition.Z;
        var children = Transform.ChildCount;
        for (var i = 0; i < children; i++)
        {
            var t = Transform.GetChild(i);
            var p = t.Position;
            if (p.Z >= z - Behind) continue;
            var laps = MathF.Ceiling((z - Behind - p.Z) / Span);
            t.Position = new Vector3(p.X, p.Y, p.Z + laps * Span);
        }
    }
}

/// <summary>Travels along with the ball on z (a sky backdrop, a floor), keeping its own x and y.</summary>
public sealed class FollowBall : Component
{
    public float Ahead;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, BaseBall.BallPosition.Z + Ahead);
    }
}

/// <summary>A slow turn about a local axis, for rings and stars that should look alive.</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond = new(0f, 20f, 0f);

    protected override void Update()
    {
        var d = DegreesPerSecond * (Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }
}
