using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Scratch;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// One scratch card: the prize's face under a cover the player rubs away (the engine's scratch surface), the
/// prize text, and the icons of the card's leaving copy that slides out when the next deal comes in.
/// </summary>
public sealed class ScratchCardManager : Component
{
    public Image? head;
    public Image? headMusic;
    public Image? headJ;
    public Image? headMusicJ;
    public Text? cotentText;
    public GameObject? goScratchCard;
    public ScratchSurface? surface;

    /// <summary>The "scratch here" line on the cover; it fades as the cover goes.</summary>
    public CanvasGroup? hint;

    /// <summary>A flash behind the face when the card reveals itself.</summary>
    public Image? glow;

    [NonCloned] public LandRweardType landRweardType;
    [NonCloned] public bool isEndShow = true;
    public float MaskProgressCutOffValue = 0.33f;

    /// <summary>The cover is gone: scratched past the reveal mark or revealed by a key.</summary>
    public bool IsRevealed { get; private set; }

    [NonCloned] private bool wired;

    protected override void Awake()
    {
        if (wired || surface is null) return;
        wired = true;
        surface.OnProgress.AddListener(FadeHint);
    }

    /// <summary>Makes the cover ready and switches the card on.</summary>
    public void Show()
    {
        if (surface is not null) surface.CutOff = MaskProgressCutOffValue;
        goScratchCard?.SetActive(true);
        ResetScratchCard();
    }

    /// <summary>Deals <paramref name="prize"/> onto the card's face; <paramref name="songName"/> is the song's title for a song prize.</summary>
    public void InitData(GuagualeReward prize, string songName = "")
    {
        head?.GameObject.SetActive(true);
        headMusic?.GameObject.SetActive(false);
        isEndShow = true;
        landRweardType = LandRweardType.None;
        string text;
        switch (prize.landRweardType)
        {
            case LandRweardType.Diamond:
                Face(VectorShape.Coin, UiFactory.GOLD);
                text = "+" + prize.diamondNumber.ToString(CultureInfo.InvariantCulture);
                prize.cotent = text + "CRYSTAL";
                break;
            case LandRweardType.Role:
                Face(VectorShape.Circle, UiFactory.MAGENTA);
                text = "Limited Role";
                prize.cotent = text;
                break;
            case LandRweardType.Music:
                head?.GameObject.SetActive(false);
                if (headMusic is not null)
                {
                    headMusic.GameObject.SetActive(true);
                    headMusic.Sprite = Sprite.FromShape(VectorShape.Music);
                    headMusic.Color = UiFactory.CYAN;
                }
                isEndShow = false;
                text = songName.Length > 0 ? songName : prize.musicName;
                prize.cotent = text;
                break;
            case LandRweardType.Free:
                Face(VectorShape.Play, UiFactory.CYAN);
                text = "Free once";
                prize.cotent = text;
                break;
            default:
                Face(VectorShape.Star, UiFactory.DIM);
                text = "Keep up the good work";
                prize.cotent = text;
                break;
        }
        if (cotentText is not null) cotentText.Value = text;
    }

    private void Face(VectorShape shape, Color color)
    {
        if (head is null) return;
        head.Sprite = Sprite.FromShape(shape);
        head.Color = color;
    }

    /// <summary>A whole new cover that can be scratched.</summary>
    public void ResetScratchCard()
    {
        IsRevealed = false;
        World?.Tweens.KillTarget(this);
        if (surface is not null)
        {
            surface.ResetSurface();
            surface.Alpha = 1f;
            surface.GameObject.SetActive(true);
            surface.Scratchable = true;
        }
        if (hint is not null) hint.Alpha = 1f;
        if (glow is not null) glow.Alpha = 0f;
    }

    public void DisableScratchCard()
    {
        if (surface is not null) surface.Scratchable = false;
    }

    public void EnableScratchCard()
    {
        if (surface is not null) surface.Scratchable = !IsRevealed;
    }

    /// <summary>The rest of the cover fades away and the face flashes: the card has revealed itself.</summary>
    public void Reveal()
    {
        if (IsRevealed) return;
        IsRevealed = true;
        if (surface is null || World is null) return;
        var s = surface;
        s.Scratchable = false;
        var tweens = World.Tweens;
        tweens.To(() => s.Alpha, v => s.Alpha = v, 0f, 0.35f).SetUpdate(true).SetTarget(this).OnComplete(() => s.GameObject.SetActive(false));
        if (hint is { } h) tweens.To(() => h.Alpha, v => h.Alpha = v, 0f, 0.2f).SetUpdate(true).SetTarget(this);
        if (glow is { } g)
        {
            g.Alpha = 0.9f;
            tweens.To(() => g.Alpha, v => g.Alpha = v, 0f, 0.8f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
        }
    }

    /// <summary>The leaving copy takes this card's face.</summary>
    public void EndAnimator()
    {
        if (headJ is not null)
        {
            headJ.GameObject.SetActive(isEndShow);
            if (head is not null)
            {
                headJ.Sprite = head.Sprite;
                headJ.Color = head.Color;
            }
        }
        if (headMusicJ is not null)
        {
            headMusicJ.GameObject.SetActive(!isEndShow);
            if (headMusic is not null)
            {
                headMusicJ.Sprite = headMusic.Sprite;
                headMusicJ.Color = headMusic.Color;
            }
        }
    }

    private void FadeHint(float progress)
    {
        if (hint is not null && !IsRevealed) hint.Alpha = Math.Clamp(1f - progress * 3f, 0f, 1f);
    }
}
#pragma warning restore IDE1006
