using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Autoplay;

/// <summary>
/// Plays the game from start-up as a player would, for unattended runs: it taps through the screens with the real
/// pointer (consent, the tutorial hint, play, the revive offer, the plain payout on the settlement, a video on the
/// skin reveal, the close button of an ad card once it may be closed) while the automatic player steers the runs. After the set number of
/// won songs, once the next song's start screen is up, it reports success; a load that fails or a game that stops
/// moving on reports failure.
/// </summary>
public sealed class AutoScreens : IInputSource
{
    public const int EXIT_OK = 0;
    public const int EXIT_LOAD_FAILED = 3;
    public const int EXIT_STALLED = 4;

    /// <summary>Seconds between taps, so each screen has reacted to one before the next.</summary>
    public const float TAP_GAP = 0.35f;

    /// <summary>Seconds a scratch deal is left to the mouse before the player reveals what is still covered with the keys.</summary>
    public const float SCRATCH_PATIENCE = 8f;

    private readonly World world;
    private readonly IInputSource? inner;
    private readonly int songs;
    private Vector2 tapAt;
    private int tapPhase;
    private double nextTapAt;
    private double lastProgressAt;
    private bool settlementSeen;
    private bool finished;
    private DeathUIPanel? reviveAsked;
    private double reviveAskedAt;
    private bool revealFifthAsked;
    private bool revealTakeAsked;
    private HouseAdOverlay? overlay;
    private UI.Notices.NoticeBoard? board;
    private string waiting = "";
    private string waitingLogged = "";
    private double waitingSince;
    private Key keyToPress;
    private Key keyHeld;
    private double dealSeenAt = -1;

    /// <param name="songs">Won songs after which to finish; 0 plays on for ever.</param>
    public AutoScreens(World world, IInputSource? inner, int songs)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.inner = inner;
        this.songs = Math.Max(0, songs);
    }

    /// <summary>Songs won so far (settlements of finished songs).</summary>
    public int SongsWon { get; private set; }

    /// <summary>Seconds of real time without a won song after which the game counts as stuck.</summary>
    public double StallSeconds { get; set; } = 600;

    /// <summary>Called once with the exit status: <see cref="EXIT_OK"/> after the songs were won, another on failure.</summary>
    public event Action<int>? Finished;

    /// <summary>
    /// Asked before each press with what the player is about to do; answering false holds the press (the steering
    /// goes on), so a watcher can look at a screen before it is answered. It is asked again on later frames.
    /// </summary>
    public Func<string, bool>? MayPress { get; set; }

    /// <summary>
    /// The daily challenge is entered when it opens (for its video, or free later that day) and its run played; left
    /// unset, the player turns it down, so an unattended run stays on the ordinary songs.
    /// </summary>
    public bool TakeChallenge { get; set; }

    /// <summary>What the player did last, for the log and for tests that watch the steps.</summary>
    public string LastStep { get; private set; } = "";

    public event Action<string>? Stepped;

    /// <summary>
    /// Puts the automatic steering and, in front of it, the screen player before <paramref name="world"/>'s input: a
    /// tap on a screen wins over the steering, which still holds the pointer while the settlement rises over a run.
    /// </summary>
    public static AutoScreens Install(World world, int songs)
    {
        var screens = new AutoScreens(world, new AutoPlayer(world, world.Input.Source), songs);
        world.Input.Source = screens;
        Log.Info(songs > 0 ? $"autoplay: playing until {songs} songs are won" : "autoplay: playing on until stopped");
        return screens;
    }

    public void Poll(InputSnapshot snapshot)
    {
        if (inner is not null) inner.Poll(snapshot);
        else
        {
            snapshot.PointerPressedEvent = false;
            snapshot.PointerReleasedEvent = false;
        }
        // Nobody watches an unattended run: a window in the background must not pause it.
        snapshot.HasFocus = true;
        if (Launch.Instance is { Auto: false } launch) launch.Auto = true;
        var now = world.Time.UnscaledTimeAsDouble;
        if (lastProgressAt == 0) lastProgressAt = now;
        if (finished) return;

        if (keyHeld != Key.None)
        {
            // A key is let go on the poll after its press, so the game reads one key-down.
            snapshot.KeysHeld[(int)keyHeld] = false;
            keyHeld = Key.None;
            return;
        }
        if (tapPhase == 1)
        {
            // Release where it was pressed: a press and release read in one frame is no click.
            snapshot.PointerPosition = tapAt;
            snapshot.PointerHeld = true;
            tapPhase = 2;
            return;
        }
        if (tapPhase == 2)
        {
            snapshot.PointerPosition = tapAt;
            snapshot.PointerHeld = false;
            snapshot.PointerReleasedEvent = true;
            tapPhase = 0;
            return;
        }

        Watch(now);
        if (finished || now < nextTapAt) return;
        var target = Target(now);
        if (keyToPress != Key.None)
        {
            snapshot.KeysHeld[(int)keyToPress] = true;
            keyHeld = keyToPress;
            keyToPress = Key.None;
            nextTapAt = now + TAP_GAP;
            return;
        }
        // Through a run the player steers and no screen has anything to press: that is no wait worth a line.
        var inRun = BaseGameController.theCtrl is GameControllerForRuntime { Playing: true, Running: true };
        NoteWait(target is null && !inRun ? waiting : "", now);
        if (target is null) return;
        if (!ScreenPoint(target, snapshot, out var at)) return;
        tapAt = at;
        tapPhase = 1;
        nextTapAt = now + TAP_GAP;
        snapshot.PointerPosition = at;
        snapshot.PointerHeld = true;
        snapshot.PointerPressedEvent = true;
    }

    private void Watch(double now)
    {
        if (LoadingUIPanel.Instance is { IsFailureShown: true })
        {
            Finish(EXIT_LOAD_FAILED, "autoplay: a level could not be loaded");
            return;
        }
        var settlement = SettlementUIPanel.Instance;
        var settling = settlement is { IsShown: true };
        if (settling && !settlementSeen && settlement!.Record.IsSuccess)
        {
            SongsWon++;
            lastProgressAt = now;
            Step($"won song {SongsWon}: {GameCacheData.Instance?.PlayerPlayMusicID}");
        }
        settlementSeen = settling;
        if (songs > 0 && SongsWon >= songs && !settling && InternalStartPlayUIPanel.Instance is { IsShown: true, ContinueForm: false }
            && BaseGameController.theCtrl is GameControllerForRuntime { ready: true } && !PopUpOpen())
        {
            Finish(EXIT_OK, $"autoplay: {SongsWon} songs won, the next song is on its start screen");
            return;
        }
        if (now - lastProgressAt > StallSeconds) Finish(EXIT_STALLED, $"autoplay: no song was won in {StallSeconds:0} s; the game is stuck");
    }

    /// <summary>A wait that lasts is written to the log once, so a stuck unattended run says what it was waiting for.</summary>
    private void NoteWait(string reason, double now)
    {
        if (reason != waiting || reason.Length == 0) waitingSince = now;
        waiting = reason;
        if (reason.Length == 0 || reason == waitingLogged || now - waitingSince < 15) return;
        waitingLogged = reason;
        Log.Info("autoplay: still waiting: " + reason);
    }

    private void Finish(int code, string why)
    {
        finished = true;
        if (code == EXIT_OK) Log.Info(why);
        else Log.Error(why);
        Finished?.Invoke(code);
    }

    private void Step(string what)
    {
        LastStep = what;
        Log.Info("autoplay: " + what);
        Stepped?.Invoke(what);
    }

    /// <summary>The widget a player would press now, or null to wait.</summary>
    private Component? Target(double now)
    {
        waiting = "nothing to press";
        // A notice stands above every screen and takes the taps meant for them: it is read and put away first.
        if (board is null || board.IsDestroyed) board = world.FindObjectOfType<UI.Notices.NoticeBoard>(true);
        if (board is { Current: { } notice, IsFailureShown: false }) return Pick(board.okButton, "read the notice: " + notice);
        if (overlay is null || overlay.IsDestroyed) overlay = world.FindObjectOfType<HouseAdOverlay>();
        if (overlay?.ConsentPanel is { ActiveInHierarchy: true } consent && consent.Transform.Find("Card/Inner/Agree")?.GameObject.GetComponent<Button>() is { } agree)
            return Pick(agree, "agreed to the consent form");
        if (overlay?.ReviewPanel is { ActiveInHierarchy: true } review && review.Transform.Find("Card/Inner/NotNow")?.GameObject.GetComponent<Button>() is { } later)
            return Pick(later, "put the review off");
        if (world.Services.TryGet<HouseAdNetwork>(out var network) && network.CurrentShow is { } card)
        {
            var done = card.Format == AdFormat.Rewarded ? card.RewardEarned : card.CanClose;
            waiting = "the " + card.Format + " ad card";
            if (!done) return null;
            if (overlay?.CloseButton is { } close && close.GameObject.ActiveInHierarchy) return Pick(close, "closed the " + card.Format + " ad");
            if (MayPress is { } may && !may("closed the " + card.Format + " ad")) return null;
            card.Close();
            Step("closed the " + card.Format + " ad");
            return null;
        }
        if (LoadingUIPanel.Instance is { GameObject.ActiveSelf: true })
        {
            waiting = "the loading panel";
            return null;
        }

        var death = DeathUIPanel.Instance;
        if (death is { IsShown: true })
        {
            if (death.goGuide is { ActiveSelf: true }) return Pick(death.goGuideButton, "took the tutorial's free revive");
            // One try per offer: an ad that cannot be shown leaves the countdown to run out.
            if (!ReferenceEquals(reviveAsked, death) || now - reviveAskedAt > 10)
                if (death.continueButton is { Interactable: true } && !death.isStop && Pick(death.continueButton, "asked for the revive advertisement") is { } revive)
                {
                    reviveAsked = death;
                    reviveAskedAt = now;
                    return revive;
                }
            return null;
        }
        reviveAsked = null;

        // The challenge's result stands over the settlement of a challenge run; it is answered first.
        if (ChallengeResult(out var result)) return result;

        // The skin reveal opens over the settlement: one video for one more fifth, one for a finished skin, then on.
        var reveal = NewSkinUIPanel.Instance;
        if (reveal is { IsShown: true })
        {
            waiting = "the skin reveal";
            if (reveal.IsBusy) return null;
            if (!revealFifthAsked && Pick(reveal.adButton, "watched a video for one more fifth of the skin") is { } fifth)
            {
                revealFifthAsked = true;
                return fifth;
            }
            if (!revealTakeAsked && Pick(reveal.unLock, "asked for the finished skin for a video") is { } take)
            {
                revealTakeAsked = true;
                return take;
            }
            return Pick(reveal.nextLevelButton, "went on from the skin reveal") ?? Pick(reveal.noThanks, "left the finished skin");
        }
        revealFifthAsked = false;
        revealTakeAsked = false;

        var settlement = SettlementUIPanel.Instance;
        if (settlement is { IsShown: true })
            return settlement is { isRewards: false, noThanksButton.GameObject.ActiveInHierarchy: true } ? Pick(settlement.noThanksButton, "took the plain payout") : null;

        if (InternalUIRootUIPanel.Instance is { } root && root.GetStopUIPanel() is { IsShown: true } stop) return stop.Resuming ? null : Pick(stop.resumrButton, "resumed the run");

        if (PopUp(out var popUp)) return popUp;

        var start = InternalStartPlayUIPanel.Instance;
        if (start is { IsShown: true }) waiting = $"the start screen (delay {start.delay:0.00}, guide {start.isGuide}, continue {start.ContinueForm}, input {start.isInput}, level ready {(BaseGameController.theCtrl as GameControllerForRuntime)?.ready})";
        if (start is { IsShown: true, delay: <= 0f } && BaseGameController.theCtrl is GameControllerForRuntime { ready: true })
        {
            if (start.isGuide) return Pick(start.guideButton, "closed the tutorial hint");
            if (!start.ContinueForm || start.isInput) return Pick(start.playButton, start.ContinueForm ? "pressed play to go on after the revive" : "pressed play");
        }
        return null;
    }

    /// <summary>
    /// The pop-ups that open over the start screen: the day's login reward is taken, the free dice roll thrown, the
    /// scratch card is played once, the challenge is taken or turned down, the offer and the rating prompt are turned
    /// down. True while one is up, with what to press (null: wait, as while a claim's crystals fly).
    /// </summary>
    private bool PopUp(out Component? target)
    {
        target = null;
        if (InternalUIRootUIPanel.Instance is not { } root) return false;
        var rate = root.GetRateUsUIPanel();
        if (rate.IsShown)
        {
            waiting = "the rating prompt";
            if (!rate.IsReviewing)
                target = rate.goGet is { ActiveInHierarchy: true } ? Pick(rate.getButton, "collected the rating gift") : Pick(rate.notNowButton, "turned the rating prompt down");
            return true;
        }
        if (ScratchCard(root, out target) || Challenge(root, out target)) return true;
        // A song won on the scratch card opens the song list over the start screen; the player goes back to play.
        if (NewMusicListUIPanel.Instance is { IsOpen: true } list)
        {
            waiting = "the song list";
            target = Pick(list.hideButton, "closed the song list");
            return true;
        }
        var offer = root.GetPushUIPanel();
        if (offer.IsShown)
        {
            waiting = "the offer";
            target = Pick(offer.closeButton, "turned the offer down");
            return true;
        }
        if (DiceBoard(root.GetMonopolyUIPanel(), out target) || DiceBoard(root.GetPlayDiceUIPanel(), out target)) return true;
        var login = root.GetLoginRewardUIPanel();
        if (!login.IsShown) return false;
        waiting = "the login reward";
        if (login.rewardButton is { GameObject.ActiveInHierarchy: true }) target = Pick(login.rewardButton, "claimed the login reward");
        else if (!login.isClose) target = Pick(login.closeButton, "closed the login reward");
        return true;
    }

    /// <summary>A dice board: the day's free roll is thrown and its pop-ups answered, then the board is left.</summary>
    private bool DiceBoard(DiceBoardPanel board, out Component? target)
    {
        target = null;
        if (!board.IsShown) return false;
        waiting = "the dice board";
        if (board.goRoleUI is { ActiveInHierarchy: true }) target = Pick(board.roleUIButton, "took the dice board's skin");
        else if (board.goGoldUI is { ActiveInHierarchy: true }) target = Pick(board.goldUIButton, "collected the dice board's crystals");
        else if (!board.Ready || !board.isSieveOver) waiting = "the die and the token";
        else if (board.freeButton is { GameObject.ActiveInHierarchy: true }) target = Pick(board.freeButton, "threw the free dice roll");
        else target = Pick(board.closeButton, "left the dice board");
        return true;
    }

    /// <summary>A pop-up stands over the start screen; the run is not over until it is answered.</summary>
    private static bool PopUpOpen()
    {
        if (InternalUIRootUIPanel.Instance is not { } root) return false;
        return root.GetLevelProgressRewardUIPanel().IsShown || root.GetChallengeLevelUIPanel().IsShown || root.GetPushUIPanel().IsShown
            || root.GetRateUsUIPanel().IsShown || root.GetLoginRewardUIPanel().IsShown || root.GetMonopolyUIPanel().IsShown
            || root.GetPlayDiceUIPanel().IsShown || NewMusicListUIPanel.Instance is { IsOpen: true };
    }

    /// <summary>
    /// The scratch card: one deal is bought with a video, its cards are revealed with their keys (1 and 2, as a player
    /// who cannot drag would) unless the mouse did it first, a big prize is collected plainly, a free deal won is
    /// taken, and then the card is closed.
    /// </summary>
    private bool ScratchCard(InternalUIRootUIPanel root, out Component? target)
    {
        target = null;
        var scratch = root.GetLevelProgressRewardUIPanel();
        if (!scratch.IsShown) return false;
        waiting = "the scratch card";
        if (!scratch.DealOpen) dealSeenAt = -1;
        if (scratch.WindowOpen) target = Pick(scratch.getRewardButton, "collected the big prize");
        else if (scratch.DealOpen)
        {
            // Someone at the window may rub the cards with the mouse first.
            var now = world.Time.UnscaledTimeAsDouble;
            if (dealSeenAt < 0) dealSeenAt = now;
            if (now - dealSeenAt < SCRATCH_PATIENCE) return true;
            PressKey(scratch.isStartOne ? Key.Alpha1 : Key.Alpha2, scratch.isStartOne ? "revealed scratch card 1" : "revealed scratch card 2");
            return true;
        }
        else if (scratch.freeButton is { GameObject.ActiveInHierarchy: true }) target = Pick(scratch.freeButton, "took the free scratch deal");
        else if (scratch.scratchNumber == 0 && scratch.adButton is { GameObject.ActiveInHierarchy: true }) target = Pick(scratch.adButton, "bought a scratch deal for a video");
        else target = Pick(scratch.closeButton, "closed the scratch card");
        return true;
    }

    /// <summary>The daily challenge's first view: entered when <see cref="TakeChallenge"/> is set, otherwise turned down.</summary>
    private bool Challenge(InternalUIRootUIPanel root, out Component? target)
    {
        target = null;
        var challenge = root.GetChallengeLevelUIPanel();
        if (!challenge.IsShown || challenge.IsOver) return false;
        waiting = "the daily challenge";
        if (!TakeChallenge || challenge.musicInfoItem is null) target = Pick(challenge.closeButton, "turned the challenge down");
        else if (challenge.levelInButton is { GameObject.ActiveInHierarchy: true }) target = Pick(challenge.levelInButton, "played the daily challenge again");
        else target = Pick(challenge.adButton, "entered the daily challenge for a video");
        return true;
    }

    /// <summary>The challenge's result: its crystals collected (plainly), or left when it pays nothing.</summary>
    private bool ChallengeResult(out Component? target)
    {
        target = null;
        if (InternalUIRootUIPanel.Instance is not { } root) return false;
        var challenge = root.GetChallengeLevelUIPanel();
        if (!challenge.IsShown || !challenge.IsOver) return false;
        waiting = "the challenge result";
        if (challenge.isRewrdGet) target = Pick(challenge.getButton, "collected the challenge's full run");
        else if (challenge.isRewrd && challenge.getNormalButton is { GameObject.ActiveInHierarchy: true }) target = Pick(challenge.getNormalButton, "collected the challenge's crystals");
        else if (challenge.overCloseButton is { GameObject.ActiveInHierarchy: true }) target = Pick(challenge.overCloseButton, "left the challenge result");
        return true;
    }

    private void PressKey(Key key, string what)
    {
        if (MayPress is { } may && !may(what))
        {
            waiting = "a watcher before: " + what;
            return;
        }
        Step(what);
        keyToPress = key;
    }

    private Component? Pick(Component? widget, string what)
    {
        if (widget is null || !widget.GameObject.ActiveInHierarchy) return null;
        if (MayPress is { } may && !may(what))
        {
            waiting = "a watcher before: " + what;
            return null;
        }
        Step(what);
        return widget;
    }

    private static bool ScreenPoint(Component widget, InputSnapshot snapshot, out Vector2 at)
    {
        at = default;
        if (widget.Transform is not RectTransform rt || UiSpace.RootCanvas(rt) is not { } canvas) return false;
        if (snapshot.ScreenWidth > 0 && snapshot.ScreenHeight > 0) canvas.Layout(snapshot.ScreenWidth, snapshot.ScreenHeight);
        else canvas.RefreshLayout(true);
        at = canvas.CanvasToScreen(rt.CanvasRect.Center);
        return true;
    }
}
