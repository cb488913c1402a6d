/*
 * Checks that sound files decode to the right samples and that broken ones fail with an error
 * naming the file. WAV data is made in memory by WavCodec, while Ogg Vorbis and MP3 data come from
 * fixture files, which the tests cut, patch or splice into broken variants. Most tests go through
 * AudioDecoder, which is given the bytes and a file name. The last class damages the fixtures at
 * random and accepts just two outcomes, a clip with samples or an AudioFormatException.
 */
namespace Lumenfall.Engine.Tests.Audio;

public class DecoderTests
{
    // format, channels, largest error a round trip may add
    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1, 1 / 128f)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1 / 32768f)]
    [InlineData(WavSampleFormat.Pcm24, 1, 1 / 8388608f)]
    [InlineData(WavSampleFormat.Float32, 2, 0f)]
    public void Wav_RoundTripsEachSampleFormat(WavSampleFormat format, int channels, float tolerance)
    {
        // The odd length makes the mono 8-bit and 24-bit data an odd number of bytes, and the
        // phase shift by c makes swapped channels show up. The 0.9 peak keeps values clear of
        // clipping, so rounding is the sole source of error.
        var clip = AudioClip.Create("tone", 1001, channels, 22050, (f, c) => (float)Math.Sin(f * 0.05 + c) * 0.9f);
        var decoded = AudioDecoder.Decode(WavCodec.Encode(clip, format), "tone.wav");
        Assert.Equal(22050, decoded.SampleRate);
        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(1001, decoded.Samples);
        Assert.Equal(1001 / 22050.0, decoded.LengthSeconds, 9);
        for (var i = 0; i < clip.Data.Length; i++) Assert.True(Math.Abs(clip.Data[i] - decoded.Data[i]) <= tolerance, $"sample {i}");
    }

    [Fact]
    public void Wav_ReadsExtensibleHeadersAndSkipsUnknownChunks()
    {
        // The file is written by hand around the chunks of a plain one, because the header form
        // needed here differs from the one the slices below are taken from.
        var clip = TestClips.Sine(440, 0.01, 48000, 2);
        var plain = WavCodec.Encode(clip, WavSampleFormat.Pcm24);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is unknown until everything is written; it is filled in below as the total
        // length minus 8.
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        // The size says 3 but four bytes follow, since RIFF pads odd chunks to an even length. A
        // reader that skips just 3 would look for the next chunk id one byte early.
        w.Write(3u);
        w.Write("abc\0"u8);
        w.Write("fmt "u8);
        // 40 bytes: the 2-byte tag, 14 bytes of plain format fields, the 2-byte extension size and
        // the 22-byte extension.
        w.Write(40u);
        // The extensible tag says that the real encoding is in the extension, not here.
        w.Write((ushort)0xFFFE);
        // Bytes 22 to 35 of the plain file hold channels, rate, byte rate, block alignment and
        // bits per sample, so they are reused as they are.
        w.Write(plain.AsSpan(22, 14));
        w.Write((ushort)22);
        // The extension: valid bits per sample, speaker mask (front left and right), then the
        // sub-format, whose first two bytes hold the code 1 for PCM.
        w.Write((ushort)24);
        w.Write(3u);
        w.Write((ushort)1);
        w.Write(new byte[14]);
        // From byte 36 on, the plain file is its data chunk, header included.
        w.Write(plain.AsSpan(36));
        var bytes = ms.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        var decoded = WavCodec.Decode(bytes, "ext.wav");
        Assert.Equal(clip.Samples, decoded.Samples);
        // Samples are interleaved, so index 3 is the second frame's right channel; a wrong data
        // offset would change it.
        Assert.Equal(clip.Data[3], decoded.Data[3], 5);
    }

    /// <summary>
    /// Each row pairs a file name with a function that makes the bytes and a part of the expected
    /// message. The name matters as input too: its extension says which format is expected, so WAV
    /// bytes called song.ogg are an error.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles()
    {
        var wav = WavCodec.Encode(TestClips.Sine(440, 0.05), WavSampleFormat.Pcm16);
        var ogg = File.ReadAllBytes(TestClips.FixturePath("sine440.ogg"));
        var mp3 = File.ReadAllBytes(TestClips.FixturePath("sine440.mp3"));
        // Keeps the leading share of the bytes, as an interrupted copy would.
        byte[] Cut(byte[] b, double share) => b[..(int)(b.Length * share)];
        byte[] Flip(byte[] b, int at)
        {
            var copy = (byte[])b.Clone();
            // XOR with a non-zero value is certain to change the byte, whatever it held.
            copy[at] ^= 0x5A;
            return copy;
        }
        // Pushes 300 foreign bytes into the middle, so valid data stands on both sides of the
        // break.
        byte[] Splice(byte[] b) => [.. b[..(b.Length / 2)], .. Enumerable.Repeat((byte)0x55, 300), .. b[(b.Length / 2)..]];
        // Overwrites bytes in a copy, leaving the shared array intact for the other rows. WAV
        // fields are little-endian: 12, 0 at offset 34 sets the bits per sample to 12, and 2, 0 at
        // offset 20 sets the encoding to 2.
        byte[] Patch(byte[] b, int at, params byte[] with)
        {
            var copy = (byte[])b.Clone();
            with.CopyTo(copy, at);
            return copy;
        }

        // file name, bytes, what the message must say
        return new()
        {
            { "empty.wav", () => [], "is empty" },
            { "empty.ogg", () => [], "is empty" },
            { "noise.wav", () => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "is not a WAV file" },
            { "cut.wav", () => Cut(wav, 0.6), "is truncated" },
            { "header-only.wav", () => wav[..20], "is truncated" },
            { "odd.wav", () => Patch(wav, 34, 12, 0), "12-bit" },
            { "adpcm.wav", () => Patch(wav, 20, 2, 0), "encoding 2" },
            { "nodata.wav", () => Patch(Patch(wav, 36, (byte)'j', (byte)'u', (byte)'n', (byte)'k'), 4, 0xFF, 0xFF, 0, 0)[..0x2C], "is truncated" },
            { "song.ogg", () => wav, "is not a Ogg Vorbis file (it holds WAV)" },
            { "cut.ogg", () => Cut(ogg, 0.7), "is truncated" },
            { "flipped.ogg", () => Flip(ogg, ogg.Length / 2), "fails its checksum" },
            // the second page (comment and setup headers) taken out whole: every checksum still holds
            { "missing-page.ogg", () => [.. ogg[..58], .. ogg[3384..]], "is out of sequence" },
            { "song.mp3", () => ogg, "is not a MP3 file (it holds Ogg Vorbis)" },
            { "cut.mp3", () => Cut(mp3, 0.5), "is truncated inside" },
            { "cut-later.mp3", () => Cut(mp3, 0.77), "is truncated inside" },
            { "spliced.mp3", () => Splice(mp3), "is corrupt" },
            { "garbage.mp3", () => Enumerable.Repeat((byte)0x55, 2000).ToArray(), "is not a MP3 file" },
            { "mystery.bin", () => Enumerable.Repeat((byte)0, 64).ToArray(), "no known sound format" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_GivesAnErrorNamingTheFile(string fileName, Func<byte[]> bytes, string problem)
    {
        var ex = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(bytes(), fileName));
        Assert.Equal(fileName, ex.FileName);
        Assert.Contains(fileName, ex.Message);
        Assert.Contains(problem, ex.Message);
        // The non-throwing form must report the same problem in the same words, and give no
        // half-decoded clip.
        Assert.False(AudioDecoder.TryDecode(bytes(), fileName, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(ex.Message, error);
    }

    // The length the headers tell, without decoding: what decoding gives (the MP3's count takes in its information
    // frame and encoder padding), what a last page's granule claims, and nothing for bytes that are no sound.
    [Fact]
    public void DeclaredSeconds_ComeFromTheHeaders()
    {
        // 1.5 s of 16-bit stereo at 22050 Hz is 132300 data bytes after a 44-byte header. The
        // shortened slice below keeps 44 + 66150 bytes, half the data, hence 0.75 s.
        var wav = WavCodec.Encode(TestClips.Sine(440, 1.5, 22050, 2));
        var ogg = File.ReadAllBytes(TestClips.FixturePath("sine440.ogg"));
        var mp3 = File.ReadAllBytes(TestClips.FixturePath("sine440.mp3"));
        Assert.Equal(1.5, AudioDecoder.DeclaredSeconds(wav)!.Value, 6);
        Assert.Equal(AudioDecoder.Decode(ogg, "a.ogg").LengthSeconds, AudioDecoder.DeclaredSeconds(ogg)!.Value, 3);
        Assert.InRange(AudioDecoder.DeclaredSeconds(mp3)!.Value, 0.25, 0.35);

        // Moves the last page's position on by 21 minutes of samples while the audio stays as
        // short as before, so a result of 21 minutes can come from the header alone.
        var claimsLong = OggEditor.ShiftGranule(ogg, OggEditor.PageCount(ogg) - 1, 21L * 60 * 44100);
        Assert.InRange(AudioDecoder.DeclaredSeconds(claimsLong)!.Value, 21 * 60, 21 * 60 + 1);
        // A data chunk that says more than the file holds is told by what it holds.
        Assert.Equal(0.75, WavCodec.DeclaredSeconds(wav.AsSpan(0, 44 + wav.Length / 2 - 22))!.Value, 2);
        Assert.Null(AudioDecoder.DeclaredSeconds("not a sound"u8));
    }

    // fixture, channels, shortest and longest length in seconds (the MP3 encoder's delay and padding are cut, as mpg123 cuts them)
    [Theory]
    [InlineData("sine440.ogg", 1, 0.25, 0.25)]
    [InlineData("sine440.mp3", 2, 0.25, 0.25)]
    public void CompressedFixtures_DecodeToTheirSine(string name, int channels, double minSeconds, double maxSeconds)
    {
        var clip = AudioDecoder.Load(TestClips.FixturePath(name));
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // The tiny allowance is for floating-point rounding, as both bounds are the same 0.25 s.
        Assert.InRange(clip.LengthSeconds, minSeconds - 1e-9, maxSeconds);
        Assert.Equal("sine440", clip.Name);

        var analyzer = new SpectrumAnalyzer();
        var spectrum = new float[1024];
        for (var c = 0; c < channels; c++)
        {
            // The middle of the clip is analyzed, away from the edges where the codec or the cut
            // could disturb the tone.
            analyzer.Analyze(clip.Data, clip.Channels, c, clip.Samples / 2, false, FFTWindow.Hann, 1f, spectrum);
            // Bins are 44100 / 2048 ≈ 21.5 Hz wide, so 440 Hz falls at 20.4 and the peak must be
            // bin 20.
            Assert.Equal((int)Math.Round(440.0 * 2048 / 44100), TestClips.PeakBin(spectrum));
            Assert.InRange(spectrum[TestClips.PeakBin(spectrum)], 0.15f, 0.27f);
        }
    }

    [Fact]
    public void Load_MissingFile_IsAnAudioError()
    {
        // The random name makes sure that no such file exists. A failed read must come back as an
        // error text, not as an exception from the file system.
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.wav");
        Assert.False(AudioDecoder.TryLoad(path, out _, out var error));
        Assert.Contains("cannot be read", error);
    }

    [Fact]
    public void WriteFile_ThenLoad_GivesTheClipBack()
    {
        var path = Path.Combine(Path.GetTempPath(), $"song-{Guid.NewGuid():N}.wav");
        try
        {
            var clip = TestClips.Sine(220, 0.1, 32000, 2);
            // Float32 stores the samples unrounded, which is why the comparison below can be
            // exact.
            WavCodec.WriteFile(path, clip, WavSampleFormat.Float32);
            var loaded = AudioDecoder.Load(path);
            Assert.Equal(clip.Data.ToArray(), loaded.Data.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class DecoderDamageTests
{
    // Flipped bytes anywhere (frame headers, audio data, page checksums) must still end in a
    // clip or an audio error, never another exception or a hang.
    [Theory]
    [InlineData("sine440.mp3")]
    [InlineData("sine440.ogg")]
    public void RandomlyDamagedFiles_DecodeOrFailCleanly(string name)
    {
        var original = File.ReadAllBytes(TestClips.FixturePath(name));
        // The fixed seed repeats the same 60 damaged files on each run, so a failure can be
        // reproduced.
        var random = new Random(11);
        for (var round = 0; round < 60; round++)
        {
            var bytes = (byte[])original.Clone();
            var flips = random.Next(1, 8);
            // From one to seven bytes are hit per round. The mask starts at 1 because XOR with 0
            // would change nothing.
            for (var f = 0; f < flips; f++) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            try
            {
                var clip = AudioDecoder.Decode(bytes, name);
                // Damage may go unnoticed or be skipped over, but an empty clip does not count as
                // a success. Any exception other than the one caught below escapes and fails the
                // test.
                Assert.True(clip.Samples > 0);
            }
            catch (AudioFormatException ex)
            {
                Assert.Contains(name, ex.Message);
            }
        }
    }
}
