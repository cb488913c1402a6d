namespace Lumenfall.Game.Services.Analytics;

/// <summary>The dynamic super properties: the analytics service asks for them at every event.</summary>
#pragma warning disable IDE1006 // the system's own names
public sealed class DynamicProps
{
    public readonly Dictionary<string, object?> props = new(StringComparer.Ordinal)
    {
        ["Name"] = "",
        ["Levelid"] = 0,
        ["IsNew"] = true,
        ["Scene"] = 0,
        ["levelwin"] = 0,
        ["levelin"] = 0,
        ["Mode"] = "",
    };

    public IReadOnlyDictionary<string, object?> GetDynamicSuperProperties() => props;
}
#pragma warning restore IDE1006
