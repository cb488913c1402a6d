namespace Lumenfall.Game.Gameplay;

/// <summary>A jump pad: a tile that throws the main ball forward along a parabola.</summary>
public class Jump : Tile
{
    public float JumpDistance = 3f;
    public float JumpHeight = 2f;
#pragma warning disable IDE1006
    public bool cameraFollow;
    public bool ifTriggerActive;
#pragma warning restore IDE1006

    // The two looks of a level as literals: a touch formats nothing, and the first pad of a run makes no table.
    private const string NODE1 = "Node1/Jump";
    private const string NODE2 = "Node2/Jump";
    private const string EFFECT1 = NODE1 + "/Effect";
    private const string EFFECT2 = NODE2 + "/Effect";

    private static string Path(int theme, string suffix) => string.Format(CultureInfo.InvariantCulture, "Node{0}/Jump", theme) + suffix;

    public override void Initialize()
    {
        base.Initialize();
        ifTriggerActive = false;
    }

    public override void ResetElement()
    {
        base.ResetElement();
        ifTriggerActive = false;
    }

    public override float GetPercent(float dis) => MathF.Min(2f, MathF.Max(0f, dis));

    private void PlayJumpEffect()
    {
        var theme = BaseGameController.theCtrl?.ThemeIdx ?? 1;
        var node = Transform.Find(theme switch { 1 => NODE1, 2 => NODE2, _ => Path(theme, "") });
        var effect = Transform.Find(theme switch { 1 => EFFECT1, 2 => EFFECT2, _ => Path(theme, "/Effect") });
        GameplayFx.PlayParticles(effect);
        // The look a level does not show keeps its art switched off; animating it would only set up its animator.
        if (node is { GameObject.ActiveInHierarchy: true }) node.GameObject.GetComponent<Animator>()?.Play("Jump", 0, 0f);
    }

    public override void TriggerEnter(BaseBall ball)
    {
        if (ball is null || ball.IfDie) return;
        ball.OnTileEnter(this);
        if (!ball.main)
        {
            PlayJumpEffect();
            return;
        }
        if (ball.IfJumpingDown)
        {
            PlayJumpEffect();
            ball.CallEndJump(Transform.Position.Y, true);
        }
        else if (ball.IfJumping) return;
        else PlayJumpEffect();

        var pos = Transform.Position;
        var forward = ball.Transform.Forward;
        ball.CallBeginJump(pos, pos + forward * JumpDistance, forward, JumpHeight, BaseBall.JumpType.Super, true);
        ifTriggerActive = true;
        GameplayFx.Haptic(World);
        ball.PlayAudio(BaseBall.AudioType.Jump);
        if (cameraFollow && CameraUtility.Instance is not null) CameraUtility.Instance.TargetFollowY = true;
    }
}
