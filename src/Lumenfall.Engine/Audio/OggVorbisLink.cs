namespace Lumenfall.Engine;

/// <summary>
/// One logical Vorbis stream of an Ogg file: its three header packets and the packets after them. A chained file
/// (streams played one after another) has one link per stream.
/// </summary>
internal sealed class OggVorbisLink
{
    public OggVorbisLink(int serial) => Serial = serial;

    public int Serial { get; }

    public List<OggPacket> Packets { get; } = [];

    /// <summary>The stream's last page has been read (it carries the end-of-stream flag).</summary>
    public bool Ended { get; set; }

    /// <summary>Pages read so far; the next page must carry <see cref="FirstSequence"/> plus this.</summary>
    public int Pages { get; set; }

    /// <summary>The sequence number of the stream's first page.</summary>
    public int FirstSequence { get; set; }
}
