using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>
/// The play HUD's face towards the run rules: the values it shows (score, hearts, progress, skill bar, combo,
/// invincibility countdown). The widgets that draw them hang off these values.
/// </summary>
public class InternalUIController : Component, IPlayHudEffects
{
    public static InternalUIController? Instance;

#pragma warning disable IDE1006
    [NonCloned] public GameControllerForRuntime? gameControllerForRuntime;
    [NonCloned] public int themeType = 1;
    [NonCloned] public int comboNumber;
    [NonCloned] public int numberHp;
    [NonCloned] public bool isInvincible;
    [NonCloned] public float numberInvincibleTime;
    [NonCloned] public bool isStay;
    [NonCloned] public bool isInsertScreen;
#pragma warning restore IDE1006

    public float Score { get; private set; }
    public int Hearts { get; private set; }
    public float StarProgress { get; private set; }
    public float SkillLevel { get; private set; }
    public ComboType LastCombo { get; private set; } = ComboType.None;
    public bool StopButtonShown { get; private set; }
    public bool IsShown { get; private set; }
    public int EndlessPass { get; private set; } = 1;
    public int LastFaultType { get; private set; }

    public bool LoadVeilShown { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
        World!.Services.Set<IPlayHudEffects>(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (World is { } w && w.Services.TryGet<IPlayHudEffects>(out var fx) && ReferenceEquals(fx, this)) w.Services.Remove<IPlayHudEffects>();
    }

    public virtual void ShowHideLoad(bool show) => LoadVeilShown = show;

    public virtual void Init(GameControllerForRuntime controller)
    {
        gameControllerForRuntime = controller;
        var song = GameCacheData.Instance?.GetPlayMusicInfoItem();
        themeType = ThemeOfScene(song?.scene);
        InternalStartPlayUIPanel.Instance?.Init(song, false);
        numberHp = 0;
        Score = 0f;
        EndlessPass = 1;
        Show();
        StarProgress = 0f;
        ComboDataUpdate(ComboType.None, true);
    }

    /// <summary>"Lumenfall2" to "Lumenfall11" pick their own theme; anything else is theme 1.</summary>
    public static int ThemeOfScene(string? scene)
    {
        const string PREFIX = "Lumenfall";
        if (scene is null || !scene.StartsWith(PREFIX, StringComparison.Ordinal)) return 1;
        return int.TryParse(scene.AsSpan(PREFIX.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 2 && n <= 11 ? n : 1;
    }

    public virtual void Show()
    {
        IsShown = true;
        GameObject.SetActive(true);
        StopButtonShown = false;
        isInvincible = false;
        numberInvincibleTime = 0f;
    }

    public virtual void Hide()
    {
        IsShown = false;
        StopButtonShown = false;
        Hearts = 0;
        GameObject.SetActive(false);
    }

    public virtual void HPInit(int number, bool isAddHp = false) => Hearts = number;

    public virtual void SetPlayerHPUI(int number, int hp, int faultType = 0)
    {
        if (number < 0) numberHp -= number;
        Hearts = hp;
        LastFaultType = faultType;
    }

    public virtual void SetScoresUI(float scoreValue, bool isStart = false) => Score = isStart ? 0f : scoreValue;
    public virtual void SetStarUI(float progress) => StarProgress = progress;
    public virtual void SkillUiUpdate(float value) => SkillLevel = value;

    public virtual void ComboDataUpdate(ComboType comboType, bool isStart = false)
    {
        comboNumber = isStart ? 0 : comboNumber + 1;
        LastCombo = comboType;
    }

    public virtual void ShowInvincibleTime(float time)
    {
        numberInvincibleTime = 0f;
        isInvincible = true;
    }

    public virtual void StopButtonHide(bool isShow) => StopButtonShown = isShow;
    public virtual void InitEndlessMode(int pass) => EndlessPass = pass;
    public virtual void CreateSkillEffect(Vector3 pos) { }
    public virtual void EnterTrans(float time) { }
}
