/*
 * Checks how MusicEffect turns the low bins of a spectrum into material values. Pulse averages
 * bins 5 to 9 into Level, then writes emission and blend as 20 × Level and, when scaling is on,
 * scale as 1 + Level. Some tests hand Pulse a made-up spectrum, one lets a playing AudioSource
 * feed the effect through host frames, and Average is also tested alone.
 */
using Lumenfall.Game.Gameplay.Fx;

namespace Lumenfall.Game.Tests.Gameplay.Fx;

/// <summary>Materials pulsing with the low bins of the song's spectrum.</summary>
public class MusicEffectTests
{
    /// <summary>
    /// The materials are new for each call, so any property found on them later was written by the
    /// effect. Two are listed to show that the values reach more than the first.
    /// </summary>
    private static (MusicEffect Effect, Material A, Material B) Effect(HeadlessHost host, bool scale)
    {
        var fx = host.World.CreateObject("Pulse").AddComponent<MusicEffect>();
        var a = new Material("A");
        var b = new Material("B");
        fx.m_materialList.AddRange([a, b]);
        fx.m_isScale = scale;
        return (fx, a, b);
    }

    [Theory]
    // scaling on, expected _Scale (0 when it is not written)
    [InlineData(true, 1.1f)]
    [InlineData(false, 0f)]
    public void Pulse_BinsFiveToNineAtATenth_SetEmissionAndBlendToTwo(bool scale, float expectedScale)
    {
        var (fx, a, b) = Effect(new HeadlessHost(), scale);
        var spectrum = new float[MusicEffect.SAMPLE_COUNT];
        // Loud bins outside 5..9 must not count.
        spectrum[4] = spectrum[10] = 5f;
        // Five bins of 0.1 average to 0.1, giving 20 × 0.1 = 2 for emission and blend and 1 + 0.1
        // = 1.1 for scale.
        for (var k = 5; k <= 9; k++) spectrum[k] = 0.1f;
        fx.Pulse(spectrum);
        foreach (var m in new[] { a, b })
        {
            Assert.Equal(2f, m.GetFloat(ShaderNames.EMISSION), 4);
            Assert.Equal(2f, m.GetFloat(ShaderNames.BLEND), 4);
            Assert.Equal(expectedScale, m.GetFloat(ShaderNames.SCALE), 4);
            // An unwritten property reads as 0, so its presence is checked separately from its
            // value.
            Assert.Equal(scale, m.HasProperty(ShaderNames.SCALE));
        }
    }

    [Theory]
    // first bin, one past the last, expected average of bins holding their own index
    [InlineData(5, 10, 7f)]
    [InlineData(0, 1, 0f)]
    [InlineData(7, 7, 0f)]
    [InlineData(9, 5, 0f)]
    [InlineData(62, 66, 31.25f)] // only bins 62 and 63 exist
    public void Average_RangeOfBins_DividesByTheRangeAskedForAndAnEmptyRangeIsSilence(int from, int to, float expected)
    {
        var spectrum = new float[64];
        for (var k = 0; k < spectrum.Length; k++) spectrum[k] = k;
        // Bins past the end add nothing but still count in the divisor: (62 + 63) / 4 = 31.25.
        // Empty and reversed ranges give 0 instead of dividing by zero or a negative count.
        Assert.Equal(expected, MusicEffect.Average(spectrum, from, to), 4);
    }

    [Fact]
    public void Pulse_SongPlayingThenStopped_DrivesTheMaterialsThenRests()
    {
        var host = new HeadlessHost();
        var (fx, a, _) = Effect(host, true);
        // A tone on bin 7 of the 64-bin read at 48 kHz: 7 × 48000 / 128 Hz.
        const int RATE = 48_000;
        var pcm = new float[RATE * 2];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.8f * MathF.Sin(2f * MathF.PI * (7f * RATE / 128f) * i / RATE);
        var source = host.World.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", pcm, 1, RATE);
        fx.m_anudio = source;
        source.Play();
        host.Step(3);
        // The lower bound agrees with the emission check below, since 20 × 0.05 = 1.
        Assert.InRange(fx.Level, 0.05f, 0.2f);
        Assert.True(a.GetFloat(ShaderNames.EMISSION) > 1f);
        Assert.True(a.GetFloat(ShaderNames.SCALE) > 1f);

        source.Stop();
        // Release is left at its default here, and one frame is enough for the values to return
        // exactly to rest.
        host.Step();
        Assert.Equal(0f, a.GetFloat(ShaderNames.EMISSION));
        Assert.Equal(1f, a.GetFloat(ShaderNames.SCALE));
    }

    [Fact]
    public void Pulse_WithARelease_RisesAtOnceAndDiesDownOverThatTime()
    {
        var (fx, a, _) = Effect(new HeadlessHost(), false);
        fx.Release = 0.1f;
        var loud = new float[64];
        for (var k = 5; k < 10; k++) loud[k] = 0.1f;
        var silent = new float[64];
        fx.Pulse(loud, 1f / 60f);
        Assert.Equal(0.1f, fx.Level, 5);
        // One full release time passes, so the level falls by a factor of e, from 0.1 to about
        // 0.037, and emission to about 0.74.
        fx.Pulse(silent, 0.1f);
        Assert.Equal(0.1f / MathF.E, fx.Level, 4);
        Assert.Equal(20f * 0.1f / MathF.E, a.GetFloat(ShaderNames.EMISSION), 3);
        // Sixty frames make one second, ten release times, which leaves only about 0.000002 of the
        // level.
        for (var i = 0; i < 60; i++) fx.Pulse(silent, 1f / 60f);
        Assert.True(fx.Level < 1e-4f);
    }
}
