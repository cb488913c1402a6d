namespace Lumenfall.Game.UI.Loading;

/// <summary>
/// Puts the content progress screen up while the asset catalogue makes damaged built-in content again in the middle
/// of a game, and tells the player how it ended. The loads that found the damage wait behind it and go on by
/// themselves once the content is whole; when it could not be made, their own failure boxes offer the retry, which
/// rebuilds again.
/// </summary>
public sealed class ContentRepairScreen : Component
{
    /// <summary>Above every screen and the advertisement overlay, under the notice board, which tells how it ended.</summary>
    public const int SORTING_ORDER = 1050;
    private const float FADE_SECONDS = 0.25f;

    public const string REPAIRED_NOTICE = "Some of the game's files were damaged or changed, so they were rebuilt. Your progress is untouched.";

    public static string FailedNotice(string reason) =>
        "Some of the game's files were damaged and could not be rebuilt (" + (reason.Length > 160 ? reason[..160] + "..." : reason)
        + "). Your progress is untouched. Try again, or restart the game.";

    [NonCloned] private ContentProgressPanel? panel;
    [NonCloned] private CanvasGroup? group;
    [NonCloned] private AssetCatalogue? catalogue;
    [NonCloned] private int seenEnded;
    [NonCloned] private float shown;
    [NonCloned] private float alpha;

    /// <summary>True while the screen is up (fading in, showing, or fading out).</summary>
    public bool IsShown => panel?.Root.GameObject.ActiveSelf == true;

    /// <summary>The fraction the bar shows: it never moves backwards during one rebuild.</summary>
    public float Shown => shown;

    public ContentProgressPanel? Panel => panel;

    /// <summary>The screen of <paramref name="world"/>, among the objects that outlive every scene.</summary>
    public static ContentRepairScreen Install(World world)
    {
        if (world.FindObjectOfType<ContentRepairScreen>(true) is { } existing) return existing;
        var panel = ContentProgressPanel.Build(world.Scenes.PersistentScene, "RepairCanvas", ContentProgressPanel.REPAIR_CAPTION, SORTING_ORDER);
        var screen = panel.Canvas.GameObject.AddComponent<ContentRepairScreen>();
        screen.panel = panel;
        screen.group = panel.Root.GameObject.AddComponent<CanvasGroup>();
        screen.group.Alpha = 0f;
        panel.Root.GameObject.SetActive(false);
        return screen;
    }

    protected override void Update()
    {
        if (panel is null || group is null) return;
        if (catalogue is null)
        {
            if (!World!.Services.TryGet<AssetCatalogue>(out var found)) return;
            catalogue = found;
            seenEnded = found.RebuildsEnded;
        }
        var ended = catalogue.RebuildsEnded;
        if (ended != seenEnded)
        {
            seenEnded = ended;
            var error = catalogue.RebuildError;
            PlayerNotices.Of(World!).Post(error is null ? REPAIRED_NOTICE : FailedNotice(error));
            if (error is null) SetShown(1f);
        }
        var up = catalogue.IsRebuilding;
        if (up)
        {
            if (!panel.Root.GameObject.ActiveSelf)
            {
                Log.Info("Damaged content is rebuilt behind the progress screen");
                shown = 0f;
                panel.SetProgress(0f);
                panel.Root.GameObject.SetActive(true);
            }
            SetShown(catalogue.RebuildProgress);
        }
        if (!panel.Root.GameObject.ActiveSelf) return;
        var step = Time.UnscaledDeltaTime / FADE_SECONDS;
        alpha = up ? MathF.Min(1f, alpha + step) : MathF.Max(0f, alpha - step);
        group.Alpha = 1f - (1f - alpha) * (1f - alpha);
        if (!up && alpha <= 0f) panel.Root.GameObject.SetActive(false);
    }

    private void SetShown(float p)
    {
        if (p < shown) return;
        shown = p;
        panel!.SetProgress(p);
    }
}
