namespace Lumenfall.Game.Gameplay;

/// <summary>A twin-ball gate.</summary>
public class Trans : BaseElement
{
    // Only the main ball switches: the twin appears inside the opening gate and reaches the closing gate together
    // with the main ball, so its own touch would undo the switch the main ball just made.
    public override void TriggerEnter(BaseBall ball)
    {
        if (ball.main) BaseGameController.theCtrl?.BallSwitch();
    }
}
