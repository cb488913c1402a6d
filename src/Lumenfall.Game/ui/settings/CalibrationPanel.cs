using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// The audio offset calibration: a steady click track plays and the player taps along with a key, the mouse or the
/// pad, by ear only (nothing on screen moves with the clicks, or the taps would follow the picture). After the
/// lead-in clicks every tap is measured against the click it belongs to, and the median, outliers dropped, is
/// proposed as the offset; APPLY stores it.
/// </summary>
public sealed class CalibrationPanel : Component, IKeyScreen, IPointerDownHandler
{
    /// <summary>Seconds between clicks (100 a minute): a tap may be up to half of it before or after its click.</summary>
    public const double INTERVAL = 0.6;
    public const int LEAD_IN = 4;
    public const int MEASURED = 24;
    private const int RATE = 48_000;

    private static readonly Lazy<AudioClip> click = new(() =>
    {
        var n = (int)Math.Round(INTERVAL * RATE);
        return AudioClip.Create("CalibrationClick", n, 1, RATE, (i, _) =>
        {
            var t = i / (float)RATE;
            if (t > 0.04f) return 0f;
            // A short, hard-edged tick: its onset is what the ear times.
            var env = MathF.Exp(-t * 120f);
            return 0.8f * env * (0.6f * MathF.Sin(2f * MathF.PI * 1500f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 3000f * t));
        });
    });

#pragma warning disable IDE1006
    public AudioSource? clickSource;
    public Text? instructionText;
    public Text? countText;
    public Text? resultText;
    public Image? progressImage;
    public RectTransform? tapRing;
    public Button? applyButton;
    public Button? retryButton;
    public Button? cancelButton;
#pragma warning restore IDE1006

    [NonCloned] private readonly List<double> taps = new();
    [NonCloned] private readonly List<double> clicks = new();
    [NonCloned] private double startedAt;
    [NonCloned] private bool running;
    [NonCloned] private bool wired;
    [NonCloned] private double finishedAt;

    public OffsetEstimate.Result? Proposal { get; private set; }
    public bool IsOpen => GameObject.ActiveInHierarchy;
    public bool Running => running;
    public IReadOnlyList<double> Taps => taps;

    /// <summary>Called after the panel closed, with true when an offset was applied.</summary>
    public event Action<bool>? Closed;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        applyButton?.OnClick.AddListener(Apply);
        retryButton?.OnClick.AddListener(Begin);
        cancelButton?.OnClick.AddListener(() => Close(false));
    }

    public void Open()
    {
        GameObject.SetActive(true);
        KeyboardShortcuts.Of(World)?.Open(this);
        Begin();
    }

    /// <summary>Starts the click track from its first click; the previous taps are forgotten.</summary>
    public void Begin()
    {
        taps.Clear();
        clicks.Clear();
        Proposal = null;
        running = true;
        startedAt = World!.Time.UnscaledTimeAsDouble;
        for (var k = LEAD_IN; k < LEAD_IN + MEASURED; k++) clicks.Add(startedAt + k * INTERVAL);
        if (clickSource is not null)
        {
            clickSource.Stop();
            clickSource.Clip = click.Value;
            clickSource.Loop = true;
            clickSource.TimeSamples = 0;
            clickSource.Play();
        }
        applyButton?.GameObject.SetActive(false);
        retryButton?.GameObject.SetActive(false);
        resultText?.GameObject.SetActive(false);
        if (instructionText is not null) instructionText.Value = "Listen, then tap on every click:\nany key, the mouse or the pad's A button.";
        ShowCount();
    }

    public void Close(bool applied)
    {
        running = false;
        clickSource?.Stop();
        KeyboardShortcuts.Of(World)?.Close(this);
        GameObject.SetActive(false);
        Closed?.Invoke(applied);
    }

    private void Apply()
    {
        if (Proposal is not { } p || PlayerSettings.Of(World) is not { } settings) return;
        settings.AudioOffsetMs = p.OffsetMs;
        Close(true);
    }

    public bool OnKeyCommand(KeyCommand command)
    {
        // Escape is the way out; the pause keys are only taps (P may be the key the player taps with).
        if (command == KeyCommand.Back)
        {
            Close(false);
            return true;
        }
        if (command == KeyCommand.Pause) return true;
        // A last tap just after the end is not a yes.
        if (running || World!.Time.UnscaledTimeAsDouble - finishedAt < 0.5) return true;
        // Once done: Space or Enter applies, or tries again when there was nothing to apply.
        if (Proposal is not null) Apply();
        else Begin();
        return true;
    }

    protected override void Update()
    {
        if (!running) return;
        var input = Input;
        if (input.TryGetKeyDown(out var key) && key != Key.Escape) Tap();
        else if (input.GetPadButtonDown(PadButton.South)) Tap();
        var now = World!.Time.UnscaledTimeAsDouble;
        if (progressImage is not null) progressImage.FillAmount = (float)Math.Clamp((now - startedAt) / ((LEAD_IN + MEASURED) * INTERVAL), 0, 1);
        if (now >= startedAt + (LEAD_IN + MEASURED - 0.5) * INTERVAL) Finish();
    }

    /// <summary>A press of the pointer anywhere on the calibration screen but its buttons is a tap.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        if (running) Tap();
    }

    /// <summary>
    /// One tap, timed at this frame. The input of a frame is read at its start, so a press came on average half a
    /// frame earlier than the frame's time.
    /// </summary>
    private void Tap()
    {
        var time = World!.Time;
        var at = time.UnscaledTimeAsDouble - time.UnscaledDeltaTime * 0.5;
        // Taps during the lead-in are the player finding the beat.
        if (at < startedAt + (LEAD_IN - 0.5) * INTERVAL) return;
        taps.Add(at);
        ShowCount();
        if (tapRing is not null)
        {
            tapRing.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            World.Tweens.To(() => tapRing.LocalScale, v => tapRing.LocalScale = v, Vector3.One, 0.25f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(tapRing);
        }
    }

    private void ShowCount()
    {
        if (countText is not null) countText.Value = string.Format(CultureInfo.InvariantCulture, "TAPS {0}", taps.Count);
    }

    private void Finish()
    {
        running = false;
        finishedAt = World!.Time.UnscaledTimeAsDouble;
        clickSource?.Stop();
        Proposal = OffsetEstimate.Estimate(clicks, taps);
        resultText?.GameObject.SetActive(true);
        retryButton?.GameObject.SetActive(true);
        if (Proposal is { } p)
        {
            if (resultText is not null)
                resultText.Value = string.Format(CultureInfo.InvariantCulture, "{0:+0;-0;0} ms\n{1} taps used, {2} dropped", p.OffsetMs, p.Used, p.Dropped);
            applyButton?.GameObject.SetActive(true);
            if (instructionText is not null) instructionText.Value = "The sound reaches you this much later than the picture.";
        }
        else
        {
            if (resultText is not null) resultText.Value = "Not enough taps\non the clicks";
            if (instructionText is not null) instructionText.Value = "Tap along with every click, then try again.";
        }
        Log.Info(Proposal is { } r ? $"calibration proposes {r.OffsetMs} ms from {r.Used} taps ({r.Dropped} dropped)" : $"calibration had too few taps ({taps.Count})");
    }
}
