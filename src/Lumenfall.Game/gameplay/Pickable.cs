/*
 * Handles one collectable from setup through pickup to reuse. Initialize finds its child parts and
 * stores their resting positions, which ConverCoin and ResetElement later use to show them again.
 * The isCoin flag, set by ConverCoin, decides which sound and effects TriggerEnter plays, and
 * ResetElement clears it for the next pass.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>A note to collect; a coin conversion turns it into a coin.</summary>
public class Pickable : BaseElement
{
#pragma warning disable IDE1006
    public bool isCoin;
    [NonCloned] public Transform? coinAnim;
    [NonCloned] public ParticleSystem? coinParticle;
    [NonCloned] public Transform? node;
    [NonCloned] public Transform? artnode;
    public Vector3 cache1;
    public Vector3 cache2;
    public Vector3 cache3;
    public List<BaseBall.AudioType> scoreAudios = [BaseBall.AudioType.Score0, BaseBall.AudioType.Score1, BaseBall.AudioType.Score2];
#pragma warning restore IDE1006

    /// <summary>True once a ball has collected it in this pass.</summary>
    public bool Collected => collider is not null && !collider.Enabled;

    public override void Initialize()
    {
        base.Initialize();
        node = ActiveNode();
        artnode = node?.Find("Pickable/Art");
        // Each resting position is read before its part is hidden; a missing child gives zero.
        cache1 = node?.LocalPosition ?? Vector3.Zero;
        cache2 = artnode?.LocalPosition ?? Vector3.Zero;
        coinAnim = Transform.Find("Coins");
        coinParticle = Transform.Find("Particle01")?.GameObject.GetComponent<ParticleSystem>();
        coinAnim?.GameObject.SetActive(true);
        cache3 = coinAnim?.LocalPosition ?? Vector3.Zero;
        GameplayFx.Hide(coinAnim);
    }

    public override void TriggerEnter(BaseBall ball)
    {
        // Comes first because Collected reads the collider's flag, so the note already counts as
        // picked during the callbacks below.
        SetColliderEnabled(false);
        if (isCoin)
        {
            ball.PlayAudio(BaseBall.AudioType.Coin);
            GameplayFx.Hide(coinAnim);
            coinParticle?.Play();
            BaseGameController.theCtrl?.OnPickCoin(ball);
        }
        else
        {
            if (scoreAudios.Count > 0)
            {
                // Without a world the first sound is used; the count check above keeps the index
                // valid when the list is empty.
                var i = World is null ? 0 : World.Random.Next(scoreAudios.Count);
                ball.PlayAudio(scoreAudios[i]);
            }
            GameplayFx.Hide(artnode);
            GameplayFx.PlayParticles(node?.Find("Pickable/Effect"));
            GameplayFx.CreateSkillEffect(World, Transform.Position);
        }
        // Runs for notes and coins alike, so a coin reports twice: OnPickCoin first, then this
        // call with isCoin true.
        BaseGameController.theCtrl?.OnPick(ball, isCoin);
    }

    public void ConverCoin()
    {
        GameplayFx.ShowAt(coinAnim, cache3);
        GameplayFx.Hide(node);
        isCoin = true;
    }

    public override void ResetElement()
    {
        base.ResetElement();
        SetColliderEnabled(true);
        isCoin = false;
        GameplayFx.ShowAt(node, cache1);
        GameplayFx.ShowAt(artnode, cache2);
        GameplayFx.Hide(coinAnim);
    }
}
