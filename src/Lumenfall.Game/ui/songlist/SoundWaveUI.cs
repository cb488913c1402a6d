/*
 * Turns the playing preview's spectrum into bar heights once per update. Init stores the audio
 * source, and on its first call either builds the bars from a prefab or, for NewExternalUI, just
 * sizes the buffer for bars already in the scene. Update then fills spectrumData and hands a slice
 * of it to the bars, and which slice depends on uIType and iCount. NextHeight does the smoothing,
 * reading a bar's current height back from its own scale, so the transforms themselves hold the
 * animation state. The phase methods change the colour, gain, floor and ceiling that the next
 * Update uses.
 */
namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The spectrum display: a ring of bars far from the playing field, each bar's height following a band of the
/// preview's spectrum, seen by a camera of its own that draws it into <see cref="texture"/> for the song list's
/// selected row. Built once on its first <see cref="Init"/> and kept for the scene.
/// </summary>
public class SoundWaveUI : UIPanel
{
    /// <summary>The layer the bars are on, which only the display's own camera draws.</summary>
    public const int LAYER = 30;

    /// <summary>The colours of phase 1 and of phases 2 to 4.</summary>
    public static readonly Color PHASE_GREY = new(0.709f, 0.709f, 0.709f, 1f);
    public static readonly Color PHASE_PURPLE = new(0.19f, 0.102f, 0.424f, 1f);

    /// <summary>
    /// The bar prefab. When it is null Build makes nothing and leaves spectrumData empty, which
    /// Update takes as a reason to do nothing.
    /// </summary>
    public GameObject? obj;
    public Transform? parentLeft;
    public Transform? parentRight;
    public Transform? parentLeftTwo;
    public Transform? parentRightTwo;
    public float radian = 360f;
    public int iconCount = 64;
    public float fRadius = 190f;
    /// <summary>
    /// How many spectrum samples are skipped at the ends of the buffer. Init derives it from
    /// iconCount, so a value set here lasts only for NewExternalUI, which does not read it.
    /// </summary>
    public int iCount = 32;
    public float intensityValue = 50f;
    public float phaseValue = 3f;
    /// <summary>
    /// The height a silent bar settles towards, as it is added to the target after the gain.
    /// PhaseTransformation sets it together with phaseValue.
    /// </summary>
    public float length;
    public float maxLength = 3.5f;
    [NonCloned] public float[] spectrumData = [];
    [NonCloned] public AudioSource? audioSource;
    [NonCloned] public List<Transform> allSoundWaveItemLeft = new();
    [NonCloned] public List<Transform> allSoundWaveItemRigth = new();
    [NonCloned] public List<Transform> allSoundWaveItemLeftTwo = new();
    [NonCloned] public List<Transform> allSoundWaveItemRigthTwo = new();
    /// <summary>
    /// Bars placed in the scene for NewExternalUI. Nothing here adds to this list, unlike the four
    /// lists above, which Bar fills.
    /// </summary>
    public List<Transform> newSoundWaveItem = new();
    public UIType uIType;
    public List<ParticleSystem> effectLevel = new();
    public bool isInternal = true;
    /// <summary>
    /// Set by the first Init so that later calls rebind the source and flatten the bars without
    /// building a second ring.
    /// </summary>
    [NonCloned] public bool isStart;

    /// <summary>The bars' one material: the phase colour goes to it once for all of them.</summary>
    public Material? barMaterial;
    public Camera? waveCamera;
    [NonCloned] public RenderTexture? texture;
    public int textureSize = 256;

    protected override void Awake()
    {
        texture ??= new RenderTexture(textureSize, textureSize) { Name = "SoundWave" };
        if (waveCamera is not null) waveCamera.TargetTexture = texture;
    }

    /// <summary>A bar's next height: halfway to v × intensity × phase + length, never above maxLength + phase − 1.</summary>
    public static float NextHeight(float current, float v, float intensity, float phase, float length, float maxLength)
    {
        // With current 0, v 0.02, intensity 50, phase 3 and length 2 the target is 5, so the bar
        // goes to 2.5, and to 3.75 on the next call if v stays. With maxLength 3.5 the cap is 5.5.
        var target = v * intensity * phase + length;
        return MathF.Min((current + target) * 0.5f, maxLength + phase - 1f);
    }

    public void Init(AudioSource source)
    {
        audioSource = source;
        if (!isStart)
        {
            isStart = true;
            if (uIType == UIType.NewExternalUI) spectrumData = new float[64];
            else Build();
        }
        // Runs on each Init, after the build, because it flattens bars that must already exist.
        // InternalUI hides its second pair of arcs by scaling their parents to zero.
        switch (uIType)
        {
            case UIType.InternalUI:
                iCount = iconCount;
                SetColor(PHASE_GREY);
                Collapse(parentLeftTwo);
                Collapse(parentRightTwo);
                break;
            case UIType.ExternalUI:
                // With 64 icons this is 32, so Update reads samples 32 to 95 of 128, one for each
                // of the 64 bars in an arc.
                iCount = iconCount / 2;
                break;
            default:
                foreach (var t in newSoundWaveItem) t.LocalScale = new Vector3(3f, 0f, 1f);
                return;
        }
        Flatten(allSoundWaveItemLeft);
        Flatten(allSoundWaveItemRigth);
    }

    private static void Collapse(Transform? arc)
    {
        if (arc is not null) arc.LocalScale = Vector3.Zero;
    }

    private static void Flatten(List<Transform> bars)
    {
        foreach (var b in bars) b.LocalScale = new Vector3(3f, 0f, 1f);
    }

    private void Build()
    {
        if (obj is null) return;
        // Degrees between neighbouring bars: 360 / 64 = 5.625.
        var step = radian / iconCount;
        spectrumData = new float[iconCount * 2];
        if (uIType == UIType.ExternalUI)
        {
            for (var k = 0; k < iconCount; k++) Bar(parentLeft, allSoundWaveItemLeft, k, step, 42);
            for (var k = 1; k <= iconCount; k++) Bar(parentRight, allSoundWaveItemRigth, k, step, 41);
        }
        else
        {
            var half = iconCount / 2;
            // The left arc counts from 0 and the right from 1, so once the left is mirrored the
            // two do not both put a bar at the top. With 64 icons, left bar 0 is at the top and
            // right bar 32 at the bottom.
            for (var k = 0; k < half; k++) Bar(parentLeft, allSoundWaveItemLeft, k, step, 42);
            for (var k = 1; k <= half; k++) Bar(parentRight, allSoundWaveItemRigth, k, step, 41);
            for (var k = 0; k < half; k++) Bar(parentLeftTwo, allSoundWaveItemLeftTwo, k, step, 42);
            for (var k = 1; k <= half; k++) Bar(parentRightTwo, allSoundWaveItemRigthTwo, k, step, 41);
        }
        // Turning the arc half round its vertical axis mirrors it, so bars laid out clockwise end
        // up on the left side. The second pair is turned a further half circle in the plane.
        if (parentLeft is not null) parentLeft.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        if (parentLeftTwo is not null) parentLeftTwo.LocalRotation = Mathx.Euler(0f, 180f, -180f);
        if (parentRightTwo is not null) parentRightTwo.LocalRotation = Mathx.Euler(0f, 0f, -180f);
    }

    private void Bar(Transform? arc, List<Transform> list, int k, float step, int limit)
    {
        if (arc is null) return;
        var go = World!.Instantiate(obj!, arc);
        go.Name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The angle runs clockwise from the top. For k = 16 and a step of 5.625 it is 90 degrees:
        // the bar sits at (fRadius, 0) and is rotated by 270, so its height grows outwards.
        var a = k * step * MathF.PI / 180f;
        go.Transform.LocalPosition = new Vector3(fRadius * MathF.Sin(a), fRadius * MathF.Cos(a), 0f);
        go.Transform.LocalRotation = Mathx.Euler(0f, 0f, MathF.Abs(k * step - 360f));
        go.Transform.LocalScale = new Vector3(3f, 0f, 1f);
        // The count is taken before the bar is added, so with a limit of 42 the first 43 bars stay
        // active. Hidden bars still join the list, which keeps list index and spectrum index in
        // step.
        go.SetActive(!(isInternal && list.Count > limit));
        list.Add(go.Transform);
    }

    protected override void Update()
    {
        // While nothing plays, the bars keep their last heights.
        if (audioSource is not { IsDestroyed: false } source || source.Clip is null || !source.IsPlaying || spectrumData.Length == 0) return;
        source.GetSpectrumData(spectrumData, 0, FFTWindow.Rectangular);
        switch (uIType)
        {
            case UIType.NewExternalUI:
                // Sample 28 drives the first bar. A 64-sample buffer therefore serves at most 36
                // bars, and any beyond that are left alone. Heights here never drop below 1.
                for (var i = 0; i < newSoundWaveItem.Count && i + 28 < spectrumData.Length; i++)
                {
                    var t = newSoundWaveItem[i];
                    var h = MathF.Max(1f, NextHeight(t.LocalScale.Y, spectrumData[i + 28], intensityValue, phaseValue, length, maxLength));
                    t.LocalScale = new Vector3(3f, h, 1f);
                }
                break;
            case UIType.ExternalUI:
                for (var i = iCount; i <= spectrumData.Length - iCount - 1; i++)
                {
                    Grow(allSoundWaveItemLeft, i - iCount, spectrumData[i]);
                    Grow(allSoundWaveItemRigth, i - iCount, spectrumData[i]);
                }
                break;
            default:
                var half = iCount / 2;
                // With iCount 64 and 128 samples this reads samples 32 to 63, giving bar indexes 0
                // to 31. The second pair takes the heights just computed instead of smoothing its
                // own.
                for (var i = half; i <= spectrumData.Length - iCount - 1; i++)
                {
                    var left = Grow(allSoundWaveItemLeft, i - half, spectrumData[i]);
                    var right = Grow(allSoundWaveItemRigth, i - half, spectrumData[i]);
                    Copy(allSoundWaveItemLeftTwo, i - half, left);
                    Copy(allSoundWaveItemRigthTwo, i - half, right);
                }
                break;
        }
    }

    private float Grow(List<Transform> bars, int index, float v)
    {
        // The cast to uint turns a negative index into a huge one, so a single comparison rejects
        // both ends. A missing bar yields 0, which is then the height copied to its partner.
        if ((uint)index >= (uint)bars.Count) return 0f;
        var t = bars[index];
        var h = NextHeight(t.LocalScale.Y, v, intensityValue, phaseValue, length, maxLength);
        t.LocalScale = new Vector3(3f, h, 1f);
        return h;
    }

    private static void Copy(List<Transform> bars, int index, float h)
    {
        if ((uint)index < (uint)bars.Count) bars[index].LocalScale = new Vector3(3f, h, 1f);
    }

    // ---- Phases -------------------------------------------------------------------------------------------------

    /// <summary>Phase 1 grey, 2 to 4 purple, on the bars and the particles.</summary>
    public void SetPhaseColor(int phase) => SetColor(phase <= 1 ? PHASE_GREY : PHASE_PURPLE);

    private void SetColor(Color c)
    {
        if (barMaterial is not null)
        {
            barMaterial.Color = c;
            barMaterial.EmissionColor = c;
        }
        foreach (var p in effectLevel) p.StartColor = c;
    }

    /// <summary>(phaseValue, length) = (1, 0), (2, 1), (3, 2) for phases 1 to 3.</summary>
    public void PhaseTransformation(int phase)
    {
        // With maxLength 3.5 the ceilings become 3.5, 4.5 and 5.5. Any other phase keeps the
        // values already set.
        switch (phase)
        {
            case 1: (phaseValue, length) = (1f, 0f); break;
            case 2: (phaseValue, length) = (2f, 1f); break;
            case 3: (phaseValue, length) = (3f, 2f); break;
        }
    }

    /// <summary>A new song: the scene's bars start from nothing.</summary>
    public void ReplaceMusic()
    {
        foreach (var t in newSoundWaveItem) t.LocalScale = new Vector3(3f, 0f, 1f);
    }

    public override void Hide() => GameObject.SetActive(false);
}
#pragma warning restore IDE1006
