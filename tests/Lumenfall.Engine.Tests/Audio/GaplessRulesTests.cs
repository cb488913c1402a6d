namespace Lumenfall.Engine.Tests.Audio;

/// <summary>The cuts the reference decoders make from a stream's own positions and tags, checked as tables.</summary>
public class GaplessRulesTests
{
    private const int S = 256;
    private const int L = 2048;

    public static TheoryData<int[], long[], bool, long, long, int, int> VorbisCases() => new()
    {
        // block sizes, granule positions (-1: none), last ends the stream; total, cut at, cut length, end cut
        // positions that agree with the count cut nothing
        { [L, L, L, L], [-1, -1, -1, 3072], true, 3072, 0, 0, 0 },
        // the end-of-stream position cuts the padding
        { [L, L, L, L], [-1, 1024, -1, 2500], true, 3072, 0, 0, 572 },
        // ...but only when the packet carries the end flag
        { [L, L, L, L], [-1, 1024, -1, 2500], false, 3072, 0, 0, 0 },
        // a first position below the count cuts the front of that packet's share
        { [L, L, L, L], [-1, 300, -1, 2348], true, 3072, 0, 724, 0 },
        // ...never more than that share, and after the samples already given out
        { [L, L, L, L], [-1, -1, 100, 1124], true, 3072, 1024, 1024, 0 },
        // a position in the middle resets the count and moves nothing by itself
        { [L, L, L, L], [-1, 1024, 5000, 5900], true, 3072, 0, 0, 124 },
        // a block adds a quarter of itself and a quarter of the one before: 576, 128, 576
        { [L, S, S, L], [-1, -1, -1, 1000], true, 1280, 0, 0, 280 },
        // the end cut reaches no further back than the last packet's share
        { [L, L, S], [-1, 1024, 900], true, 1600, 0, 0, 576 },
        // a lone packet yields nothing
        { [L], [0], true, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(VorbisCases))]
    public void Vorbis_GranuleCuts_FollowLibvorbis(int[] blocks, long[] granules, bool endsStream, long total, long cutAt, int cutLength, int endCut)
    {
        var trim = VorbisTrim.Compute(blocks, granules, endsStream);
        Assert.Equal(new VorbisTrim(total, cutAt, cutLength, endCut), trim);
        Assert.Equal(total - cutLength - endCut, trim.Length);
    }

    // frames, encoder delay, padding, tag has gapless data, samples per frame, samples decoded; first and last kept
    [Theory]
    [InlineData(850, 576, 1640, true, 1152, 979200, 1105, 978089)]
    [InlineData(10, 576, 100, true, 1152, 11520, 1105, 11520)]
    [InlineData(850, 576, 1640, true, 1152, 500000, 1105, 500000)]
    [InlineData(5, 3000, 0, true, 576, 2880, 2880, 2880)]
    [InlineData(0, 0, 0, false, 1152, 5000, 0, 5000)]
    public void Mp3_GaplessSpan_IsMpg123s(int frames, int delay, int padding, bool gapless, int samplesPerFrame, long decoded, long start, long end)
    {
        Assert.Equal((start, end), new LameTag(frames, delay, padding, gapless).Keep(samplesPerFrame, decoded));
    }
}
