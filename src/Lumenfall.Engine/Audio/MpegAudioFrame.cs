using NLayer;

namespace Lumenfall.Engine;

/// <summary>
/// One MPEG audio frame of a file, handed to NLayer's frame decoder. The frames are found by our own walk of the
/// headers, so the decoder sees exactly the audio frames and never the LAME/Xing information frame.
/// </summary>
internal sealed class MpegAudioFrame : IMpegFrame
{
    private readonly byte[] bytes;
    private readonly int start;
    private int position;
    private ulong bucket;
    private int bitsInBucket;

    public MpegAudioFrame(byte[] bytes, int start, int length)
    {
        this.bytes = bytes;
        this.start = start;
        FrameLength = length;
        var b1 = bytes[start + 1];
        var b2 = bytes[start + 2];
        var b3 = bytes[start + 3];
        Version = ((b1 >> 3) & 3) switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, 0 => MpegVersion.Version25, _ => MpegVersion.Unknown };
        Layer = ((b1 >> 1) & 3) switch { 3 => MpegLayer.LayerI, 2 => MpegLayer.LayerII, 1 => MpegLayer.LayerIII, _ => MpegLayer.Unknown };
        HasCrc = (b1 & 1) == 0;
        BitRateIndex = b2 >> 4;
        SampleRateIndex = (b2 >> 2) & 3;
        ChannelMode = (MpegChannelMode)(b3 >> 6);
        ChannelModeExtension = (b3 >> 4) & 3;
        IsCopyrighted = (b3 & 8) != 0;
        var rate = SampleRateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
        SampleRate = Version switch { MpegVersion.Version1 => rate, MpegVersion.Version2 => rate / 2, _ => rate / 4 };
        SampleCount = Layer == MpegLayer.LayerI ? 384 : Layer == MpegLayer.LayerIII && Version != MpegVersion.Version1 ? 576 : 1152;
        BitRate = Mp3Decoder.BitRateKbps(Version == MpegVersion.Version1, Layer, BitRateIndex) * 1000;
        Reset();
    }

    public int SampleRate { get; }

    public int SampleRateIndex { get; }

    public int FrameLength { get; }

    public int BitRate { get; }

    public MpegVersion Version { get; }

    public MpegLayer Layer { get; }

    public MpegChannelMode ChannelMode { get; }

    public int ChannelModeExtension { get; }

    /// <summary>Samples per channel the frame decodes to.</summary>
    public int SampleCount { get; }

    public int BitRateIndex { get; }

    public bool IsCopyrighted { get; }

    public bool HasCrc { get; }

    public bool IsCorrupted => false;

    public int Channels => ChannelMode == MpegChannelMode.Mono ? 1 : 2;

    public void Reset()
    {
        position = 4 + (HasCrc ? 2 : 0);
        bucket = 0;
        bitsInBucket = 0;
    }

    /// <summary>The next bits after the header (and its checksum), first bit highest, as NLayer's own frames give them.</summary>
    public int ReadBits(int bitCount)
    {
        if (bitCount is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        while (bitsInBucket < bitCount)
        {
            if (position >= FrameLength) throw new EndOfStreamException();
            bucket = (bucket << 8) | bytes[start + position++];
            bitsInBucket += 8;
        }
        var value = (int)((bucket >> (bitsInBucket - bitCount)) & ((1UL << bitCount) - 1));
        bitsInBucket -= bitCount;
        return value;
    }
}
