using Lumenfall.Game.Config;

namespace Lumenfall.Game.Gameplay.Editor;

/// <summary>
/// The level controller of the test scene: the map, railway, balls and camera of the game with a minimal loop and no
/// catalogue, store, screens or advertisements, so a designer plays a level straight from its file. PLAY starts it,
/// REPLAY loads the scene again (and so the file again); two fields tune the drag scale and the slide speed while
/// playing; C converts the notes ahead to coins. For play-testing it also pauses, seeks, slows the song and the
/// railway down together, and draws the path the ball has taken.
/// </summary>
public sealed class GameControllerForEditor : BaseGameController, IGuiClient
{
    public const string SCENE_NAME = "TestScene";
    public const int STATE_WAITING = 0;
    public const int STATE_PLAYING = 1;
    public const int STATE_OVER = 2;
    public const int STATE_WON = 3;
    public const float BUTTON_WIDTH = 440f;
    public const float BUTTON_HEIGHT = 256f;
    public const float SEEK_STEP = 5f;

    /// <summary>The playback rates a designer steps through, slowest last.</summary>
    public static readonly float[] RATES = [1f, 0.75f, 0.5f, 0.25f];

    private const float PATH_STEP = 0.25f;
    private static readonly Color pathColor = new(1f, 0.55f, 0.1f, 1f);

#pragma warning disable IDE1006 // field names are the system's own
    public MusicPlayer? mplayer;
    public BeatMap? beatMap;
    public Railway? railway;
    public Ball? mainBall;
    public SubBall? subBall;
    public CameraUtility? camera;
    public string ip1 = "";
    public string ip2 = "";
    public List<GameObject> t1 = new();
    public List<GameObject> t2 = new();
    public Color c1 = new(0.03f, 0.02f, 0.08f, 1f);
    public Color c2 = new(0.08f, 0.02f, 0.06f, 1f);
    public Material? jumpMaterial;
    public GameMap? map;
#pragma warning restore IDE1006
    public InputController? DragInput;
    public Camera? SceneCamera;

    /// <summary>What kept the level from loading, shown in place of the buttons; the scene stays open.</summary>
    public string? LoadError;

    /// <summary>Loads the scene again; the scene's factory reads the level file afresh.</summary>
    public Action? Reload;

#pragma warning disable IDE1006 // field names are the system's own
    [NonCloned] public int state;
    [NonCloned] public GuiStyle fontStyle = new();
    [NonCloned] public float dropTime = 1f;
    [NonCloned] public bool drop;
    [NonCloned] public bool oneball = true;
    [NonCloned] public Tween? materialTweener;
#pragma warning restore IDE1006
    [NonCloned] public string Notice = "";

    [NonCloned] private readonly GuiStyle fieldStyle = new() { FontSize = 30f, Alignment = TextAnchor.MiddleLeft };
    [NonCloned] private readonly GuiStyle captionStyle = new() { FontSize = 24f, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(0.75f, 0.8f, 1f, 1f) };
    [NonCloned] private readonly GuiStyle smallStyle = new() { FontSize = 26f, FontStyle = FontStyle.Bold };
    [NonCloned] private readonly GuiStyle errorStyle = new() { FontSize = 30f, TextColor = new Color(1f, 0.45f, 0.45f, 1f), Alignment = TextAnchor.MiddleLeft };
    [NonCloned] private LineRenderer? path;
    [NonCloned] private Vector3 lastPathPoint;
    [NonCloned] private int rateIndex;
    [NonCloned] private bool paused;
    [NonCloned] private bool ready;
    [NonCloned] private float startSpeed;

    public bool Ready => ready;
    public bool Paused => paused;
    public float Rate => RATES[rateIndex];

    /// <summary>Seconds into the song the run stands at.</summary>
    public float SongTime => mplayer?.BeatMap is { } b ? (float)b.SampleToSeconds(mplayer.CurrentSample) : 0f;

    /// <summary>How long the railway has travelled, in seconds at the level's own speed.</summary>
    public float RailwayTime => railway is not null && startSpeed > 0f ? (railway.Transform.Position.Z - railway.StartRailwayPos.Z) / startSpeed : 0f;

    protected override void Awake()
    {
        fontStyle.FontSize = 70f;
        fontStyle.FontStyle = FontStyle.Bold;
        fontStyle.Alignment = TextAnchor.MiddleCenter;
    }

    protected override void OnEnable() => World!.Gui.Add(this);

    protected override void OnDisable() => World?.Gui.Remove(this);

    protected override void Start() => StartCoroutine(StartUp());

    private System.Collections.IEnumerator StartUp()
    {
        // The components of the scene start in this frame; the level is set up once all of them have.
        yield return new WaitForEndOfFrame();
        if (LoadError is not null) yield break;
        Initialize();
    }

    public override void Initialize()
    {
        theCtrl = this;
        if (map is null || railway is null || mainBall is null || subBall is null)
        {
            LoadError ??= "the test scene has no level";
            return;
        }
        map.Initialize();
        map.finish?.Refresh();
        railway.SpeedForward = map.forwardSpeed;
        startSpeed = map.forwardSpeed;
        railway.Initialize();
        mainBall.Initialize(railway.Transform, LevelRig.ROLE_START);
        subBall.Initialize(railway.Transform, LevelRig.ROLE_START);
        subBall.Hide();
        camera?.Initialize(mainBall.Transform);
        camera?.ResetY();
        if (DragInput is not null) DragInput.inputScale = GameConst.InputScale;
        mainBall.SlideSpeed = GameConst.SlideSpeed;
        subBall.SlideSpeed = GameConst.SlideSpeed;
        ip1 = Format(GameConst.InputScale);
        ip2 = Format(mainBall.SlideSpeed);
        ThemeIdx = 1;
        jumpMaterial?.SetFloat("_Trans", 0.01f);
        if (SceneCamera is not null) SceneCamera.BackgroundColor = c1;
        path = GameObject.AddComponent<LineRenderer>();
        ready = true;
    }

    /// <summary>The drag scale from the first field; a value that is not a number changes nothing.</summary>
#pragma warning disable IDE1006 // the system's own names
    public void set1(string s)
    {
        if (!TryParse(s, out var v))
        {
            Reject("drag scale", s);
            ip1 = Format(GameConst.InputScale);
            return;
        }
        GameConst.InputScale = v;
        if (DragInput is not null) DragInput.inputScale = v;
        ip1 = Format(v);
        Notice = "";
    }

    /// <summary>The sideways speed of both balls from the second field; a value that is not a number changes nothing.</summary>
    public void set2(string s)
    {
        if (!TryParse(s, out var v))
        {
            Reject("slide speed", s);
            ip2 = Format(mainBall?.SlideSpeed ?? GameConst.SlideSpeed);
            return;
        }
        GameConst.SlideSpeed = v;
        if (mainBall is not null) mainBall.SlideSpeed = v;
        if (subBall is not null) subBall.SlideSpeed = v;
        ip2 = Format(v);
        Notice = "";
    }

#pragma warning restore IDE1006

    /// <summary>The PLAY button: music, railway and balls start together.</summary>
    public void Play()
    {
        if (!ready || state != STATE_WAITING) return;
        DragInput?.Reset();
        mplayer?.Play();
        railway?.StartRailway();
        mainBall?.StartBall(true);
        subBall?.StartBall(true);
        state = STATE_PLAYING;
        Playing = true;
        Running = true;
        GameplayFx.Haptic(World);
    }

    /// <summary>The REPLAY button: the scene again, with the level read from its file again.</summary>
    public void Replay()
    {
        if (Reload is not null) Reload();
        // Next frame: the scene goes away with this controller, which is in the middle of its interface pass.
        else World!.Post(() => World.Scenes.LoadSceneAsync(SCENE_NAME, LoadSceneMode.Single));
    }

    public void TogglePause()
    {
        if (state != STATE_PLAYING) return;
        paused = !paused;
        Playing = !paused;
        if (paused) mplayer?.Pause();
        else mplayer?.Play();
    }

    /// <summary>Steps to the next slower rate, or back to full speed after the slowest: the song's pitch and the railway's speed together.</summary>
    public void NextRate() => SetRate((rateIndex + 1) % RATES.Length);

    public void SetRate(int index)
    {
        rateIndex = Math.Clamp(index, 0, RATES.Length - 1);
        var rate = RATES[rateIndex];
        if (mplayer is not null) mplayer.Pitch = rate;
        // The world's clock runs at the rate: the railway covers its distance, and the balls their jumps, that much
        // slower, so the level stays laid out on the song it is heard with.
        Time.TimeScale = rate;
    }

    /// <summary>
    /// Moves the run to <paramref name="seconds"/> into the song: the song, the railway and both balls together, with
    /// the level's elements as they were at the start. The balls come down on the centre line.
    /// </summary>
    public void Seek(float seconds)
    {
        if (!ready || railway is null || map is null || mainBall is null || subBall is null || mplayer?.BeatMap is not { } song) return;
        if (state is not (STATE_PLAYING or STATE_WAITING)) return;
        var length = mplayer.Clip is { } clip ? clip.Length : float.MaxValue;
        seconds = Math.Clamp(seconds, 0f, MathF.Max(0f, length - 0.05f));
        mplayer.Seek(song.SecondsToSample(seconds));
        map.ResetMap();
        if (!oneball) BallSwitch();
        var start = railway.StartRailwayPos;
        var at = start + Vector3.UnitZ * (seconds * startSpeed);
        railway.Transform.Position = at;
        railway.ResetMoveData(new MoveData(railway.SpeedForward, railway.SpeedForward, at, at, Vector3.UnitZ), RailwayMoveDir.Forward);
        mainBall.ResetBall();
        subBall.ResetBall();
        subBall.Hide();
        railway.ResetChildMotion();
        DragInput?.Reset();
        drop = false;
        dropTime = 1f;
        if (state == STATE_PLAYING)
        {
            mainBall.StartBall(false);
            subBall.StartBall(false);
        }
        map.UpdateMap(mainBall.Transform.Position.Z);
        lastPathPoint = mainBall.Transform.Position;
    }

    protected override void Update()
    {
        if (!ready) return;
        if (state == STATE_PLAYING && !paused)
        {
            DragInput?.InputUpdate();
            if (drop)
            {
                dropTime -= Time.DeltaTime;
                if (dropTime <= 0f) state = STATE_OVER;
            }
        }
        if (!World!.Gui.HasKeyboardFocus) ReadKeys();
        if ((state == STATE_PLAYING && !paused) || state == STATE_WON)
        {
            railway?.UpdateRailway();
            mainBall?.UpdateRole();
            subBall?.UpdateRole();
            if (mainBall is not null) map?.UpdateMap(mainBall.Transform.Position.Z);
        }
        if (state == STATE_PLAYING && !paused && mainBall is not null)
        {
            mainBall.FixedUpdateBall();
            subBall?.FixedUpdateBall();
            if (mainBall.CurrentState == BaseBall.BallState.CrashDie) state = STATE_OVER;
            else if (mainBall.CurrentState == BaseBall.BallState.DropDie) drop = true;
            RecordPath();
        }
        if (state == STATE_OVER) Playing = false;
    }

    protected override void LateUpdate()
    {
        if (ready) camera?.UpdateCamera();
    }

    private void ReadKeys()
    {
        var keys = Input;
        if (keys.GetKeyDown(Key.C)) ConverCoins();
        if (keys.GetKeyDown(Key.Space)) TogglePause();
        if (keys.GetKeyDown(Key.Left)) Seek(SongTime - SEEK_STEP);
        if (keys.GetKeyDown(Key.Right)) Seek(SongTime + SEEK_STEP);
        if (keys.GetKeyDown(Key.R)) NextRate();
        if (keys.GetKeyDown(Key.Enter))
        {
            if (state == STATE_WAITING) Play();
            else if (state == STATE_OVER) Replay();
        }
    }

    private void RecordPath()
    {
        if (path is null || mainBall is null) return;
        var p = mainBall.Transform.Position;
        if (Vector3.DistanceSquared(p, lastPathPoint) < PATH_STEP * PATH_STEP) return;
        // The path is kept in world space on this object, which stays at the origin.
        if (lastPathPoint != Vector3.Zero) path.Add(lastPathPoint + Vector3.UnitY * 0.05f, p + Vector3.UnitY * 0.05f, pathColor);
        lastPathPoint = p;
    }

    /// <summary>The path drawn behind the ball so far, in world space.</summary>
    public LineRenderer? BallPath => path;

    public void OnGUI(ImmediateGui gui)
    {
        var w = Input.ScreenWidth;
        var h = Input.ScreenHeight;
        if (LoadError is not null)
        {
            gui.Box(new Rect(16f, 16f, w - 32f, 150f));
            gui.Label(new Rect(32f, 24f, w - 64f, 60f), "The level could not be loaded:", errorStyle);
            gui.Label(new Rect(32f, 84f, w - 64f, 60f), LoadError, errorStyle);
            return;
        }
        if (!ready) return;
        var button = new Rect(w / 2 - 220, h / 3 * 2, BUTTON_WIDTH, BUTTON_HEIGHT);
        if (state == STATE_WAITING && gui.Button(button, "PLAY", fontStyle)) Play();
        if (state == STATE_OVER && gui.Button(button, "REPLAY", fontStyle)) Replay();

        gui.Box(new Rect(8f, 8f, 330f, 176f));
        gui.Label(new Rect(20f, 12f, 300f, 34f), "Drag scale", captionStyle);
        if (gui.TextField(new Rect(20f, 46f, 300f, 44f), ref ip1, fieldStyle)) set1(ip1);
        gui.Label(new Rect(20f, 94f, 300f, 34f), "Slide speed", captionStyle);
        if (gui.TextField(new Rect(20f, 128f, 300f, 44f), ref ip2, fieldStyle)) set2(ip2);

        var x = w - 8f - 150f;
        if (state == STATE_PLAYING && gui.Button(new Rect(x, 8f, 150f, 56f), paused ? "RESUME" : "PAUSE", smallStyle)) TogglePause();
        if (gui.Button(new Rect(x, 72f, 72f, 56f), "-5s", smallStyle)) Seek(SongTime - SEEK_STEP);
        if (gui.Button(new Rect(x + 78f, 72f, 72f, 56f), "+5s", smallStyle)) Seek(SongTime + SEEK_STEP);
        if (gui.Button(new Rect(x, 136f, 150f, 56f), RateLabel(), smallStyle)) NextRate();
        gui.Label(new Rect(20f, 198f, w - 40f, 34f), TimeLabel(), captionStyle);
        if (Notice.Length > 0) gui.Label(new Rect(20f, 236f, w - 40f, 40f), Notice, errorStyle);
    }

    // The labels change a few times a second at most; the strings are kept until they do.
    [NonCloned] private int shownRate = -1;
    [NonCloned] private string rateLabel = "";
    [NonCloned] private int shownTenths = -1;
    [NonCloned] private string timeLabel = "";

    private string RateLabel()
    {
        if (shownRate != rateIndex)
        {
            shownRate = rateIndex;
            rateLabel = "RATE " + (RATES[rateIndex] * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        return rateLabel;
    }

    private string TimeLabel()
    {
        var tenths = (int)(SongTime * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            timeLabel = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s    SPACE pause   \u2190 \u2192 seek   R rate   C coins";
        }
        return timeLabel;
    }

    public override void OnPick(BaseBall ball, bool isConvr)
    {
        if (jumpMaterial is null || materialTweener is { IsActive: true, IsComplete: false }) return;
        jumpMaterial.SetFloat("_Trans", 1f);
        var m = jumpMaterial;
        materialTweener = World!.Tweens.To(() => m.GetFloat("_Trans"), v => m.SetFloat("_Trans", v), 0.01f, 0.1f).SetEase(Ease.Linear).SetTarget(this);
    }

    public override void OnCrash() => state = STATE_OVER;

    public override void ConverCoins()
    {
        if (map is null || mainBall is null || railway is null) return;
        camera?.PlayHappy();
        map.ConverCoins(mainBall.Transform.Position.Z - 1f, railway.SpeedForward * GameConst.ConverTimeForward, ConverSpeed);
    }

    public override void BallSwitch()
    {
        if (oneball) subBall?.Show();
        else subBall?.Hide();
        oneball = !oneball;
        ThemeIdx = ThemeIdx == 1 ? 2 : 1;
        foreach (var o in t1) o.SetActive(!o.ActiveSelf);
        foreach (var o in t2) o.SetActive(!o.ActiveSelf);
        if (SceneCamera is not null) SceneCamera.BackgroundColor = ThemeIdx == 1 ? c1 : c2;
    }

    public override void WinFinish()
    {
        if (state == STATE_WON) return;
        state = STATE_WON;
        camera?.Transform.SetParent(null, true);
        mainBall?.ChangeToWin(Vector3.Zero);
        subBall?.ChangeToWin(Vector3.Zero);
        StartCoroutine(EndAfterWin());
    }

    private System.Collections.IEnumerator EndAfterWin()
    {
        yield return new WaitForSeconds(1f);
        state = STATE_OVER;
        Playing = false;
        mplayer?.Stop();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The rate slows the world's clock; the next scene must not inherit it.
        if (World is not null && rateIndex != 0) Time.TimeScale = 1f;
    }

    private void Reject(string what, string s)
    {
        Notice = "\"" + s + "\" is not a number: the " + what + " stays as it was";
        Log.Warning("test scene: " + Notice);
    }

    private static bool TryParse(string s, out float v) =>
        float.TryParse(s.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v > 0f;

    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
