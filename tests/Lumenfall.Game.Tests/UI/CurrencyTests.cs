/*
 * Exercises the coin counter (TokensUIPanel) and the coin offer card (GoldUIPanel) on a UiRig
 * whose frames are stepped by hand. xUnit builds a new instance for each test, so a test gets its
 * own rig, and the constructor initialises the root before a panel is asked for. A test changes
 * rig.Data or calls the panel, steps rig.Host, then reads back texts, active flags and rectangles.
 * The counter tests cover counting, coin flights and the fit of the digits; the offer tests go
 * through OpenOffer and cover the daily limit, the missing video and the card's place.
 */
using System.Globalization;
using System.Numerics;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI.Currency;

namespace Lumenfall.Game.Tests.UI;

public sealed class CurrencyTests : IDisposable
{
    private readonly UiRig rig = new();

    public CurrencyTests() => rig.Root.Init(rig.Controller);

    public void Dispose() => rig.Dispose();

    private TokensUIPanel Tokens => rig.Root.GetTokensUIPanel();

    [Fact]
    public void Counter_CountsUpInWholeNumbersOnRealTime_EvenWhileTheGameIsPaused()
    {
        var tokens = Tokens;
        Assert.Equal("0", tokens.coinsText!.Value);
        // Game time stands still from here on, so a counter driven by scaled time would stay at 0
        // and fail below.
        rig.Host.World.Time.TimeScale = 0f;
        tokens.UpDateCurrencyData(300);
        var seen = new List<int>();
        for (var i = 0; i < 25; i++)
        {
            rig.Host.Step();
            // int.Parse throws on a decimal point or a group separator, so this line also enforces
            // whole numbers.
            seen.Add(int.Parse(tokens.coinsText.Value));
        }
        Assert.Equal(300, seen[^1]);
        // A value strictly between the ends shows that the text counted rather than jumped; the
        // comparison with the sorted list shows that it never went down.
        Assert.Contains(seen, v => v is > 0 and < 300);
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void Flight_StartsTheCountWhenCoinZeroLands_AndRunsTheActionWhenTheLastIndexLands()
    {
        var tokens = Tokens;
        // The balance is 500 before the coins leave, yet the text has to stay at "0" until coin
        // zero lands. The loop below relies on that to find the frame in which the count begins.
        rig.Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 500);
        rig.Host.World.Time.TimeScale = 0f;
        var done = 0;
        tokens.GoldAnimator(new Vector3(0f, -400f, 0f), () => done++);
        var coins = tokens.tokenParent!.GameObject.GetComponentsInChildren<GoldMoveAnimator>(true);
        Assert.Equal(tokens.countVlaue, coins.Count(c => c.GameObject.ActiveSelf));

        // The object is fetched once, before any coin lands, so that later changes to the parent's
        // children can't shift which coin is watched. Its landing is recognised by it going
        // inactive.
        var coinZero = tokens.tokenParent.GetChild(1).GameObject;
        int countFrame = -1, zeroFrame = -1;
        // Ends once the count has begun and the action has run; the cap of 180 frames turns a
        // flight that never lands into a failed assertion instead of an endless loop.
        for (var frame = 0; frame < 180 && (countFrame < 0 || done == 0); frame++)
        {
            rig.Host.Step();
            if (zeroFrame < 0 && !coinZero.ActiveSelf) zeroFrame = frame;
            if (countFrame < 0 && tokens.coinsText!.Value != "0") countFrame = frame;
        }
        Assert.Equal(1, done);
        // The count may start in the landing frame or the one after: with coin zero down in frame
        // 40, only 40 and 41 pass.
        Assert.True(zeroFrame >= 0 && countFrame >= zeroFrame && countFrame <= zeroFrame + 1, $"coin 0 landed in frame {zeroFrame}, the count began in {countFrame}");
        rig.Host.StepSeconds(1.5f);
        Assert.Equal("500", tokens.coinsText!.Value);
        // Landed coins leave no copies behind.
        Assert.Single(tokens.tokenParent.GameObject.GetComponentsInChildren<GoldMoveAnimator>(true));
        Assert.Equal(1, done);
    }

    [Fact]
    public void Settle_LandsTheCoinsInFlight_RunsTheFlightsAction_AndEndsTheCount()
    {
        var tokens = Tokens;
        rig.Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 500);
        var done = 0;
        tokens.GoldAnimator(new Vector3(0f, -400f, 0f), () => done++);
        // One frame puts the flight under way, so Settle has to cut it short.
        rig.Host.Step();

        tokens.Settle();
        Assert.Equal(1, done);
        Assert.Equal("500", tokens.coinsText!.Value);
        // Leftover coins are counted after one more frame. The 1.5 seconds that follow would
        // expose a late landing that ran the action again or moved the text off 500.
        rig.Host.Step();
        Assert.Single(tokens.tokenParent!.GameObject.GetComponentsInChildren<GoldMoveAnimator>(true));
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(1, done);
        Assert.Equal("500", tokens.coinsText.Value);
    }

    /// <summary>The window's bold face: its digits are 0.696 of the font size wide.</summary>
    private sealed class BoldDigits : IFontMetrics
    {
        /// <summary>
        /// Width depends only on the number of characters: seven digits at size 28 measure 7 *
        /// 0.696 * 28, about 136 units.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style) => new(text.Length * 0.696f * fontSize, fontSize);
    }

    // Balance, counted up to (true) or written at once (false); the digits keep clear of the coin and the plus, and
    // stay big enough to read.
    [Theory]
    [InlineData(1000, false)]
    [InlineData(9999, true)]
    [InlineData(15000, false)]
    [InlineData(999999, true)]
    [InlineData(1234567, false)]
    [InlineData(9999999, true)]
    public void Counter_FitsFourToSevenDigits_BetweenItsCoinAndItsPlus(int balance, bool countUp)
    {
        rig.Host.World.Services.Set<IFontMetrics>(new BoldDigits());
        var tokens = Tokens;
        if (countUp)
        {
            tokens.UpDateCurrencyData(balance);
            // Half a second has to be enough for the count to reach even 9999999, since the exact
            // balance is expected below.
            rig.Host.StepSeconds(0.5f);
        }
        else
        {
            rig.Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, balance);
            tokens.CurrencyData();
            rig.Host.Step();
        }
        // Rectangles are read only after this layout, which places the counter on a 1080 by 1920
        // canvas with the new text already in it.
        rig.Root.GameObject.GetComponent<Canvas>()!.Layout(1080, 1920);
        var label = tokens.coinsText!;
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), label.Value);
        var box = ((RectTransform)label.Transform).CanvasRect;
        var scale = ((RectTransform)label.Transform).CanvasScale.X;
        // PreferredWidth is in the label's own units; the scale brings it to canvas units, in
        // which the coin, plus and pill rectangles are given. Half of it on either side of the
        // box's centre gives the ends of the centred digits.
        var half = label.PreferredWidth * scale / 2f;
        var (left, right) = (box.Center.X - half, box.Center.X + half);
        var plus = ((RectTransform)tokens.coinsButton!.Transform.Find("Plus")!).CanvasRect;
        var coin = ((RectTransform)tokens.goldIcon!.Find("Core")!).CanvasRect;
        var pill = ((RectTransform)tokens.coinsButton.Transform).CanvasRect;
        Assert.True(right <= plus.Min.X, $"{balance}: the digits end at {right}, the plus begins at {plus.Min.X}");
        Assert.True(left >= coin.Max.X, $"{balance}: the digits begin at {left}, the coin ends at {coin.Max.X}");
        Assert.True(coin.Min.X >= pill.Min.X && plus.Max.X <= pill.Max.X, $"{balance}: the coin or the plus sticks out of the counter");
        // Four digits must stay at 44 or more, while five to seven may shrink to 28: 9999 is held
        // to 44, 15000 to 28.
        Assert.True(label.FontSize >= (balance < 10000 ? 44f : 28f), $"{balance}: written at {label.FontSize}");
    }

    /// <summary>
    /// Runs the card's Init and one frame. The returned panel can be inactive, because an automatic
    /// opening shows nothing once the day's payments are used up.
    /// </summary>
    private GoldUIPanel OpenOffer(bool isAuto = false)
    {
        var gold = rig.Root.GetGoldUIPanel();
        gold.Init(isAuto);
        rig.Host.Step();
        return gold;
    }

    [Fact]
    public void Offer_PaysFiveTimesADay_AndComesBackAfterMidnight()
    {
        // With this hook returning true a click on the button pays at once; the no-video test
        // leaves the hook alone and the same click pays nothing.
        ServiceHooks.IsDebug = static () => true;
        var gold = OpenOffer();
        Assert.True(gold.GameObject.ActiveSelf);
        Assert.Equal("5", gold.redText!.Value);
        // The first opening stamps the current day and starts the count at 0. Later openings
        // compare against that stamp.
        Assert.Equal(DayStamp.Format(rig.Host.Clock.Now), rig.Data.GoldAdUpDataTime);
        Assert.Equal(0, rig.Data.GoldAdNumber);
        Assert.Equal(1, rig.EventCount("Ads_Show"));

        for (var i = 0; i < 5; i++)
        {
            gold = OpenOffer();
            Assert.True(gold.getButton!.GameObject.ActiveSelf);
            gold.GetButtonClick();
            Assert.False(gold.GameObject.ActiveSelf);
        }
        // Five payments of 3000 make 15000, and the counter's goRad object goes out with the last
        // one.
        Assert.Equal(5 * 3000, rig.Data.PlayerGold);
        Assert.Equal(5, rig.Data.GoldAdNumber);
        Assert.False(Tokens.goRad!.ActiveSelf);

        // Spent for today: the counter's tap shows the card without its button, a failed purchase shows nothing.
        gold = OpenOffer();
        Assert.True(gold.GameObject.ActiveSelf);
        Assert.False(gold.getButton!.GameObject.ActiveSelf);
        gold.CloseButton();
        OpenOffer(isAuto: true);
        Assert.False(gold.GameObject.ActiveSelf);

        // Three minutes must carry the rig's clock over midnight. The stamp then names an earlier
        // day, so Init puts the count back to 0 and even the automatic opening shows the card with
        // its button.
        rig.Host.Clock.Advance(TimeSpan.FromMinutes(3));
        gold = OpenOffer(isAuto: true);
        Assert.True(gold.GameObject.ActiveSelf);
        Assert.Equal((0, "5"), (rig.Data.GoldAdNumber, gold.redText!.Value));
        Assert.True(gold.getButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Offer_WithNoVideo_PaysNothingAndReplaysTheNotice()
    {
        var gold = OpenOffer();
        gold.GetButtonClick();
        Assert.Equal(0, rig.Data.PlayerGold);
        Assert.Equal(0, rig.Data.GoldAdNumber);
        // The card stays open with its notice showing, whereas a paid click closes it.
        Assert.True(gold.goTips!.ActiveSelf);
        Assert.True(gold.GameObject.ActiveSelf);
    }

    [Fact]
    public void Card_OverTheSettlementScreen_SitsHigher()
    {
        // The flag is read when the card opens, so it has to be set first; opening again with the
        // flag cleared brings the card back down from 190 to 60.
        rig.Data.isSettlement = true;
        var gold = OpenOffer();
        Assert.Equal(new Vector2(0, 190), gold.goBG!.AnchoredPosition);
        rig.Data.isSettlement = false;
        gold = OpenOffer();
        Assert.Equal(new Vector2(0, 60), gold.goBG!.AnchoredPosition);
    }
}
