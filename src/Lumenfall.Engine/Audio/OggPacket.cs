using NVorbis;

namespace Lumenfall.Engine;

/// <summary>
/// One Vorbis packet as the Ogg pages carry it, with the page facts the decoder's rules need: where the packet
/// begins and ends and the granule position libogg would hand along with it.
/// </summary>
internal sealed class OggPacket : DataPacket
{
    private readonly byte[] data;
    private readonly int offset;
    private int position;

    public OggPacket(byte[] data, int offset, int length, int beginPage, int endPage, long granule, bool endsStream)
    {
        this.data = data;
        this.offset = offset;
        Length = length;
        BeginPage = beginPage;
        EndPage = endPage;
        Granule = granule;
        EndsStream = endsStream;
    }

    public int Length { get; }

    /// <summary>The page (counted within its stream) on which the packet begins.</summary>
    public int BeginPage { get; }

    /// <summary>The page on which the packet ends.</summary>
    public int EndPage { get; }

    /// <summary>
    /// The page's granule position when the packet ends on the page's last segment, else -1. libogg attaches the
    /// position to that segment only, so a page that ends inside a packet hands its position to no packet at all.
    /// </summary>
    public long Granule { get; }

    /// <summary>The packet ends on the last segment of the stream's last page, which is where libogg flags the end.</summary>
    public bool EndsStream { get; }

    /// <summary>The packet's first byte, or -1 when it is empty.</summary>
    public int FirstByte => Length > 0 ? data[offset] : -1;

    public bool StartsWith(ReadOnlySpan<byte> prefix) => Length >= prefix.Length && data.AsSpan(offset, prefix.Length).SequenceEqual(prefix);

    protected override int TotalBits => Length * 8;

    protected override int ReadNextByte() => position < Length ? data[offset + position++] : -1;

    public override void Reset()
    {
        position = 0;
        base.Reset();
    }
}
