namespace Lumenfall.Engine;

/// <summary>
/// The samples that a Vorbis stream's granule positions take away, by libvorbis's rules (vorbis_synthesis_blockin as
/// libvorbisfile drives it). The first packet yields nothing; every later one yields a quarter of its own block
/// and a quarter of the one before. The first position seen, when it is smaller than the count so far, cuts that
/// many samples from the front of that packet's share; the position of the packet that ends the stream, when the
/// count runs past it, cuts the padding off the end. Positions in between only reset the count, whatever they
/// say, so an encoder's miscounted pages move nothing.
/// </summary>
internal readonly record struct VorbisTrim(long Total, long CutAt, int CutLength, int EndCut)
{
    /// <summary>Samples left once the cuts are made.</summary>
    public long Length => Total - CutLength - EndCut;

    /// <param name="blockSizes">Each audio packet's block size, in stream order.</param>
    /// <param name="granules">Each packet's granule position, -1 where libogg hands it none.</param>
    /// <param name="lastEndsStream">The last packet carries the end-of-stream flag.</param>
    public static VorbisTrim Compute(ReadOnlySpan<int> blockSizes, ReadOnlySpan<long> granules, bool lastEndsStream)
    {
        if (blockSizes.Length != granules.Length) throw new ArgumentException("one granule position per packet", nameof(granules));
        long total = 0;
        long cutAt = 0;
        var cutLength = 0;
        var endCut = 0;
        long position = -1;
        for (var i = 0; i < blockSizes.Length; i++)
        {
            // Only the samples this packet adds are still in libvorbis's buffer when its position is applied, so
            // neither cut reaches further back than this packet's share.
            var share = i == 0 ? 0 : (blockSizes[i - 1] + blockSizes[i]) / 4;
            var before = total;
            total += share;
            var endsStream = lastEndsStream && i == blockSizes.Length - 1;
            var granule = granules[i];
            if (position == -1)
            {
                if (granule == -1) continue;
                position = granule;
                if (total <= granule) continue;
                var extra = (int)Math.Min(total - granule, share);
                if (endsStream)
                {
                    endCut = extra;
                }
                else
                {
                    cutAt = before;
                    cutLength = extra;
                }
            }
            else
            {
                position += share;
                if (granule == -1 || granule == position) continue;
                if (position > granule && endsStream) endCut = (int)Math.Min(position - granule, share);
                position = granule;
            }
        }
        return new VorbisTrim(total, cutAt, cutLength, endCut);
    }
}
