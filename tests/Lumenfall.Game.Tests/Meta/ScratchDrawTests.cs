using Lumenfall.Game.UI.Meta.Scratch;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The scratch card's draw as a rule on its own: which pool entry a card is dealt.</summary>
public class ScratchDrawTests
{
    private static GuagualeReward Prize(LandRweardType kind, int weight, int crystals = 0) =>
        new() { landRweardType = kind, probability = weight, diamondNumber = crystals };

    // Crystals take every ticket; the song and the skin can only come through the pacing rules.
    private static readonly GuagualeReward[] paced =
    [
        Prize(LandRweardType.Diamond, 10, 300), Prize(LandRweardType.Role, 0), Prize(LandRweardType.Diamond, 10, 800), Prize(LandRweardType.Music, 0),
    ];

    private static int Draw(GuagualeReward[] pool, int card, int getRewardNumber, int luckDrawNumber, int seed) =>
        GuagualeDraw.RandomNum(pool, pool.Select(p => p.probability).ToList(), num: 1, sunNum: card, getRewardNumber, luckDrawNumber, new Random(seed));

    public static TheoryData<int, int, int, string> PacingCases => new()
    {
        // card dealt (1 is favoured), rare prizes won so far, deals since the last one, what 300 seeds deal
        { 1, 0, 0, "the first song" },
        { 2, 0, 0, "crystals" },
        { 1, 0, 4, "crystals" },
        { 1, 1, 2, "crystals" },
        { 1, 1, 3, "a song or a skin" },
        { 2, 1, 3, "crystals" },
        { 1, 2, 3, "crystals" },
        { 1, 2, 4, "a song or a skin" },
        { 1, 5, 9, "crystals" },
        { 1, 5, 12, "sometimes" },
        { 1, 5, 15, "a song or a skin" },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void FavouredCard_GetsTheSongFirst_ThenASkinOrSongOnceTheWaitIsLongEnough(int card, int won, int waited, string expected)
    {
        var dealt = Enumerable.Range(0, 300).Select(seed => paced[Draw(paced, card, won, waited, seed)].landRweardType).ToList();
        var rare = dealt.Count(k => k is LandRweardType.Music or LandRweardType.Role);
        switch (expected)
        {
            case "the first song":
                Assert.All(dealt, k => Assert.Equal(LandRweardType.Music, k));
                break;
            case "crystals":
                Assert.Equal(0, rare);
                break;
            case "a song or a skin":
                Assert.Equal(300, rare);
                // Picked evenly between the two.
                Assert.InRange(dealt.Count(k => k == LandRweardType.Music), 120, 180);
                break;
            default:
                // At a wait of 12 the guarantee comes when the drawn bound (10 to 15) is 12 or less: 3 bounds in 6.
                Assert.InRange(rare, 110, 190);
                break;
        }
    }

    [Fact]
    public void WeightedDraw_OverTenThousandDeals_FollowsTheWeights()
    {
        var pool = new[]
        {
            Prize(LandRweardType.None, 12), Prize(LandRweardType.Diamond, 26, 300), Prize(LandRweardType.Diamond, 20, 800),
            Prize(LandRweardType.Diamond, 12, 1500), Prize(LandRweardType.Diamond, 7, 3000), Prize(LandRweardType.Diamond, 4, 5000),
            Prize(LandRweardType.Diamond, 1, 10000), Prize(LandRweardType.Role, 6), Prize(LandRweardType.Music, 6), Prize(LandRweardType.Free, 6),
            Prize(LandRweardType.Diamond, 0, 99),
        };
        var random = new Random(7);
        var weights = pool.Select(p => p.probability).ToList();
        var counts = new int[pool.Length];
        // Past the first rare prize and well inside the wait, so only the weights decide.
        for (var i = 0; i < 10_000; i++) counts[GuagualeDraw.RandomNum(pool, weights, 1, 1 + i % 2, 5, 0, random)]++;
        var total = weights.Sum();
        for (var i = 0; i < pool.Length; i++)
            Assert.InRange(counts[i] / 10_000.0, pool[i].probability / (double)total - 0.015, pool[i].probability / (double)total + 0.015);
        Assert.Equal(0, counts[^1]);
    }

    [Fact]
    public void PoolWithoutWeights_DealsNothing()
    {
        var pool = new[] { Prize(LandRweardType.Diamond, 0, 300) };
        Assert.Equal(-1, GuagualeDraw.RandomNum(pool, [0], 1, 2, 3, 0, new Random(1)));
    }
}
