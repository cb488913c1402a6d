namespace Lumenfall.Game.UI.Meta.Challenge;

/// <summary>The daily challenge's pure rules: the tier a run reaches, what it pays, and how the tier bar shows it.</summary>
public static class ChallengeRules
{
    /// <summary>Stars and crowns of the three tiers.</summary>
    public static readonly int[] TIER_STARS = [3, 6, 9];

    /// <summary>The tier a run of <paramref name="star"/> stars and crowns reaches, 0 to 3.</summary>
    public static int TierReached(int star) => star > 8 ? 3 : star > 5 ? 2 : star > 2 ? 1 : 0;

    /// <summary>
    /// The tier reached and the crystals of the tiers newly reached: those above the <paramref name="paid"/> tiers
    /// already paid today, up to the tier reached. A tier missing from the table pays nothing.
    /// </summary>
    public static (int Tier, int Gold) Payout(int star, int paid, IReadOnlyList<ChallengeLevelDatas> tiers)
    {
        var tier = TierReached(star);
        var gold = 0;
        for (var t = Math.Max(0, paid); t < tier; t++)
            if (t < tiers.Count) gold += tiers[t].goldNumber;
        return (tier, gold);
    }

    /// <summary>The bar's fill for a star total and how many tier marks are lit.</summary>
    public static (float Fill, int Lit) Fill(int star) => star switch
    {
        < 3 => (0f, 0),
        3 => (0f, 1),
        4 or 5 => (0.25f, 1),
        6 => (0.5f, 2),
        7 or 8 => (0.75f, 2),
        _ => (1f, 3),
    };

    /// <summary>The tier mark lit while the bar fills past <paramref name="fill"/>: the first below 0.4, the second below 0.9, then the third.</summary>
    public static int MarkWhileFilling(float fill) => fill < 0.4f ? 1 : fill < 0.9f ? 2 : 3;
}
