using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Currency;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The gold counter of the top bar. Screens that pay gold fly coins into it; it counts up to the stored balance
/// when the first coin lands. Tapping it opens the gold offer.
/// </summary>
public sealed class TokensUIPanel : Component
{
    public const float COUNTER_WIDTH = 266f;
    public const float COINS_FONT_SIZE = 44f;

    public Text? coinsText;
    public Button? coinsButton;
    public GameObject? goRad;
    public RectTransform? goldIcon;
    public RectTransform? tokenParent;
    public GameObject? goMoveGold;
    public int countVlaue = 10;

    [NonCloned] private Tween? countTween;

    protected override void Start() => coinsButton?.OnClick.AddListener(CoinsButtonClick);

    private static GameCacheData? Data => GameCacheData.Instance;

    public void Init()
    {
        ShowHide(true);
        RedPointShowHide((Data?.GoldAdNumber ?? 0) < 5);
    }

    public void ShowHide(bool isShow)
    {
        if (isShow) CurrencyData();
        GameObject.SetActive(isShow);
    }

    public void NewShowHide(bool isShow) => GameObject.SetActive(isShow);

    public void RedPointShowHide(bool isShow) => goRad?.SetActive(isShow);

    public void CurrencyData()
    {
        countTween?.Kill();
        if (coinsText is not null) WriteCoins(coinsText, Data?.PlayerGold ?? 0);
    }

    /// <summary>
    /// Writes a balance at the counter's size, or smaller when its digits are wider than their box: a long balance
    /// must not run into the coin or the plus.
    /// </summary>
    private static void WriteCoins(Text label, int value)
    {
        label.Value = value.ToString(CultureInfo.InvariantCulture);
        label.FontSize = COINS_FONT_SIZE;
        if (label.Transform is not RectTransform rt) return;
        var box = rt.Size.X;
        var width = label.PreferredWidth;
        if (width > box && width > 0f) label.FontSize = MathF.Floor(COINS_FONT_SIZE * box / width);
    }

    public void UpDateCurrencyData() => UpDateCurrencyData(Data?.PlayerGold ?? 0);

    /// <summary>Counts the label from the number it shows to <paramref name="number"/> over 0.3 s of real time, so it runs in a pause too.</summary>
    public void UpDateCurrencyData(int number)
    {
        if (coinsText is null || World is null) return;
        _ = int.TryParse(coinsText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var from);
        countTween?.Kill();
        var label = coinsText;
        countTween = World.Tweens.CountUp(from, number, 0.3f, v => WriteCoins(label, v));
        countTween.SetUpdate(true).SetTarget(this);
    }

    /// <summary>
    /// Flies <see cref="countVlaue"/> coins from <paramref name="startVec"/> (an offset from the canvas centre, as
    /// <see cref="InternalUIRootUIPanel.GetPosition(Vector3)"/> gives) to the coin icon; <paramref name="action"/> runs
    /// when coin number <see cref="countVlaue"/> − 1 lands.
    /// </summary>
    public void GoldAnimator(Vector3 startVec, Action? action)
    {
        if (goMoveGold is null || tokenParent is null || goldIcon is null || World is null) return;
        var end = UiSpace.CanvasPoint(goldIcon);
        var random = World.Random;
        for (var i = 0; i < countVlaue; i++)
        {
            var coin = World.Instantiate(goMoveGold, tokenParent);
            coin.Transform.LocalScale = Vector3.One;
            coin.SetActive(true);
            var a = random.Next(-150, 150);
            var b = random.Next(-150, 150);
            ((RectTransform)coin.Transform).AnchoredPosition = new Vector2(startVec.X, startVec.Y);
            coin.GetComponent<GoldMoveAnimator>()!.TokensGoldAnimator(new Vector3(startVec.X + a, startVec.Y + b, 0f), new Vector3(end, 0f), i, this, countVlaue, action);
        }
    }

    /// <summary>
    /// Lands the coins still flying and ends the count at once, each flight's action run as its last coin lands. A
    /// run that starts meanwhile covers the counter, and counting on behind it would make a number a frame through
    /// the run's first second.
    /// </summary>
    public void Settle()
    {
        if (World is not { } world || tokenParent is null) return;
        foreach (var coin in tokenParent.GameObject.GetComponentsInChildren<GoldMoveAnimator>(true))
        {
            if (ReferenceEquals(coin.GameObject, goMoveGold)) continue;
            // The burst's end starts the dive, the dive's end lands the coin, and the landing's wait removes it.
            world.Tweens.KillTarget(coin, complete: true);
            world.Tweens.KillTarget(coin, complete: true);
            world.Tweens.KillTarget(coin.GameObject, complete: true);
        }
        countTween?.Complete();
    }

    public void SettlementGoldAnimator(Vector3 startVec, Action? action) => GoldAnimator(startVec, action);

    public void ChallengeLevelGoldAnimator(Vector3 startVec, Action? action) => GoldAnimator(startVec, action);

    /// <summary>Coins from a UI element of any panel (its pivot on the canvas).</summary>
    public void GoldAnimator(RectTransform from, Action? action)
    {
        if (UiSpace.RootCanvas(from) is not { } canvas) return;
        var p = UiSpace.FromCentre(canvas, UiSpace.CanvasPoint(from));
        GoldAnimator(new Vector3(p, 0f), action);
    }

    public void CoinsButtonClick() => InternalUIRootUIPanel.Instance?.GetGoldUIPanel().Init(false);
}
#pragma warning restore IDE1006
