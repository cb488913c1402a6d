/*
 * Steps the object along the normalized dir by speed times frame time; ResetPos returns it to the
 * position recorded in Start.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>Moves its object in a straight line at constant speed.</summary>
public sealed class Move : Component
{
#pragma warning disable IDE1006
    public Vector3 dir = Vector3.UnitZ;
    public float speed;
#pragma warning restore IDE1006
    private Vector3 startPos;

    protected override void Start() => startPos = Transform.Position;

    protected override void Update()
    {
        // Normalizing a zero vector would put NaN into the position.
        if (dir.LengthSquared() == 0f) return;
        Transform.Position += Vector3.Normalize(dir) * speed * Time.DeltaTime;
    }

    public void ResetPos() => Transform.Position = startPos;
}
