/*
 * Checks the spectrum an AudioSource reports for sine clips whose peak can be worked out by hand.
 * Each test builds an AudioRig, gives its source a clip from TestClips, starts it where sound is
 * expected, and reads GetSpectrumData into a buffer whose length sets the number of bins. Bins run
 * from 0 Hz up to half the sample rate, so one bin is rate / (2 * bins) Hz wide. The tests cover
 * peak position and height, leakage by window, independence from a device, silence, rejected
 * arguments and allocation.
 */
namespace Lumenfall.Engine.Tests.Audio;

public class SpectrumTests
{
    // window, bins, clip rate
    [Theory]
    [InlineData(FFTWindow.Rectangular, 1024, 44100)]
    [InlineData(FFTWindow.Hann, 1024, 44100)]
    [InlineData(FFTWindow.Blackman, 512, 48000)]
    [InlineData(FFTWindow.Hamming, 64, 44100)]
    [InlineData(FFTWindow.BlackmanHarris, 8192, 22050)]
    public void Sine440_PeaksInItsBin(FFTWindow window, int bins, int rate)
    {
        var rig = new AudioRig(withDevice: false);
        rig.Source.Clip = TestClips.Sine(440, 2, rate);
        rig.Source.Play();
        // One second into a two-second clip leaves sound on both sides of the read position.
        rig.Source.TimeSeconds = 1f;
        var spectrum = new float[bins];
        rig.Source.GetSpectrumData(spectrum, 0, window);
        // Frequency divided by bin width: 440 * 2 * 1024 / 44100 = 20.4, so bin 20; with 8192 bins
        // at 22050 Hz it is 326.9, so bin 327.
        var expectedBin = (int)Math.Round(440.0 * 2 * bins / rate);
        Assert.Equal(expectedBin, TestClips.PeakBin(spectrum));
        // Half amplitude 0.5 reads about 0.25, less the loss of a tone that falls between bins.
        Assert.InRange(spectrum[expectedBin], 0.12f, 0.26f);
        // Eight bins above the peak the level must have dropped below a tenth of it, whichever
        // window is used.
        Assert.True(spectrum[expectedBin + 8 < bins ? expectedBin + 8 : 0] < spectrum[expectedBin] * 0.1f);
    }

    [Fact]
    public void OnBinTone_ReadsHalfItsAmplitude_AndTheWindowControlsLeakage()
    {
        // 48 kHz, 1024 bins: bin width 23.4375 Hz, so 20 bins is 468.75 Hz exactly; 20.5 bins falls between two.
        float Leak(FFTWindow w, double hz, int bin)
        {
            var rig = new AudioRig(withDevice: false);
            rig.Source.Clip = TestClips.Sine(hz, 1, 48000, amplitude: 0.8f);
            rig.Source.Play();
            rig.Source.TimeSamples = 24000;
            var spectrum = new float[1024];
            rig.Source.GetSpectrumData(spectrum, 0, w);
            return spectrum[bin];
        }

        // A tone of amplitude 0.8 centred on a bin reads 0.8 / 2 = 0.4, and the window's own gain
        // must not show in the result.
        Assert.Equal(0.4f, Leak(FFTWindow.Rectangular, 468.75, 20), 3);
        Assert.Equal(0.4f, Leak(FFTWindow.Hann, 468.75, 20), 3);
        // 480.46875 Hz is bin 20.5, the worst case for leakage. Bin 40 lies 19.5 bins away, so
        // what it reads is leakage, which must shrink from Rectangular to Hann to Blackman.
        Assert.True(Leak(FFTWindow.Blackman, 480.46875, 40) < Leak(FFTWindow.Hann, 480.46875, 40));
        Assert.True(Leak(FFTWindow.Hann, 480.46875, 40) < Leak(FFTWindow.Rectangular, 480.46875, 40));
    }

    [Fact]
    public void SamePosition_GivesTheSameSpectrumWithOrWithoutDevice()
    {
        float[] Read(bool device)
        {
            var rig = new AudioRig(device);
            rig.Source.Clip = TestClips.Sine(440, 2, 44100, 2);
            rig.Source.Play();
            // The position is reached by stepping frames, not by setting it, so both rigs must
            // advance playback equally for the exact comparison to hold.
            rig.Host.Step(17);
            var s = new float[256];
            rig.Source.GetSpectrumData(s, 1, FFTWindow.Blackman);
            return s;
        }

        var withDevice = Read(true);
        Assert.Equal(withDevice, Read(false));
        // Two silent spectra would also be equal, so this makes sure there was a tone to compare.
        Assert.True(withDevice.Max() > 0.1f);
    }

    [Fact]
    public void NotPlayingOrMuted_ReadsSilence_AndBadArgumentsAreReported()
    {
        var rig = new AudioRig(withDevice: false);
        rig.Source.Clip = TestClips.Sine(440, 1);
        var spectrum = new float[128];
        rig.Source.GetSpectrumData(spectrum, 0, FFTWindow.Hann);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
        rig.Source.Play();
        rig.Source.Mute = true;
        rig.Source.GetSpectrumData(spectrum, 0, FFTWindow.Hann);
        Assert.All(spectrum, v => Assert.Equal(0f, v));

        using var log = Log.Capture();
        var odd = new float[100];
        // The value 7 is a marker: finding it everywhere afterwards shows that a rejected buffer
        // is not written to.
        Array.Fill(odd, 7f);
        rig.Source.GetSpectrumData(odd, 0, FFTWindow.Hann);
        Assert.All(odd, v => Assert.Equal(7f, v));
        rig.Source.Mute = false;
        // The clip has one channel, so channel 0 is its only valid index.
        rig.Source.GetSpectrumData(spectrum, 1, FFTWindow.Hann);
        Assert.True(log.Contains("power-of-two", LogLevel.Error));
        Assert.True(log.Contains("no channel 1", LogLevel.Error));
    }

    [Fact]
    public void GetSpectrumData_AllocatesNothingOnceWarm()
    {
        var rig = new AudioRig(withDevice: false);
        rig.Source.Clip = TestClips.Sine(440, 1);
        rig.Source.Play();
        var spectrum = new float[64];
        // The first call may set up what later calls reuse, so it is kept out of the measurement.
        rig.Source.GetSpectrumData(spectrum, 0, FFTWindow.Hamming);
        Assert.Equal(0, AllocationProbe.Fewest(() => rig.Source.GetSpectrumData(spectrum, 0, FFTWindow.Hamming)));
    }
}
