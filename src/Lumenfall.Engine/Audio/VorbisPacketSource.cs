using NVorbis.Contracts;

namespace Lumenfall.Engine;

/// <summary>
/// Hands one Vorbis stream's packets to NVorbis's stream decoder in place of its own Ogg reader, which loses whole
/// runs of packets on some real files (3,378 frames 5 s into one song, 7,369 frames 15 s into another) and trims
/// the end by a count it keeps from the first page instead of the last. The decoder is given no granule positions
/// at all: it decodes every packet, and the cuts libvorbis would make are made afterwards from
/// <see cref="VorbisTrim"/>. Packets libvorbis would refuse (not audio, an unknown mode, too short to say their
/// block size) are left out here too, since the decoder would otherwise flush the previous block unblended.
/// </summary>
internal sealed class VorbisPacketSource : IPacketProvider
{
    private readonly List<OggPacket> headers;
    private readonly List<OggPacket> candidates;
    private readonly int shortBlock;
    private readonly int longBlock;
    private List<OggPacket> audio = [];
    private bool started;
    private int next;

    /// <param name="headers">The identification, comment and setup packets.</param>
    /// <param name="audio">The packets that follow, as libvorbisfile would read them.</param>
    public VorbisPacketSource(int serial, List<OggPacket> headers, List<OggPacket> audio)
    {
        StreamSerial = serial;
        this.headers = headers;
        candidates = audio;
        // The identification header keeps both block sizes as powers of two in one byte.
        headers[0].Reset();
        var id = new byte[29];
        for (var i = 0; i < id.Length; i++) id[i] = (byte)((IPacket)headers[0]).ReadBits(8);
        headers[0].Reset();
        shortBlock = 1 << (id[28] & 0x0F);
        longBlock = 1 << (id[28] >> 4);
    }

    /// <summary>The cuts to make in the decoder's output, known once <see cref="Start"/> has run.</summary>
    public VorbisTrim Trim { get; private set; }

    /// <summary>Audio packets the decoder will be given.</summary>
    public int AudioPackets => audio.Count;

    // A seek to the start is how the decoder lends out its own reckoning of a packet's length, which is what the
    // block sizes are read from; nothing else in a whole-file decode seeks.
    public bool CanSeek => !started;

    public int StreamSerial { get; }

    public IPacket? GetNextPacket() => Packet(next++);

    public IPacket? PeekNextPacket() => Packet(next);

    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        if (started || granulePos != 0) throw new InvalidOperationException("only the start of the stream is sought");
        Start(getPacketGranuleCount);
        return 0;
    }

    public long GetGranuleCount() => Trim.Length;

    private IPacket? Packet(int index)
    {
        OggPacket? packet = null;
        if (index < headers.Count) packet = headers[index];
        else if (started && index - headers.Count < audio.Count) packet = audio[index - headers.Count];
        packet?.Reset();
        return packet;
    }

    private void Start(GetPacketGranuleCount samplesOf)
    {
        started = true;
        next = headers.Count;
        audio = new List<OggPacket>(candidates.Count);
        var blocks = new List<int>(candidates.Count);
        var granules = new List<long>(candidates.Count);
        foreach (var packet in candidates)
        {
            packet.Reset();
            // Zero when libvorbis would refuse the packet. A short block yields half its size; a long block always
            // yields more, whatever its neighbours.
            var count = packet.Length == 0 ? 0 : samplesOf(packet);
            packet.Reset();
            if (count <= 0) continue;
            audio.Add(packet);
            blocks.Add(count == shortBlock / 2 ? shortBlock : longBlock);
            granules.Add(packet.Granule);
        }
        var endsStream = audio.Count > 0 && audio[^1].EndsStream;
        Trim = VorbisTrim.Compute(blocks.ToArray(), granules.ToArray(), endsStream);
        // The last packet is marked so the decoder stops on it rather than flushing its tail.
        if (audio.Count > 0) audio[^1].IsEndOfStream = true;
    }
}
