namespace Lumenfall.Game.Gameplay;

/// <summary>An enemy that plays a one-shot animation when the ball comes within <see cref="animDis"/>.</summary>
public class AnimEnemy : Enemy
{
#pragma warning disable IDE1006
    public float animDis = 10f;
    [NonCloned] public Animator? anim;
#pragma warning restore IDE1006

    public override void Initialize()
    {
        base.Initialize();
        anim = GameObject.GetComponentInChildren<Animator>(true);
        anim?.Play("Idle", 0, 1f);
    }

    public override void UpdateElement(float dis)
    {
        base.UpdateElement(dis);
        if (!triggered && dis <= animDis)
        {
            anim?.Play("Anim", 0, 0f);
            triggered = true;
        }
    }
}
