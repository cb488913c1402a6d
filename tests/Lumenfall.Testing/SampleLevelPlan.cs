namespace Lumenfall.Testing;

/// <summary>What the hand-made test level holds; each test asks for the variant that shows its rule.</summary>
public sealed record SampleLevelPlan
{
    public float Length { get; init; } = 60f;
    public float EnemyZ { get; init; } = -1f;
    public float EnemyX { get; init; }
    public float GapFrom { get; init; } = -1f;
    public float GapTo { get; init; } = -1f;
    public float[] RevivesAt { get; init; } = [0f, 20f, 40f];
    public int Notes { get; init; } = 6;
}
