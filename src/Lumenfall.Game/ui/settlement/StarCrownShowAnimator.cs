using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settlement;

/// <summary>
/// One star, crown or trophy icon: on the settlement it lights once per arming with a burst and a chime; on other
/// screens it dims, fades in, or loops its glow.
/// </summary>
public class StarCrownShowAnimator : Component
{
#pragma warning disable IDE1006
    public Animator? animator;
    public GameObject? goSatr;
    public GameObject? goEffect;
    public Image? image;
    public AudioSource? audioSource;

    [NonCloned] public bool isStart = true;
    [NonCloned] public bool isAnimator = true;
    [NonCloned] public bool isSettlement = true;
    [NonCloned] public float playAnimatorTime;
    [NonCloned] public float playAniValue;
    [NonCloned] public bool isPlayAnimator;
#pragma warning restore IDE1006

    /// <summary>The icon is lit on the settlement.</summary>
    public bool IsRevealed => goSatr is { ActiveSelf: true };

    /// <summary>Re-arms the settlement reveal: effect off, filled icon off.</summary>
    public void SettlementEnd()
    {
        isSettlement = true;
        World?.Tweens.KillTarget(this);
        goEffect?.SetActive(false);
        if (goSatr is not null)
        {
            goSatr.SetActive(false);
            goSatr.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Lights the icon, once per arming.</summary>
    public void SettlementStart()
    {
        if (!isSettlement) return;
        isSettlement = false;
        goEffect?.SetActive(true);
        if (audioSource is not null)
        {
            audioSource.Volume = GameCacheData.Instance?.SoundSwitch() ?? true ? 1f : 0f;
            audioSource.PlayOneShot(ScreenSounds.Star);
        }
        animator?.Play("Win_Star");
        if (goSatr is null) return;
        goSatr.SetActive(true);
        var t = goSatr.Transform;
        t.LocalScale = new Vector3(1.8f, 1.8f, 1f);
        World!.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetTarget(this);
        if (goEffect is not null)
        {
            var e = goEffect.Transform;
            e.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            World.Tweens.To(() => e.LocalScale, v => e.LocalScale = v, new Vector3(1.6f, 1.6f, 1f), 0.45f).SetEase(Ease.OutQuad).SetTarget(this)
                .OnComplete(() => goEffect.SetActive(false));
        }
    }

    /// <summary>Dims the icon and re-arms its one-shot steps.</summary>
    public void DataReduction()
    {
        isStart = true;
        isAnimator = true;
        if (image is not null) image.Color = new Color(1f, 1f, 1f, 0.3f);
        goEffect?.SetActive(false);
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
    }

    /// <summary>Fades the dimmed icon in and grows it, once per arming.</summary>
    public void Init()
    {
        if (!isStart) return;
        isStart = false;
        var tweens = World!.Tweens;
        if (image is { } img) tweens.Value(0.3f, 1f, 0.3f, a => img.Alpha = a).SetUpdate(true).SetTarget(this);
        tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, new Vector3(1.3f, 1.3f, 1f), 0.3f).SetUpdate(true).SetTarget(this);
    }

    /// <summary>Plays the score-line flash, once per arming.</summary>
    public void PlayAnimator()
    {
        if (!isAnimator) return;
        isAnimator = false;
        goEffect?.SetActive(true);
        animator?.Play("ScoerLine");
    }

    /// <summary>Starts the home glow after <paramref name="time"/> seconds.</summary>
    public void Init(float time)
    {
        playAnimatorTime = time;
        playAniValue = 0f;
        isPlayAnimator = true;
    }

    protected override void Update()
    {
        if (!isPlayAnimator) return;
        playAniValue += Time.DeltaTime;
        if (playAniValue < playAnimatorTime) return;
        isPlayAnimator = false;
        HomeStar();
    }

    private void HomeStar()
    {
        goEffect?.SetActive(true);
        animator?.Play("Home_Star");
    }

    public void GoStarShow()
    {
        goEffect?.SetActive(false);
        goSatr?.SetActive(true);
        if (image is not null) image.Alpha = 1f;
    }

    public void GoStarHide()
    {
        goEffect?.SetActive(false);
        goSatr?.SetActive(false);
        if (image is not null) image.Alpha = 0.5f;
    }
}
