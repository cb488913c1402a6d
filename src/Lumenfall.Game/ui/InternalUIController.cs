/*
 * Keeps the in-run HUD in step with the run and plays its short timed effects. Awake registers the
 * HUD, and Init ties it to a run's controller, clears the last run's state and opens the start
 * panel; HPInit builds the heart row, which SetPlayerHPUI needs before it can darken or relight
 * anything. Score, combo, health and skill changes arrive through method calls, while Update steps
 * whatever runs on time: skill bursts, the transition mask, the countdown and the play clock.
 * Hearts are tracked by HPList together with numberHp, and bursts move between goSkillPool and
 * playingBursts.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The play HUD: progress and score, one heart per point of health, the pause button, the skill bar that fills
/// as notes are collected, the combo judgements, the invincibility countdown, the theme's transition masks and
/// the sprites that fly from each note into the bar. The run rules push every change in; the HUD also keeps the
/// play clock, counts misses for analytics and pauses the run when the window loses focus.
/// </summary>
public class InternalUIController : Component, IPlayHudEffects
{
    /// <summary>
    /// Awake overwrites this without a check, so the HUD that woke last holds it; OnDestroy clears
    /// it only while it still points to the HUD being destroyed.
    /// </summary>
    public static InternalUIController? Instance;

    // Frame times summed over a second come out a hair short of it; the countdown must still tick on the second.
    private const float TIME_EPSILON = 1e-4f;

    public ProgressScoreUIPanel? progressScoreUIPanel;
    public Button? stopButton;
    public RectTransform? baseNode;
    public GameObject? goHp;
    public RectTransform? goParentHp;
    public GameObject? goInvincibleTime;

    /// <summary>The run-over notice: what ended a run that goes straight back to the start.</summary>
    public GameObject? goRunOver;
    public Text? runOverReason;
    public Text? invincibleTimeText;
    public AudioSource? audioSourceInternal;
    public GameObject? TransNode;
    public GameObject? TransNodeTwo;
    public GameObject? TransNodeThree;
    public GameObject? TransNodeFour;
    public GameObject? TransNodeFive;
    public GameObject? TransNodeSix;
    public GameObject? TransNodeSeven;
    public GameObject? TransNodeEight;
    public GameObject? TransNodeNine;
    public GameObject? TransNodeTen;
    public GameObject? TransNodeEleven;
    public Animator? skillAnimator;
    public Image? goSkillSpeed;
    public GameObject? goSkillFull;
    public RectTransform? skillBg;
    public RectTransform? goSkill;
    public GameObject? goSkillItem;
    public RectTransform? skillItemParent;

    /// <summary>Distance between neighbouring hearts of the row, in reference units.</summary>
    public float HeartSpacing = 92f;

    [NonCloned] public InternalStartPlayUIPanel? startPlayUIPanel;
    /// <summary>
    /// Index equals sibling index: entry 0 is the rightmost heart and the first to go dark. HPInit
    /// builds the list in that order and SetPlayerHPUI relies on it.
    /// </summary>
    [NonCloned] public List<GameObject> HPList = new();
    /// <summary>
    /// Idle, inactive bursts waiting for reuse. A live burst sits either here or in playingBursts;
    /// one in both lists would be handed out while it still plays.
    /// </summary>
    [NonCloned] public List<GameObject> goSkillPool = new();
    [NonCloned] public GameControllerForRuntime? gameControllerForRuntime;
    /// <summary>
    /// Theme 1 to 11, taken from the song's scene in Init and used for skill effects. EnterTrans
    /// works the theme out again from the current song instead of reading this field.
    /// </summary>
    [NonCloned] public int themeType = 1;
    [NonCloned] public int comboNumber;
    /// <summary>
    /// Counts hearts lost, not hearts left: entries 0 to numberHp - 1 of HPList are the dark ones.
    /// With 3 hearts and numberHp 1, energy is 2.
    /// </summary>
    [NonCloned] public int numberHp;
    [NonCloned] public int energy = 1;
    [NonCloned] public bool isEnergy;
    /// <summary>
    /// Hits taken this run while the row still had a lit heart; Show sets it back to zero and
    /// ReportMiss sends it along.
    /// </summary>
    [NonCloned] public int missTimes;
    [NonCloned] public int missDouble;
    /// <summary>
    /// Seconds played, added up in Update only while isStop is false, so pauses do not count. The
    /// duration field is this value rounded up: 12.3 gives 13.
    /// </summary>
    [NonCloned] public float timeNumber;
    [NonCloned] public int duration;
    [NonCloned] public bool isStop = true;
    [NonCloned] public bool isInvincible;
    /// <summary>
    /// Seconds of the countdown already gone; it counts up, and the number on screen is the total
    /// less this value.
    /// </summary>
    [NonCloned] public float numberInvincibleTime;
    [NonCloned] public bool isSkillType;
    [NonCloned] public bool isStay;
    /// <summary>
    /// A stored SetShock of 0 means on, so a missing setting or missing data also gives true.
    /// </summary>
    [NonCloned] public bool isShock;
    [NonCloned] public bool isHappyTime;
    [NonCloned] public int getGold;
    [NonCloned] public int valueNumber;
    [NonCloned] public int comboValue;
    [NonCloned] public bool isSpecialSceneTheme;
    [NonCloned] public bool isInsertScreen;

    [NonCloned] private bool hadFocus = true;
    /// <summary>
    /// The number last written to the countdown text. Written values are zero or more, so -1
    /// matches none of them and forces the next write.
    /// </summary>
    [NonCloned] private int shownCountdown = -1;
    [NonCloned] private readonly List<GameObject> created = new(8);

    public int Energy { get => energy; set => energy = value; }
    public bool IsEnergy { get => isEnergy; set => isEnergy = value; }
    public int Duration { get => duration; set => duration = value; }
    public int MissTimes { get => missTimes; set => missTimes = value; }
    public int MissDouble { get => missDouble; set => missDouble = value; }
    public bool IsStay { get => isStay; set => isStay = value; }
    public bool IsShock { get => isShock; set => isShock = value; }
    public bool IsHappyTime { get => isHappyTime; set => isHappyTime = value; }
    public int GetGold { get => getGold; set => getGold = value; }
    public int ValueNumber { get => valueNumber; set => valueNumber = value; }
    public int ComboValue { get => comboValue; set => comboValue = value; }
    public bool IsSpecialSceneTheme { get => isSpecialSceneTheme; set => isSpecialSceneTheme = value; }
    public bool IsInsertScreen { get => isInsertScreen; set => isInsertScreen = value; }

    /// <summary>Hearts left, as the HUD shows them.</summary>
    public int Hearts => energy;

    private static GameCacheData? Data => GameCacheData.Instance;

    private static InternalUIRootUIPanel? Root => InternalUIRootUIPanel.Instance;

    protected override void Awake()
    {
        Instance = this;
        // Code that asks the world's services for the play effects reaches this HUD from here on;
        // OnDestroy withdraws the entry.
        World!.Services.Set<IPlayHudEffects>(this);
        isShock = (Data?.SetShock ?? 0) == 0;
    }

    public const string CRASH_SOUND = "Sounds/Die.wav";

    /// <summary>
    /// Kept so that OnDestroy can release the loaded clip; null when the audio source already had a
    /// clip or no catalogue was registered.
    /// </summary>
    [NonCloned] private AssetOperation<AudioClip>? crashSound;

    protected override void Start()
    {
        stopButton?.OnClick.AddListener(StopButtonClick);
        // Starts from the real focus state, so the first Update does not take a window that opened
        // unfocused for one that has just lost focus.
        hadFocus = Input.HasFocus;
        LoadCrashSound();
    }

    private void LoadCrashSound()
    {
        // A clip set beforehand is kept. When nothing gets loaded the HUD works on without the
        // sound, because DeathAudio checks for a clip before playing.
        if (audioSourceInternal is null || audioSourceInternal.Clip is not null) return;
        if (!World!.Services.TryGet<AssetCatalogue>(out var catalogue)) return;
        crashSound = catalogue.LoadAssetAsync<AudioClip>(CRASH_SOUND);
        crashSound.Completed += op =>
        {
            if (op.Status == AssetStatus.Succeeded && audioSourceInternal is not null) audioSourceInternal.Clip = op.Result;
            else Log.Warning("The HUD's crash sound could not be loaded: " + CRASH_SOUND);
        };
    }

    protected override void OnDestroy()
    {
        crashSound?.Release();
        if (ReferenceEquals(Instance, this)) Instance = null;
        // The entry goes only if it is still this HUD; removing it blindly would unregister
        // another HUD that had taken the place.
        if (World is { } w && w.Services.TryGet<IPlayHudEffects>(out var fx) && ReferenceEquals(fx, this)) w.Services.Remove<IPlayHudEffects>();
    }

    /// <summary>"Lumenfall2" to "Lumenfall11" pick their own theme; anything else is theme 1.</summary>
    public static int ThemeOfScene(string? scene)
    {
        const string PREFIX = "Lumenfall";
        if (scene is null || !scene.StartsWith(PREFIX, StringComparison.Ordinal)) return 1;
        // NumberStyles.None accepts digits alone, so "Lumenfall7" gives 7 while "Lumenfall+7" and
        // "Lumenfall 7" fail to parse and give 1. "Lumenfall12" parses but lies outside 2 to 11,
        // so it gives 1 too.
        return int.TryParse(scene.AsSpan(PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 2 && n <= 11 ? n : 1;
    }

    // ---- Run set-up and the start screen's three steps ---------------------------------------------------------

    public virtual void Init(GameControllerForRuntime controller)
    {
        // Until this is set the pause button does nothing, losing focus opens no pause screen, and
        // misses are reported with an empty record.
        gameControllerForRuntime = controller;
        getGold = 0;
        valueNumber = 0;
        var song = Data?.GetPlayMusicInfoItem();
        themeType = ThemeOfScene(song?.scene);
        isShock = (Data?.SetShock ?? 0) == 0;
        // The root's panel comes first and the panel's own static instance is the fallback; with
        // neither, the run is set up without a start screen.
        startPlayUIPanel = Root?.GetInternalStartUIPanel() ?? InternalStartPlayUIPanel.Instance;
        startPlayUIPanel?.Init(song, false);
        numberHp = 0;
        comboValue = 0;
        // Every combo count the run can reach gets its label now, not on the note that first reaches it.
        Root?.GetThemeComboItem().PrepareLabels(controller.map?.PackableCount ?? 0);
        progressScoreUIPanel?.ScoreInit(0f);
        Show();
        progressScoreUIPanel?.ProgressUpDate(0f);
        ComboDataUpdate(ComboType.None, true);
        // Bursts still playing stop and join the idle ones, which stay for the next run: a run makes new ones only
        // when more play at once than ever before.
        foreach (var (burst, _) in playingBursts)
        {
            // A destroyed burst is neither switched off nor pooled; clearing the playing list
            // below is what forgets it.
            if (burst.IsDestroyed) continue;
            burst.SetActive(false);
            goSkillPool.Add(burst);
        }
        playingBursts.Clear();
    }

    /// <summary>
    /// Puts the per-run values back to their starting point and activates the HUD with the pause
    /// button off. It builds no hearts; that is HPInit's work.
    /// </summary>
    public virtual void Show()
    {
        ShowHideLoad(false);
        isHappyTime = false;
        missDouble = 0;
        timeNumber = 0f;
        missTimes = 0;
        DefaultPhase();
        GameObject.SetActive(true);
        stopButton?.GameObject.SetActive(false);
        InvincibleOver();
        TransNode?.SetActive(false);
        TransNodeTwo?.SetActive(false);
    }

    public virtual void Hide()
    {
        goRunOver?.SetActive(false);
        HpHide();
        ScaleOf(baseNode, 0f);
        stopButton?.GameObject.SetActive(false);
        // The hearts are destroyed, not hidden, so showing the HUD again needs a new HPInit to
        // bring the row back.
        ClearHearts();
        GameObject.SetActive(false);
    }

    public void ShowHideLoad(bool isShow)
    {
        if (Root is not { } root) return;
        var load = root.GetloadUI();
        if (isShow) load.Show();
        else load.Hide();
    }

    /// <summary>The top container (progress, score, pause) in or out.</summary>
    public void StartShowHide(bool isShow) => ScaleOf(baseNode, isShow ? 1f : 0f);

    public void HpHide()
    {
        goParentHp?.GameObject.SetActive(false);
        // Scaled to nothing and not deactivated. The button has two separate switches, its active
        // flag and its scale, and is visible only when both are on: InternalUIStartAnimatorStart
        // restores the scale, InternalUIStartAnimator and StopButtonHide set the flag.
        ScaleOf((RectTransform?)stopButton?.Transform, 0f);
        ScaleOf(goSkill, 0f);
    }

    public void InternalUIStartAnimatorStart()
    {
        progressScoreUIPanel?.InitShow();
        goParentHp?.GameObject.SetActive(true);
        ScaleOf((RectTransform?)stopButton?.Transform, 1f);
        ScaleOf(goSkill, 1f);
    }

    /// <summary>
    /// Brings back the same elements as InternalUIStartAnimatorStart, but fills the progress and
    /// score panel from the given record where the other calls InitShow.
    /// </summary>
    public void InternalUIStartAnimatorDeath(BaseGameController.GameData gameData, bool isShow = false)
    {
        ScaleOf((RectTransform?)stopButton?.Transform, 1f);
        ScaleOf(goSkill, 1f);
        progressScoreUIPanel?.Show(gameData, isShow);
        goParentHp?.GameObject.SetActive(true);
    }

    public void InternalUIStartAnimator()
    {
        StartShowHide(true);
        // The pause button stays off while ExternalGuide is 0, which is also the value used when
        // there is no game data.
        stopButton?.GameObject.SetActive((Data?.ExternalGuide ?? 0) != 0);
    }

    public void InitDurationStop(bool stop) => isStop = stop;

    /// <summary>
    /// Uses the panel Init stored, or asks the root for it when Init has not run yet.
    /// </summary>
    public void ShutBG() => (startPlayUIPanel ?? Root?.GetInternalStartUIPanel())?.ShutBG();

    /// <summary>
    /// The argument means visible: true shows the button and false hides it, whatever the method's
    /// name suggests.
    /// </summary>
    public virtual void StopButtonHide(bool isShow) => stopButton?.GameObject.SetActive(isShow);

    private static void ScaleOf(RectTransform? rt, float s)
    {
        if (rt is not null) rt.LocalScale = new Vector3(s, s, 1f);
    }

    // ---- Play clock and countdown -----------------------------------------------------------------------------

    protected override void Update()
    {
        // Focus is polled and compared with the last frame's, so OnApplicationFocus runs once per
        // change and not on every frame.
        var focus = Input.HasFocus;
        if (focus != hadFocus)
        {
            hadFocus = focus;
            OnApplicationFocus(focus);
        }
        var dt = Time.DeltaTime;
        // Bursts run on unscaled time and so finish even when game time is slowed or stopped; the
        // mask, the countdown and the play clock use scaled time and slow down with it.
        if (playingBursts.Count > 0) StepBursts(Time.UnscaledDeltaTime);
        if (fadingMask is not null) StepTrans(dt);
        if (isInvincible) CountdownStep(dt);
        if (!isStop)
        {
            timeNumber += dt;
            duration = (int)MathF.Ceiling(timeNumber);
        }
    }

    private void CountdownStep(float dt)
    {
        var total = Data?.InvincibleTime ?? 3;
        numberInvincibleTime += dt;
        // The end is checked before the text is written, so the countdown closes straight after 1
        // and does not show a 0.
        if (numberInvincibleTime >= total - TIME_EPSILON)
        {
            InvincibleOver();
            return;
        }
        WriteCountdown(total);
    }

    private void WriteCountdown(int total)
    {
        // Rounds up, so 3 stands from the start until a full second has passed. If a second's
        // frames add up to 0.99995 of 3, then 3 - 0.99995 - 0.0001 is 1.99995 and gives 2; without
        // the epsilon it would be 2.00005 and still show 3.
        var left = (int)MathF.Ceiling(total - numberInvincibleTime - TIME_EPSILON);
        // This runs each frame of the countdown, but the string and the tween below are made only
        // when the whole number changes.
        if (left == shownCountdown || invincibleTimeText is null) return;
        shownCountdown = left;
        invincibleTimeText.Value = left.ToString(CultureInfo.InvariantCulture);
        // Each whole second pops the number once.
        if (invincibleTimeText.Transform is RectTransform rt)
        {
            rt.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            World!.Tweens.To(() => rt.LocalScale, v => rt.LocalScale = v, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetTarget(rt);
        }
    }

    /// <summary>The countdown always lasts the store's whole seconds; the argument is the controller's business.</summary>
    public virtual void ShowInvincibleTime(float time)
    {
        // Calling this during a running countdown starts it over from the full time. Clearing
        // shownCountdown makes WriteCountdown put the first number up at once, even if the same
        // number is already there.
        numberInvincibleTime = 0f;
        shownCountdown = -1;
        goInvincibleTime?.SetActive(true);
        isInvincible = true;
        WriteCountdown(Data?.InvincibleTime ?? 3);
    }

    /// <summary>Why the run ended (1 a fall, 2 the last heart lost to a crash), until the HUD is hidden.</summary>
    public void ShowRunOver(int cause)
    {
        if (runOverReason is not null) runOverReason.Value = RunOverReason(cause);
        // An open countdown is closed and the pause button hidden, so neither stays up beside the
        // notice. Hide is what takes the notice away again.
        InvincibleOver();
        StopButtonHide(false);
        goRunOver?.SetActive(true);
    }

    /// <summary>
    /// Only cause 1 is a fall; every other value reads as out of hearts.
    /// </summary>
    public static string RunOverReason(int cause) => cause == 1 ? "You fell off the track" : "Out of hearts";

    public void InvincibleOver()
    {
        goInvincibleTime?.SetActive(false);
        isInvincible = false;
        numberInvincibleTime = 0f;
        shownCountdown = -1;
    }

    // ---- Hearts -------------------------------------------------------------------------------------------------

    public virtual void HPInit(int number, bool isAddHp = false)
    {
        ClearHearts();
        numberHp = 0;
        // Set before the check below, so the health is right even when there is no template or
        // parent and the row stays empty.
        energy = number;
        if (goHp is null || goParentHp is null) return;
        created.Clear();
        for (var i = 0; i < number; i++)
        {
            var heart = World!.Instantiate(goHp, goParentHp);
            heart.Transform.LocalScale = Vector3.One;
            // Each new heart goes in front of the earlier ones, so the last one made ends up as
            // sibling 0.
            heart.Transform.SetAsFirstSibling();
            heart.SetActive(true);
            // For added health the fill is left as the template has it, and HpAnimatorShow lights
            // each heart when it lands.
            if (!isAddHp) Light(heart, true);
            created.Add(heart);
        }
        // Read backwards to undo the first-sibling order, which makes HPList[i] the heart at
        // sibling i.
        for (var i = created.Count - 1; i >= 0; i--) HPList.Add(created[i]);
        LayoutHearts();
    }

    private void ClearHearts()
    {
        // Destroyed at once, so no old heart is left under the parent when HPInit fills the row
        // again. Hearts that are already gone are skipped.
        foreach (var heart in HPList)
            if (!heart.IsDestroyed) World!.DestroyImmediate(heart);
        HPList.Clear();
    }

    // Sibling 0 stands at the right end, so hearts empty from the right.
    private void LayoutHearts()
    {
        var n = HPList.Count;
        for (var i = 0; i < n; i++)
            if (HPList[i].Transform is RectTransform rt)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
                // Measured from the parent's left edge, half a spacing in. With 3 hearts at 92
                // apart, sibling 0 stands at 46 + 2 × 92 = 230, sibling 1 at 138 and sibling 2 at
                // 46.
                rt.AnchoredPosition = new Vector2(HeartSpacing * 0.5f + (n - 1 - rt.GetSiblingIndex()) * HeartSpacing, 0f);
            }
    }

    private static void Light(GameObject heart, bool on)
    {
        // The heart's own image stays on and only its first child, the fill, is switched, so a
        // lost heart remains as an outline.
        if (heart.GetComponent<Image>() is { } outline) outline.Enabled = true;
        if (heart.Transform.ChildCount > 0) heart.Transform.GetChild(0).GameObject.SetActive(on);
    }

    /// <summary>Lights heart <paramref name="index"/> fully, as a heart that flew in lands.</summary>
    public void HpAnimatorShow(int index)
    {
        // Changes the looks alone: numberHp and energy stay as they are. An index outside the row
        // is ignored.
        if (index < 0 || index >= HPList.Count) return;
        Light(HPList[index], true);
        Pop(HPList[index].Transform);
    }

    public virtual void SetPlayerHPUI(int number, int hp, int faultType = 0)
    {
        var data = Data;
        // In the guide song, while InternalGuide is 0, health changes are ignored altogether: no
        // heart, combo, sound or report.
        if (data is not null && data.GetPlayMusicInfoItem()?.musicPath == data.GuideMusicName && data.InternalGuide == 0) return;
        // Passing true restarts the combo, so a hit shows the miss judgement with a count of 0.
        if (number < 0) ComboDataUpdate(ComboType.Miss, true);
        if (hp <= 0)
        {
            isStay = true;
            DeathAudio();
            energy = 0;
        }
        // The row follows the health it is told, not only the step: a step counted against a row that already
        // disagreed with the health (a revive giving back more than was lost) would walk the count off the row.
        var count = HPList.Count;
        var wasLost = Math.Clamp(numberHp, 0, count);
        // The sign of number picks the branch, but hp decides how many hearts are dark. With 3
        // hearts and hp 1, nowLost is 2, so hearts 0 and 1 are dark; hp above the row gives 0, and
        // hp below zero gives the whole row.
        var nowLost = Math.Clamp(count - hp, 0, count);
        if (number > 0)
        {
            // Going from 2 lost to none relights heart 1 and then heart 0, the reverse of the
            // order in which they went out.
            for (var index = wasLost - 1; index >= nowLost; index--)
            {
                Light(HPList[index], true);
                Pop(HPList[index].Transform);
            }
            // Runs only when the health is lower than the row showed despite the gain; the extra
            // hearts go dark so that the row agrees.
            for (var index = wasLost; index < nowLost; index++) Light(HPList[index], false);
            numberHp = nowLost;
            energy = count - numberHp;
        }
        else if (number < 0 && wasLost < count)
        {
            for (var index = wasLost; index < nowLost; index++) Light(HPList[index], false);
            // A hit cannot relight hearts: if the given health would mean fewer lost than before,
            // the old count stands.
            numberHp = Math.Max(nowLost, wasLost);
            missTimes += 1;
            energy = count - numberHp;
            // Comes last because the report reads missTimes and energy, which must already include
            // this hit.
            ReportMiss(faultType);
        }
    }

    private void ReportMiss(int faultType)
    {
        var data = Data;
        if (data is null) return;
        var record = gameControllerForRuntime?.currentGameData ?? default;
        var id = data.PlayerPlayMusicID;
        // Progress is sent as a whole percentage, cut and not rounded: 0.578 goes out as 57.
        AnalyticsUtility.Track_Level_MIss(id, StarCount(data, record), data.GetLevelStartSum(id), energy, isEnergy, duration,
            (int)(record.Progress * 100f), faultType, false, missTimes, data.playLevelType);
    }

    /// <summary>Stars a run has reached at its progress, three more for each finished endless lap.</summary>
    public static int StarCount(GameCacheData data, BaseGameController.GameData record)
    {
        var p = record.Progress;
        // The highest threshold is tested first, so a run past all three gets 3 and not 1. An
        // endless run past the second threshold after 2 laps has 2 + 3 × 2 = 8 stars.
        var stars = p >= data.GetStarCrownPercentage(2) ? 3 : p >= data.GetStarCrownPercentage(1) ? 2 : p >= data.GetStarCrownPercentage(0) ? 1 : 0;
        return record.IsIfiniteMode ? stars + 3 * record.IfiniteCount : stars;
    }

    public void DeathAudio()
    {
        if (audioSourceInternal is null) return;
        // With sound switched off the clip still plays, at volume 0; without game data sound
        // counts as on.
        audioSourceInternal.Volume = Data?.SoundSwitch() ?? true ? 1f : 0f;
        if (audioSourceInternal.Clip is not null) audioSourceInternal.Play();
    }

    private void Pop(Transform t)
    {
        t.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        World!.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(t);
    }

    // ---- Score, progress, combo -------------------------------------------------------------------------------

    public virtual void SetScoresUI(float scoreValue, bool isStart = false)
    {
        // At the start of a run the given score is ignored and the display begins at 0.
        if (isStart) progressScoreUIPanel?.ScoreInit(0f);
        else progressScoreUIPanel?.ScoreUpDate(scoreValue);
    }

    public virtual void SetStarUI(float progress) => progressScoreUIPanel?.ProgressUpDate(progress);

    public virtual void InitEndlessMode(int number) => progressScoreUIPanel?.InitEndlessMode(number);

    public virtual void ComboDataUpdate(ComboType comboType, bool isStart = false)
    {
        // Each call without isStart adds one, whatever the judgement, so callers must pass true to
        // break a combo. Three notes give 1, 2, 3 and a miss then gives 0.
        comboNumber = isStart ? 0 : comboNumber + 1;
        Root?.GetThemeComboItem().ShowCombo(comboType, comboNumber);
    }

    public void DefaultPhase()
    {
        if (progressScoreUIPanel?.scoreTextBG is { } bg) bg.Color = NeonUi.SCORE_DEFAULT;
    }

    public void PhaseTransformation()
    {
        if (progressScoreUIPanel?.scoreTextBG is { } bg) bg.Color = NeonUi.SCORE_PHASE;
    }

    public void ReductionPhase() => DefaultPhase();

    // ---- Skill bar, flying sprites, arrival bursts ------------------------------------------------------------

    private bool SkillBarPresent => skillAnimator is not null && skillAnimator.GameObject.ActiveInHierarchy;

    public virtual void SkillUiUpdate(float value)
    {
        if (!SkillBarPresent)
        {
            if (goSkillSpeed is not null) goSkillSpeed.FillAmount = 0f;
            goSkillFull?.SetActive(false);
            return;
        }
        // Only exactly 1 counts as full. It sets isSkillType, which makes the next bursts play
        // "Full" in place of "Get", until a lower value clears it.
        if (value == 1f)
        {
            isSkillType = true;
            if (goSkillSpeed is not null) goSkillSpeed.FillAmount = 1f;
            return;
        }
        isSkillType = false;
        if (goSkillSpeed is not null) goSkillSpeed.FillAmount = value;
        if (goSkillFull is null) return;
        // The glow is switched only when the value crosses 0.9: going from 0.85 to 0.92 turns it
        // on, 0.95 leaves it alone, and 0.3 turns it off.
        if (goSkillFull.ActiveSelf && value < 0.9f) goSkillFull.SetActive(false);
        else if (!goSkillFull.ActiveSelf && value >= 0.9f) goSkillFull.SetActive(true);
    }

    public virtual void CreateSkillEffect(Vector3 pos) => Root?.GetSkillEffectAnimator().Create(pos, themeType);

    public void SkillAnimator()
    {
        if (!SkillBarPresent || goSkillItem is null || skillItemParent is null) return;
        GameObject burst;
        if (goSkillPool.Count > 0)
        {
            burst = goSkillPool[0];
            goSkillPool.RemoveAt(0);
        }
        else burst = MakeBurst(goSkillItem, skillItemParent);
        burst.SetActive(true);
        // Played from time 0, because a pooled burst would otherwise carry on from where its last
        // use stopped.
        burst.GetComponent<Animator>()?.Play(isSkillType ? "Full" : "Get", 0, 0f);
        playingBursts.Add((burst, BURST_SECONDS));
    }

    private const float BURST_SECONDS = 1f;

    /// <summary>Bursts kept resting between runs: more than play at once, so that no note in play has to make one.</summary>
    public const int RESTING_BURSTS = 6;

    /// <summary>Makes the resting bursts a run can need; the start screen calls it before each run.</summary>
    public void WarmSkillBursts()
    {
        if (goSkillItem is null || skillItemParent is null) return;
        // Destroyed entries must go first, or they would count as resting bursts below and too few
        // would be made.
        goSkillPool.RemoveAll(b => b.IsDestroyed);
        // Playing bursts count as well, since they come back to the pool: 2 idle and 1 playing
        // lead to 3 new ones.
        for (var i = goSkillPool.Count + playingBursts.Count; i < RESTING_BURSTS; i++)
        {
            var burst = MakeBurst(goSkillItem, skillItemParent);
            burst.SetActive(false);
            World!.Prepare(burst);
            goSkillPool.Add(burst);
        }
    }

    private GameObject MakeBurst(GameObject template, Transform parent)
    {
        var burst = World!.Instantiate(template, parent);
        if (burst.Transform is RectTransform rt)
        {
            rt.Stretch();
            rt.LocalScale = Vector3.One;
        }
        return burst;
    }

    // Bursts that play, with their real seconds left: stepped in Update, so a burst per note allocates nothing.
    [NonCloned] private readonly List<(GameObject Burst, float Left)> playingBursts = new(16);

    private void StepBursts(float dt)
    {
        // Walks backwards, because RemoveAt shifts only later entries, which have already been
        // stepped; going forwards would skip the one after each removal.
        for (var i = playingBursts.Count - 1; i >= 0; i--)
        {
            var (burst, left) = playingBursts[i];
            left -= dt;
            if (left > 0f)
            {
                // The entry is a value tuple, so the reduced time has to be written back into the
                // list.
                playingBursts[i] = (burst, left);
                continue;
            }
            playingBursts.RemoveAt(i);
            if (burst.IsDestroyed) continue;
            burst.SetActive(false);
            goSkillPool.Add(burst);
        }
    }

    // ---- Transition masks -------------------------------------------------------------------------------------

    public GameObject? TransMask(int theme) => theme switch
    {
        2 => TransNodeTwo,
        3 => TransNodeThree,
        4 => TransNodeFour,
        5 => TransNodeFive,
        6 => TransNodeSix,
        7 => TransNodeSeven,
        8 => TransNodeEight,
        9 => TransNodeNine,
        10 => TransNodeTen,
        11 => TransNodeEleven,
        _ => TransNode,
    };

    /// <summary>Shows the song's theme mask for <paramref name="time"/> seconds; the mask fades in and out over that time.</summary>
    public virtual void EnterTrans(float time)
    {
        var mask = TransMask(ThemeOfScene(Data?.GetPlayMusicInfoItem()?.scene));
        if (mask is null) return;
        // Only one mask is stepped at a time; without this, an earlier mask from another theme
        // would stay on screen at whatever alpha it had reached.
        if (fadingMask is not null && !ReferenceEquals(fadingMask, mask) && !fadingMask.IsDestroyed) fadingMask.SetActive(false);
        mask.SetActive(true);
        fadingMask = mask;
        fadingGroup = mask.GetComponent<CanvasGroup>();
        fadeSeconds = time;
        // Entering the same mask again while it fades restarts the fade from the beginning.
        fadeElapsed = 0f;
    }

    // The mask fades in and out again over its time, stepped in Update so that a camera change allocates nothing.
    [NonCloned] private GameObject? fadingMask;
    [NonCloned] private CanvasGroup? fadingGroup;
    [NonCloned] private float fadeSeconds;
    [NonCloned] private float fadeElapsed;

    private void StepTrans(float dt)
    {
        var mask = fadingMask!;
        if (mask.IsDestroyed)
        {
            fadingMask = null;
            fadingGroup = null;
            return;
        }
        fadeElapsed += dt;
        // Share of the time gone, from 0 to 1. Over 2 seconds, 0.5 s gives 0.25 and an alpha near
        // 0.71, 1 s gives full alpha and 2 s brings it back to 0. A time of zero or less counts as
        // finished at the first step and avoids the division.
        var t = fadeSeconds <= 0f ? 1f : MathF.Min(fadeElapsed / fadeSeconds, 1f);
        if (fadingGroup is not null) fadingGroup.Alpha = MathF.Sin(MathF.PI * t);
        if (t < 1f) return;
        fadingMask = null;
        fadingGroup = null;
        mask.SetActive(false);
    }

    // ---- Pause ----------------------------------------------------------------------------------------------------

    private void StopButtonClick()
    {
        if (gameControllerForRuntime is not { } ctrl) return;
        // The last argument is false for a press of the button and true when OnApplicationFocus
        // opens the same screen.
        Root?.GetStopUIPanel().Show(ctrl.GetGameData(false), false);
    }

    /// <summary>Losing focus while a run plays opens the pause screen, unless an advertisement took the focus.</summary>
    public void OnApplicationFocus(bool focus)
    {
        // Regaining focus does nothing here, so a run paused by the loss stays on the pause
        // screen.
        if (focus || (Launch.Instance?.InAD ?? false) || Root is not { } root) return;
        var active = GameObject.ActiveInHierarchy;
        // At most one quit event is sent per loss of focus; the Monopoly panel wins if both panels
        // are open.
        if (active && root.GetMonopolyUIPanel().GameObject.ActiveInHierarchy) AnalyticsUtility.Track_ChrisActivity_Quit("Kill");
        else if (active && root.GetPlayDiceUIPanel().GameObject.ActiveInHierarchy) AnalyticsUtility.Track_EventsActivity_Quit("Kill");
        // Needs a running controller as well as a visible HUD, so losing focus before a run starts
        // or after it ends opens no pause screen.
        if (active && gameControllerForRuntime is { Running: true } ctrl && root.GetAllInternalUIPanelIsShow())
            root.GetStopUIPanel().Show(ctrl.GetGameData(false), true);
    }
}
#pragma warning restore IDE1006
