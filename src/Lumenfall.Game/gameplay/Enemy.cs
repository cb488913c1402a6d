/*
 * Handles a touch as a crash or as a coin pick, depending on isCoin. ConverCoin swaps the obstacle
 * art for the coin and moves the object to the pickable layer; ResetElement undoes the swap and
 * turns the collider back on. Both rely on the nodes and local positions that Initialize records.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>An obstacle that costs a heart; some kinds can be turned into a coin.</summary>
public class Enemy : BaseElement
{
    public const string ENEMY_LAYER = "Enemy";
    public const string PICKABLE_LAYER = "Pickable";

#pragma warning disable IDE1006
    public bool isCoin;
    [NonCloned] public Transform? coinAnim;
    [NonCloned] public Transform? node;
    [NonCloned] public ParticleSystem? coinParticle;
    public Vector3 cache1;
    public Vector3 cache3;
#pragma warning restore IDE1006

    public override void Initialize()
    {
        base.Initialize();
        coinAnim = Transform.Find("Coins");
        coinParticle = Transform.Find("Particle01")?.GameObject.GetComponent<ParticleSystem>();
        node = ActiveNode();
        cache1 = node?.LocalPosition ?? Vector3.Zero;
        coinAnim?.GameObject.SetActive(true);
        // Recorded before the coin is hidden, because ConverCoin hands this position to ShowAt.
        cache3 = coinAnim?.LocalPosition ?? Vector3.Zero;
        GameplayFx.Hide(coinAnim);
    }

    public override void TriggerEnter(BaseBall ball)
    {
        var ctrl = BaseGameController.theCtrl;
        if (!isCoin)
        {
            ctrl?.OnCrash();
            return;
        }
        // The collider goes off first so that a second touch, such as the twin ball's, cannot
        // collect the same coin again.
        SetColliderEnabled(false);
        ball.PlayAudio(BaseBall.AudioType.Coin);
        ctrl?.OnPickCoin(ball);
        // Passing true adds score but keeps this pick out of the happy-time counter.
        ctrl?.OnPick(ball, true);
        GameplayFx.Hide(coinAnim);
        coinParticle?.Play();
    }

    public virtual void ConverCoin()
    {
        GameplayFx.ShowAt(coinAnim, cache3);
        GameplayFx.Hide(node);
        isCoin = true;
        SetLayer(PICKABLE_LAYER);
    }

    public override void ResetElement()
    {
        base.ResetElement();
        SetColliderEnabled(true);
        isCoin = false;
        GameplayFx.ShowAt(node, cache1);
        GameplayFx.Hide(coinAnim);
        SetLayer(ENEMY_LAYER);
    }

    private void SetLayer(string name)
    {
        if (World is null) return;
        GameObject.Layer = World.Physics.Layers.Define(name);
    }
}
