using Xunit.Abstractions;

namespace Lumenfall.Engine.Tests.Audio;

/// <summary>
/// Our decoding against libvorbis (oggdec) and mpg123 on real files: the same number of samples, no offset, and at
/// least 60 dB signal-to-noise ratio. Whole files are decoded, since the faults this guards against showed 5-15 s in.
/// </summary>
public class ReferenceDecoderTests(ReferenceCorpus corpus, ITestOutputHelper output) : IClassFixture<ReferenceCorpus>
{
    private const double MIN_SNR_DB = 60;
    private const int MAX_OFFSET = 2048;

    [Fact]
    public void EveryCorpusFile_MatchesItsReferenceDecoder()
    {
        Assert.True(corpus.Missing is null, corpus.Missing);
        var failures = new List<string>();
        output.WriteLine($"{"file",-28} {"samples",10} {"reference",10} {"offset",6} {"SNR dB",7}");
        foreach (var file in corpus.Files)
        {
            var ours = AudioDecoder.Load(file.Path);
            var reference = AudioDecoder.Load(file.ReferencePath);
            var agreement = Agreement.Measure(ours, reference, file.Reference16Bit);
            output.WriteLine($"{file.Name,-28} {ours.Samples,10} {reference.Samples,10} {agreement.Offset,6} {agreement.SnrDb,7:F1}");
            if (ours.Channels != reference.Channels || ours.SampleRate != reference.SampleRate)
                failures.Add($"{file.Name}: {ours.Channels} channels at {ours.SampleRate} Hz, reference {reference.Channels} at {reference.SampleRate}");
            else if (ours.Samples != reference.Samples || agreement.Offset != 0 || agreement.SnrDb < MIN_SNR_DB)
                failures.Add($"{file.Name}: {ours.Samples} samples against {reference.Samples}, offset {agreement.Offset}, {agreement.SnrDb:F1} dB");
        }
        Assert.True(corpus.Files.Count >= 10, $"the corpus holds only {corpus.Files.Count} files");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Agreement_SeesAShiftAndALoss()
    {
        // The measure itself must catch the faults it is there for: a copy one frame late, and a copy missing frames.
        var clip = AudioClip.Create("noise", 44100, 2, 44100, (f, c) => (float)Math.Sin(f * 0.37 + c) * (float)Math.Sin(f * 0.0013));
        var late = AudioClip.Create("late", 44100, 2, 44100, (f, c) => f == 0 ? 0 : clip.GetSample(f - 1, c));
        var shorter = AudioClip.Create("short", 44000, 2, 44100, (f, c) => clip.GetSample(f < 20000 ? f : f + 100, c));
        Assert.Equal(0, Agreement.Measure(clip, clip, false).Offset);
        Assert.True(Agreement.Measure(clip, clip, false).SnrDb > 120);
        Assert.Equal(-1, Agreement.Measure(clip, late, false).Offset);
        Assert.True(Agreement.Measure(clip, late, false).SnrDb < MIN_SNR_DB);
        Assert.True(Agreement.Measure(shorter, clip, false).SnrDb < MIN_SNR_DB);
    }

    internal readonly record struct Agreement(int Offset, double SnrDb)
    {
        /// <summary>
        /// The offset of ours against the reference (positive when ours is late: the lag, within ±2048 frames, at which they differ least over
        /// a stretch a quarter in) and the signal-to-noise ratio at offset 0 over the length both have.
        /// A 16-bit reference is met at its own precision: ours is rounded and clipped as ov_read does, so the
        /// reference's rounding noise (which alone holds quiet songs under 60 dB) is not counted against us.
        /// </summary>
        public static Agreement Measure(AudioClip ours, AudioClip reference, bool reference16Bit)
        {
            var channels = ours.Channels;
            var a = ours.Data.ToArray();
            var r = reference.Data;
            var frames = Math.Min(ours.Samples, reference.Samples);

            var window = Math.Min(4096, frames / 2);
            var start = Math.Max(MAX_OFFSET, frames / 4);
            var offset = 0;
            var least = double.MaxValue;
            for (var lag = -MAX_OFFSET; lag <= MAX_OFFSET && start + window + MAX_OFFSET <= frames; lag++)
            {
                double error = 0;
                for (var f = start; f < start + window; f++)
                {
                    var d = a[(f + lag) * channels] - r[f * channels];
                    error += d * d;
                }
                if (error < least)
                {
                    least = error;
                    offset = lag;
                }
            }

            double signal = 0, noise = 0;
            for (var i = 0; i < frames * channels; i++)
            {
                var x = reference16Bit ? Math.Clamp(Math.Round(a[i] * 32768.0), -32768, 32767) / 32768.0 : a[i];
                var d = x - r[i];
                signal += r[i] * r[i];
                noise += d * d;
            }
            return new Agreement(offset, noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise));
        }
    }
}
