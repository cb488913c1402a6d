using System.Collections;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Dice;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// A dice-board event: a winding path of cells, a token on it and a die. A throw moves the token on by the number
/// shown; the crystals of every cell it crosses are paid as the throw is made, skins are granted on the way, a free
/// cell gives the day's free roll back (a short one, 1 to 3), and the end cell pays a skin and crystals together.
/// Event days 0 to 6 give one free and one advertisement roll each; from day 7 on advertisement rolls are unlimited.
/// The two boards are this class with their own <see cref="DiceBoardProfile"/>.
/// </summary>
public abstract class DiceBoardPanel : UIPanel, IStartDoor
{
    public const string PLACEMENT = "AdChrisDice";
    public const string SOURCE = "Chris";

    /// <summary>Where the start square stands on the board.</summary>
    public static readonly Vector2 START_POSITION = new(215f, -35f);

    /// <summary>Where the token stands on a cell, above its middle so the prize under it shows.</summary>
    public static readonly Vector2 TOKEN_OFFSET = new(0f, 34f);

    public Button? freeButton;
    public Button? adButton;
    public Button? closeButton;
    public GameObject? goPoint;
    public GameObject? goMaxPoint;
    public GameObject? goEndPoint;
    public GameObject? goStart;
    public RectTransform? goParent;
    public RectTransform? goContent;
    public RectTransform? goBG;
    public RectTransform? goPlayer;
    public RectTransform? goRoleParent;
    public Animator? playerAnimator;
    public Animator? diceAnimator;
    public GameObject? goTips;
    public GameObject? goBGClick;
    public GameObject? goOverText;
    public GameObject? goRoleUI;
    public Image? roleUIHead;
    public Text? roleUIText;
    public GameObject? goRoleUIText;
    public Button? roleUIButton;
    public GameObject? goGoldUI;
    public Text? goldUIText;
    public Button? goldUIButton;
    public float speed = 0.5f;

    [NonCloned] public bool isSieveOver = true;
    [NonCloned] public readonly List<RectTransform> allPointPos = new();
    [NonCloned] public int sieveNumber;
    [NonCloned] public int random;
    [NonCloned] public int dur;
    [NonCloned] public bool isWireless;
    [NonCloned] public float currentHeight;
    [NonCloned] public int surplusNumber;
    [NonCloned] public bool isFree;
    [NonCloned] public bool isOverRewad;
    [NonCloned] public IDiceCell? monopolyDatass;
    [NonCloned] public int goldNumbers;
    [NonCloned] public bool isAuto;
    [NonCloned] public bool isGetRole;
    [NonCloned] public RoleAssets? roleAssets;
    [NonCloned] public Tween? sieveMoveTweener;

    [NonCloned] private readonly List<DiceCellItem?> cellViews = new();
    [NonCloned] private DiceEndItem? endView;
    [NonCloned] private RectTransform? startSquare;
    [NonCloned] private Tween? scrollTween;
    [NonCloned] private Routine? rollRoutine;
    [NonCloned] private bool wired;
    [NonCloned] private bool flewThisThrow;

    /// <summary>The board is laid out and its buttons set for the day (a frame after it opens).</summary>
    public bool Ready { get; private set; }

    /// <summary>The die. The world's seeded random unless a test throws its own.</summary>
    public Random? Dice { get; set; }

    protected abstract DiceBoardProfile Profile { get; }

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    private DiceBoardState Board => Profile.Board(Data);

    private IReadOnlyList<IDiceCell> Cells => Profile.Cells(Data);

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        freeButton?.OnClick.AddListener(FreeButtonClick);
        adButton?.OnClick.AddListener(AdButtonClick);
        closeButton?.OnClick.AddListener(CloseButtonClick);
        roleUIButton?.OnClick.AddListener(RoleUIButtonClick);
        goldUIButton?.OnClick.AddListener(GoldUIButton);
    }

    // ---- The door on the start screen ---------------------------------------------------------------------------

    private static bool ShowMonopoly => Launch.Instance?.IsShowMonopoly ?? false;

    /// <summary>This board is the one on, it is not finished and its 14 days have not run out (asking starts a board that never started).</summary>
    public bool DoorShown => DoorState().Shown;

    /// <summary>The time left in the event.</summary>
    public string? DoorCaption => DoorState() is { Shown: true } door ? door.Caption : null;

    private (bool Shown, string Caption) DoorState()
    {
        if (GameCacheData.Instance is not { } data || DiceEvent.CurrentBoard(data, ShowMonopoly) != Profile.Number) return (false, "");
        return DiceEvent.Door(data, Profile.Board(data), Profile.Cells(data).Count);
    }

    /// <summary>The door's red dot: the day's free roll waits.</summary>
    public bool FreeRollWaiting => DoorShown && Board is var b && b.EventDay() < DiceEvent.FIRST_WEEK_DAYS && b.FreeDay != b.EventDay();

    public void OpenFromStartDoor()
    {
        Show(false);
        Profile.TrackIn("click");
    }

    // ---- Opening --------------------------------------------------------------------------------------------------

    public override void Show() => Show(false);

    public void Show(bool isAuto)
    {
        var data = Data;
        this.isAuto = isAuto;
        if (isAuto) Profile.TrackIn("Login");
        data.HideBanner();
        goTips?.SetActive(false);
        goRoleUI?.SetActive(false);
        goGoldUI?.SetActive(false);
        goOverText?.SetActive(false);
        isGetRole = false;
        roleAssets = null;
        monopolyDatass = null;
        sieveNumber = Board.Position;
        if (Profile.HideDieOnOpen) diceAnimator?.GameObject.SetActive(false);
        Ready = false;
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        StartCoroutine(SetUp());
    }

    private IEnumerator SetUp()
    {
        yield return null;
        if (!Profile.HideDieOnOpen) diceAnimator?.GameObject.SetActive(false);
        SetSieveState(true, true);
        CreatePoint();
        ScreenHud.GoldShow(true);

        var data = Data;
        var board = Board;
        if (!board.Started)
        {
            board.StartDay = DayStamp.Today(data.Clock);
            dur = 0;
            isWireless = false;
            SetButtons(free: true, ad: false);
        }
        else
        {
            dur = board.EventDay();
            if (dur >= DiceEvent.FIRST_WEEK_DAYS)
            {
                isWireless = true;
                SetButtons(free: false, ad: true);
                AnalyticsUtility.Track_Ads_Show(PLACEMENT, data.PlayerPlayMusicID);
            }
            else
            {
                isWireless = false;
                if (board.FreeDay == dur)
                {
                    if (board.AdDay == dur) SetButtons(free: false, ad: false, over: true);
                    else
                    {
                        SetButtons(free: false, ad: true);
                        AnalyticsUtility.Track_Ads_Show(PLACEMENT, data.PlayerPlayMusicID);
                    }
                }
                else SetButtons(free: true, ad: false);
            }
        }

        PlaceToken(board.Position);
        if (goContent is not null) goContent.AnchoredPosition = new Vector2(goContent.AnchoredPosition.X, -currentHeight);
        ShowCells(board.Position);
        if (isAuto) board.AutoTimer = DayStamp.Today(data.Clock);
        FocusRoll();
        Ready = true;
    }

    private void SetButtons(bool free, bool ad, bool over = false)
    {
        freeButton?.GameObject.SetActive(free);
        adButton?.GameObject.SetActive(ad);
        goOverText?.SetActive(over);
        if (over) SetOverText(NO_ROLLS);
    }

    public const string NO_ROLLS = "No rolls left today. Come back tomorrow!";
    public const string FINISHED = "You reached the end. Well played!";

    /// <summary>The token is on the end cell: no roll is left, ever.</summary>
    private void ShowFinished()
    {
        SetButtons(free: false, ad: false, over: true);
        SetOverText(FINISHED);
    }

    private void SetOverText(string text)
    {
        if (goOverText?.GetComponent<Text>() is { } line) line.Value = text;
    }

    /// <summary>
    /// Puts the token where <paramref name="position"/> says: the start square, the k-th cell, or the end cell of a
    /// finished board, which offers no roll any more.
    /// </summary>
    private void PlaceToken(int position)
    {
        var n = allPointPos.Count;
        var at = TokenCell(position);
        Park(at);
        if (n > 0 && position >= n) ShowFinished();
    }

    /// <summary>The square the token stands on at <paramref name="position"/>: the start square at 0, the k-th cell at k, the last beyond it.</summary>
    private RectTransform? TokenCell(int position)
    {
        if (position <= 0 || allPointPos.Count == 0) return startSquare;
        return allPointPos[Math.Min(position, allPointPos.Count) - 1];
    }

    private void Park(RectTransform? cell)
    {
        if (cell is null || goPlayer is null) return;
        goPlayer.AnchoredPosition = cell.AnchoredPosition + TOKEN_OFFSET;
        currentHeight = cell.AnchoredPosition.Y;
    }

    private void ShowCells(int position)
    {
        var cells = Cells;
        // A board whose cells do not match its records would show the wrong prizes: it is left as it is.
        if (cellViews.Count != cells.Count) return;
        for (var i = 0; i < cells.Count; i++)
        {
            cellViews[i]?.Show(cells[i]);
            if (i == cells.Count - 1) endView?.Display(cells[i]);
        }
        for (var i = 0; i < position && i < cellViews.Count; i++) cellViews[i]?.GetInit();
    }

    // ---- The board ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The path of the board, cell by cell: the first four climb to the left, then it runs in sweeps of five cells,
    /// right then left in turn, a step up each; a big cell (every sixth) and the cell after it stand wider apart, and
    /// the end cell stands higher above the last.
    /// </summary>
    public static Vector2[] CellPositions(int count)
    {
        var p = new Vector2[Math.Max(0, count)];
        for (var j = 0; j < p.Length; j++)
        {
            if (j == 0)
            {
                p[0] = new Vector2(20f, 70f);
                continue;
            }
            var prev = p[j - 1];
            if (j == p.Length - 1)
            {
                p[j] = new Vector2(prev.X, prev.Y + 150f);
                continue;
            }
            if (j <= 3)
            {
                p[j] = new Vector2(prev.X - 145f, prev.Y + 80f);
                continue;
            }
            var right = (j - 4) / 5 % 2 == 0;
            var w = IsBig(j) || IsBig(j - 1) ? 40f : 0f;
            p[j] = new Vector2(right ? prev.X + 145f + w : prev.X - 145f - w, prev.Y + 80f);
        }
        return p;
    }

    /// <summary>Every sixth cell is a big one.</summary>
    public static bool IsBig(int index) => (index + 1) % 6 == 0;

    /// <summary>Lays the board out once: the start square, the cells from their templates, and the trail between them.</summary>
    private void CreatePoint()
    {
        if (allPointPos.Count > 0 || goParent is null || World is null) return;
        var cells = Cells;
        if (goStart is not null)
        {
            var start = World.Instantiate(goStart, goParent);
            start.Transform.LocalScale = Vector3.One;
            startSquare = (RectTransform)start.Transform;
            startSquare.AnchoredPosition = START_POSITION;
            start.SetActive(true);
        }
        var at = CellPositions(cells.Count);
        for (var j = 0; j < cells.Count; j++)
        {
            var template = j == cells.Count - 1 ? goEndPoint : IsBig(j) ? goMaxPoint : goPoint;
            if (template is null) continue;
            var go = World.Instantiate(template, goParent);
            go.Name = "Cell" + (j + 1).ToString(CultureInfo.InvariantCulture);
            go.Transform.SetAsFirstSibling();
            go.Transform.LocalScale = Vector3.One;
            var rt = (RectTransform)go.Transform;
            rt.AnchoredPosition = at[j];
            go.SetActive(true);
            var view = go.GetComponent<DiceCellItem>();
            if (view is not null) view.panel = this;
            cellViews.Add(view);
            if (j == cells.Count - 1 && go.GetComponent<DiceEndItem>() is { } end)
            {
                end.panel = this;
                endView = end;
            }
            allPointPos.Add(rt);
        }
        if (goBG is not null)
        {
            LayTrail(at);
            goBG.SetAsFirstSibling();
        }
    }

    /// <summary>Glowing dots from the start square through every cell, so the way the token will go shows.</summary>
    private void LayTrail(Vector2[] at)
    {
        var from = START_POSITION;
        for (var j = 0; j < at.Length; j++)
        {
            for (var k = 1; k <= 3; k++)
            {
                var p = Vector2.Lerp(from, at[j], k / 4f);
                var dot = UiFactory.Centered(goBG!, "Trail", p, new Vector2(14f, 14f));
                UiFactory.Image(dot, UiFactory.CYAN.WithAlpha(0.45f), VectorShape.Circle).RaycastTarget = false;
            }
            from = at[j];
        }
    }

    // ---- Rolling --------------------------------------------------------------------------------------------------

    public void FreeButtonClick()
    {
        if (!isSieveOver || freeButton is not { GameObject.ActiveSelf: true }) return;
        var board = Board;
        var cells = Cells;
        Sieve(true);
        board.FreeDay = dur;
        freeButton.GameObject.SetActive(false);
        if (board.AdDay == dur || board.Position >= cells.Count)
        {
            adButton?.GameObject.SetActive(false);
            goOverText?.SetActive(true);
            SetOverText(board.Position >= cells.Count ? FINISHED : NO_ROLLS);
            return;
        }
        adButton?.GameObject.SetActive(true);
        AnalyticsUtility.Track_Ads_Show(PLACEMENT, Data.PlayerPlayMusicID);
    }

    public void AdButtonClick()
    {
        if (!isSieveOver || adButton is not { GameObject.ActiveSelf: true }) return;
        if (ServiceHooks.IsDebug())
        {
            PlayVideoRewards();
            return;
        }
        var front = AdvertisingVideoController.Instance;
        if (front is null)
        {
            FilailTap();
            return;
        }
        front.PlayAdvertisingDataTrack(PLACEMENT, Data.PlayerPlayMusicID, SceneType.Internal);
        front.PlayAdvertising(Profile.AdScene, PlayVideoRewards, FilailTap);
    }

    /// <summary>The advertisement was watched: its roll, used up for the day in the first week.</summary>
    public void PlayVideoRewards()
    {
        // A reward that arrives once the board has gone, or while a throw is still running, throws nothing.
        if (!IsShown || !isSieveOver) return;
        var board = Board;
        if (!isWireless)
        {
            board.AdDay = dur;
            adButton?.GameObject.SetActive(false);
            if (board.FreeDay == dur)
            {
                goOverText?.SetActive(true);
                SetOverText(NO_ROLLS);
            }
        }
        Sieve(false);
    }

    /// <summary>No advertisement could be shown: no roll, and the notice plays again.</summary>
    public void FilailTap()
    {
        if (goTips is null) return;
        goTips.SetActive(false);
        goTips.SetActive(true);
    }

    /// <summary>
    /// Throws the die. The throw and the new position are stored and the crossed cells paid at once, so leaving the
    /// game while the die tumbles loses nothing; the token walks once the die has landed.
    /// </summary>
    private void Sieve(bool isFrees)
    {
        var data = Data;
        var board = Board;
        diceAnimator?.GameObject.SetActive(true);
        SetSieveState(false, false);
        var (min, max) = DiceEvent.RollRange(isFrees && isFree, board.Position);
        random = (Dice ?? World?.Random ?? data.Random).Next(min, max + 1);
        diceAnimator?.Play(random.ToString(CultureInfo.InvariantCulture));
        flewThisThrow = false;
        sieveNumber = board.Position;
        board.Position = sieveNumber + random;
        Profile.TrackRoll();
        SetDatas();
        rollRoutine = StartCoroutine(RollAfterThrow());
    }

    private IEnumerator RollAfterThrow()
    {
        yield return new WaitForSecondsRealtime(1f);
        rollRoutine = null;
        SieveMove(random);
    }

    /// <summary>
    /// Pays what the throw crosses: the crystals of every crystal cell and of the end cell in one sum, and the skins
    /// of the skin cells (granted now, shown when the token gets there).
    /// </summary>
    private void SetDatas()
    {
        var cells = Cells;
        if (allPointPos.Count != cells.Count) return;
        isFree = false;
        var data = Data;
        var sum = 0;
        for (var i = sieveNumber; i < sieveNumber + random && i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.Kind is LandRweardType.Diamond or LandRweardType.DiamondAndRole) sum += Math.Max(0, cell.Gold);
            if (cell.Kind is LandRweardType.Role or LandRweardType.DiamondAndRole && data.allRoleInfoDic.TryGetValue(cell.Role, out var role))
            {
                data.SetRoleUnlock(role.Name, 1);
                AnalyticsUtility.Track_Skin_Get(role, SOURCE);
            }
        }
        if (sum <= 0) return;
        var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, sum);
        AnalyticsUtility.Track_Coins_Get(balance, sum, SOURCE, data.PlayerPlayMusicID, true);
    }

    // ---- The token's walk -----------------------------------------------------------------------------------------

    /// <summary>The next hop of the throw, with <paramref name="number"/> hops left; none left parks the token.</summary>
    public void SieveMove(int number)
    {
        if (number <= 0)
        {
            EndWalk();
            return;
        }
        surplusNumber = number;
        var target = sieveNumber + random - number;
        if (target < allPointPos.Count && goPlayer is not null && World is not null)
        {
            playerAnimator?.Play("Jump");
            var token = goPlayer;
            var to = allPointPos[target].AnchoredPosition + TOKEN_OFFSET;
            sieveMoveTweener = World.Tweens.To(() => token.AnchoredPosition, v => token.AnchoredPosition = v, to, speed)
                .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(this).OnComplete(() => Land(target));
            return;
        }
        // Past the end: the walk stops on the end cell, and the board is done.
        diceAnimator?.GameObject.SetActive(false);
        Park(TokenCell(allPointPos.Count));
        SetSieveState(true, false);
        ShowFinished();
        CountUpBar();
    }

    private void Land(int target)
    {
        sieveMoveTweener = null;
        var cells = Cells;
        Park(allPointPos[target]);
        surplusNumber--;
        var view = target < cellViews.Count ? cellViews[target] : null;
        view?.GoldAnimator();
        if (target >= cells.Count)
        {
            Continue();
            return;
        }
        var cell = cells[target];
        switch (cell.Kind)
        {
            case LandRweardType.Diamond when cell.Gold >= Profile.PopUpGold:
                ShowGoldUI(cell.Gold);
                return;
            case LandRweardType.Role:
                GetRoleUI(cell);
                return;
            case LandRweardType.Free:
                Board.FreeDay = -1;
                SetButtons(free: true, ad: false);
                isFree = true;
                break;
            case LandRweardType.DiamondAndRole when endView is not null && target == cells.Count - 1:
                endView.Show(cell);
                goldNumbers = cell.Gold;
                return;
        }
        Continue();
    }

    private void Continue()
    {
        if (surplusNumber <= 0) EndWalk();
        else SieveMove(surplusNumber);
    }

    /// <summary>The throw is walked: the token rests on its cell, the view follows it, and a finished board offers no more rolls.</summary>
    private void EndWalk()
    {
        diceAnimator?.GameObject.SetActive(false);
        var position = Board.Position;
        Park(TokenCell(position));
        SetSieveState(true, false);
        if (allPointPos.Count > 0 && position >= allPointPos.Count) ShowFinished();
        CountUpBar();
    }

    /// <summary>Crystals paid without a flight (the mid-sized ones) still reach the bar's number; a flight counts it up as it lands.</summary>
    private void CountUpBar()
    {
        if (!flewThisThrow) InternalUIRootUIPanel.Instance?.GetTokensUIPanel().UpDateCurrencyData();
    }

    // ---- Pop-ups --------------------------------------------------------------------------------------------------

    private void ShowGoldUI(int gold)
    {
        goldNumbers = gold;
        if (goldUIText is not null) goldUIText.Value = "Crystal x" + gold.ToString(CultureInfo.InvariantCulture);
        if (Profile.HideBarDuringPopUps) ScreenHud.GoldNewShowHide(false);
        goGoldUI?.SetActive(true);
    }

    /// <summary>The skin pop-up for <paramref name="record"/>; the skin is granted when it is one of the skins.</summary>
    public void GetRoleUI(IDiceCell record)
    {
        var data = Data;
        if (roleUIHead is not null) IconSlot.On(roleUIHead).Show(VectorShape.Circle, UiFactory.MAGENTA, HeadOf(record));
        isOverRewad = false;
        if (data.allRoleInfoDic.TryGetValue(record.Role, out var role))
        {
            isGetRole = true;
            roleAssets = role;
            data.SetRoleUnlock(role.Name, 1);
            var text = role.RoleAttributeType switch
            {
                AttributeType.Hp => "HP:" + role.HP.ToString(CultureInfo.InvariantCulture),
                AttributeType.Gold => string.Format(CultureInfo.InvariantCulture, Profile.GoldSkinText, (int)MathF.Round(role.CoinPercent * 100f)),
                _ => null,
            };
            goRoleUIText?.SetActive(text is not null);
            if (roleUIText is not null && text is not null) roleUIText.Value = text;
        }
        else
        {
            Log.Warning("Dice board cell names skin \"" + record.Role + "\", which is not among the skins; nothing is granted");
            goRoleUIText?.SetActive(false);
        }
        if (Profile.HideBarDuringPopUps) ScreenHud.GoldNewShowHide(false);
        goRoleUI?.SetActive(true);
    }

    /// <summary>The end cell's rewards: its skin, then its crystals.</summary>
    public void ShowRoleUI(IDiceCell record)
    {
        monopolyDatass = record;
        GetRoleUI(record);
        isOverRewad = true;
    }

    public void RoleUIButtonClick()
    {
        if (goRoleUI is not { ActiveSelf: true }) return;
        goRoleUI.SetActive(false);
        if (isOverRewad && monopolyDatass is { } end && end.Gold > 0)
        {
            ShowGoldUI(end.Gold);
            return;
        }
        isOverRewad = false;
        monopolyDatass = null;
        if (Profile.HideBarDuringPopUps) ScreenHud.GoldNewShowHide(true);
        SieveMove(surplusNumber);
    }

    public void GoldUIButton()
    {
        if (goGoldUI is not { ActiveSelf: true }) return;
        if (Profile.HideBarDuringPopUps) ScreenHud.GoldNewShowHide(true);
        var from = ScreenHud.FromCentre(goGoldUI.Transform as RectTransform);
        goGoldUI.SetActive(false);
        SetAnimator(from.X, from.Y, 0f, goldNumbers);
        isOverRewad = false;
        monopolyDatass = null;
        SieveMove(surplusNumber);
    }

    /// <summary>Flies crystals from a point of the canvas (units from its centre) into the currency bar.</summary>
    public void SetAnimator(float x, float y, float z, int number)
    {
        _ = z;
        if (number <= 0) return;
        flewThisThrow = true;
        ScreenHud.CoinsInto(new Vector2(x, y), static () => { });
    }

    // ---- Keeping the token in view --------------------------------------------------------------------------------

    /// <summary>
    /// With a throw walked (<paramref name="isSieve"/> and not <paramref name="isStart"/>), the board scrolls to the
    /// token when it stands 400 or more above the view's foot or below it, and takes input again after; otherwise
    /// input is blocked exactly while a throw runs.
    /// </summary>
    public void SetSieveState(bool isSieve, bool isStart)
    {
        if (isSieve && !isStart && goContent is not null && World is not null)
        {
            var content = goContent;
            var y = content.AnchoredPosition.Y;
            if (currentHeight >= 400f - y || currentHeight < -y)
            {
                scrollTween?.Kill();
                scrollTween = World.Tweens.To(() => content.AnchoredPosition.Y, v => content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, v), -currentHeight, 1f)
                    .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(this).OnComplete(() =>
                    {
                        scrollTween = null;
                        Block(false);
                    });
                return;
            }
            Block(false);
            return;
        }
        Block(!isSieve);
    }

    private void Block(bool rolling)
    {
        goBGClick?.SetActive(rolling);
        isSieveOver = !rolling;
        // The close waits for the throw too: the keyboard reaches it past the blocker.
        if (closeButton is not null) closeButton.Interactable = !rolling;
        if (!rolling) FocusRoll();
    }

    /// <summary>With a throw walked, Enter throws again when a roll is left, and leaves when none is.</summary>
    private void FocusRoll()
    {
        if (GameObject.GetComponent<PanelKeys>() is not { } keys) return;
        var next = freeButton is { GameObject.ActiveSelf: true } ? freeButton : adButton is { GameObject.ActiveSelf: true } ? adButton : closeButton;
        if (next is not null) keys.Focus(next);
    }

    // ---- Closing --------------------------------------------------------------------------------------------------

    public void CloseButtonClick()
    {
        if (!isSieveOver) return;
        Hide();
    }

    public override void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        var data = Data;
        data.ShowBanner("AdStart", data.PlayerPlayMusicID);
        GameObject.SetActive(false);
        // Closed while a throw ran (the level went): what it paid is stored, the walk is not.
        if (rollRoutine is not null) StopCoroutine(rollRoutine);
        rollRoutine = null;
        sieveMoveTweener?.Kill();
        sieveMoveTweener = null;
        scrollTween?.Kill();
        scrollTween = null;
        if (isGetRole && roleAssets is { } role)
        {
            AnalyticsUtility.Track_Skin_Use(role, SOURCE);
            data.SetSelectedRole(role.Name);
            (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshRole();
            isGetRole = false;
        }
        if (Profile.HideBarDuringPopUps) ScreenHud.GoldNewShowHide(true);
        RefreshStartScreen();
        Profile.TrackQuit("Left");
        if (!isAuto) return;
        isAuto = false;
        AutoUIPanelController.Instance.NextAutoUIPanel();
    }

    /// <summary>The start screen's door (and, for the first board, its crystal display) after a visit.</summary>
    protected virtual void RefreshStartScreen() => InternalStartPlayUIPanel.Instance?.RefreshDoors();

    /// <summary>The portrait of a cell's skin: the cell's own, else the skin's.</summary>
    public static string? HeadOf(IDiceCell record)
    {
        if (record.RoleHead.Length > 0) return record.RoleHead;
        return GameCacheData.Instance?.allRoleInfoDic.GetValueOrDefault(record.Role)?.Head;
    }
}
#pragma warning restore IDE1006
