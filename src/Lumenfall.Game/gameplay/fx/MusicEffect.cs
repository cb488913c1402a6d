namespace Lumenfall.Game.Gameplay.Fx;

/// <summary>
/// Makes materials pulse with the song: each frame the low bins of the playing source's spectrum are averaged and
/// written into the materials as "_Scale", "_Emission" and "_Blend", which the pulse shader turns into size, glow
/// and colour. A silent or stopped song leaves every material at rest.
/// </summary>
public sealed class MusicEffect : Component
{
    public const int SAMPLE_COUNT = 64;

#pragma warning disable IDE1006
    public AudioSource? m_anudio;
    public float[] m_sample = new float[SAMPLE_COUNT];
    public int m_sampleOffset = 5;
    public int m_sampleRate = 10;
    public int m_sampleNum = 20;
    public bool m_isScale;
    public float m_scaleRate = 1f;
    public float m_emissionRate = 20f;
    public float m_blendRate = 20f;
    public List<Material> m_materialList = new();
#pragma warning restore IDE1006

    /// <summary>
    /// Seconds in which a pulse dies down to about a third; 0 (the default) follows each frame's spectrum as it is.
    /// A read covers a few milliseconds of the song, so without this the glow flickers with every frame.
    /// </summary>
    public float Release;

    [NonCloned] private int scaleId = -1;
    [NonCloned] private int emissionId = -1;
    [NonCloned] private int blendId = -1;

    /// <summary>The average of the last frame's bins, for whoever wants to follow the pulse.</summary>
    public float Level { get; private set; }

    protected override void Start()
    {
        if (m_anudio is null) Log.Warning($"MusicEffect on '{Name}' has no audio source to listen to.");
    }

    protected override void Update()
    {
        if (m_anudio is null) return;
        if (m_sample.Length != SAMPLE_COUNT) m_sample = new float[SAMPLE_COUNT];
        m_anudio.GetSpectrumData(m_sample, 0, FFTWindow.Hamming);
        Pulse(m_sample, Time.DeltaTime);
    }

    /// <summary>
    /// Averages bins <see cref="m_sampleOffset"/> up to <see cref="m_sampleRate"/> of <paramref name="spectrum"/> and
    /// drives the materials with it; with a <see cref="Release"/>, a level that drops falls only as fast as that
    /// allows over <paramref name="deltaTime"/>.
    /// </summary>
    public void Pulse(ReadOnlySpan<float> spectrum, float deltaTime = 0f)
    {
        var level = Average(spectrum, m_sampleOffset, m_sampleRate);
        Level = Release > 0f && deltaTime > 0f ? MathF.Max(level, Level * MathF.Exp(-deltaTime / Release)) : level;
        if (scaleId < 0)
        {
            scaleId = Material.PropertyToID(ShaderNames.SCALE);
            emissionId = Material.PropertyToID(ShaderNames.EMISSION);
            blendId = Material.PropertyToID(ShaderNames.BLEND);
        }
        var list = m_materialList;
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m is null) continue;
            if (m_isScale) m.SetFloat(scaleId, Level * m_scaleRate + 1f);
            m.SetFloat(emissionId, Level * m_emissionRate);
            m.SetFloat(blendId, Level * m_blendRate);
        }
    }

    /// <summary>
    /// The mean of bins <paramref name="from"/> to <paramref name="to"/> − 1: the sum over the bins the spectrum has,
    /// divided by the width of the range asked for; 0 for an empty range.
    /// </summary>
    public static float Average(ReadOnlySpan<float> spectrum, int from, int to)
    {
        if (to <= from) return 0f;
        var sum = 0f;
        var start = Math.Max(from, 0);
        var end = Math.Min(to, spectrum.Length);
        for (var k = start; k < end; k++) sum += spectrum[k];
        return sum / (to - from);
    }
}
