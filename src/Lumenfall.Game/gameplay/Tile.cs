/*
 * Ends a ball's jump or drop when it touches the tile, and reports its entry and exit to the ball.
 * The trigger methods filter out null and pass on to OnCollideBall and OnExitBall, which
 * subclasses can override along with the size and height properties.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>A tile to land and roll on; it may offer a revive point beside or on itself.</summary>
public class Tile : BaseElement
{
    public static readonly float DefaultBorderSize = 1.5f;
    public static readonly float RecycleWidthTolerance = 0.3f;
    public static readonly float RecycleHeightTolerance = 0.3f;

#pragma warning disable IDE1006
    public RevivePos revivePos = RevivePos.None;
#pragma warning restore IDE1006

    public virtual bool IfDroppable => false;
    public virtual Vector3 TileCenter => Transform.Position;
    public virtual float TileWidth => DefaultBorderSize + RecycleWidthTolerance;
    public virtual float TileHeight => DefaultBorderSize + RecycleHeightTolerance;
    public virtual float TileMagin => 0f;
    /// <summary>
    /// The height handed to the ball on landing, so an override moves the landing surface without
    /// moving the transform.
    /// </summary>
    public virtual float RealPosY => Transform.Position.Y;

    public bool CanRevive => revivePos != RevivePos.None;

    /// <summary>
    /// The shift is along world X and ignores the tile's rotation: a tile at X = 2 with Left gives
    /// X = 1. None also yields the tile's own position, so check CanRevive first.
    /// </summary>
    public Vector3 ReviveWorldPos => Transform.Position + revivePos switch
    {
        RevivePos.Left => new Vector3(-1f, 0f, 0f),
        RevivePos.Right => new Vector3(1f, 0f, 0f),
        _ => Vector3.Zero,
    };

    public override void TriggerEnter(BaseBall ball)
    {
        if (ball is not null) OnCollideBall(ball);
    }

    public virtual void OnCollideBall(BaseBall ball)
    {
        // The ball learns of the tile before its jump or drop is ended.
        ball.OnTileEnter(this);
        if (ball.IfJumpingDown) ball.CallEndJump(RealPosY, false);
        if (ball.IfDropping) ball.CallEndDrop(RealPosY);
    }

    public virtual void OnExitBall(BaseBall ball) => ball.OnTileExit(this);

    public virtual void TriggerExit(BaseBall ball)
    {
        if (ball is not null) OnExitBall(ball);
    }
}
