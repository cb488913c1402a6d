namespace Lumenfall.Game.Gameplay;

/// <summary>A pit: the ball that touches it starts its fatal fall.</summary>
public class DropDie : BaseElement
{
    public override void TriggerEnter(BaseBall ball) => ball.BeginDropDie();
}
