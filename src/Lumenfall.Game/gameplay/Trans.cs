namespace Lumenfall.Game;

/// <summary>A twin-ball gate.</summary>
public class Trans : BaseElement
{
    public override void TriggerEnter(BaseBall ball) => BaseGameController.theCtrl?.BallSwitch();
}
