/*
 * Brings the asset catalogue up and then raises onAAInitCompleted, which GameManager waits on
 * before it loads its tables. AAInit reads the debug flag from the preference store, so
 * GameCacheData must exist by then, and starts the InitAndCheck coroutine. That coroutine polls
 * each catalogue operation once a frame, and it logs statuses without branching on them.
 */
using System.Collections;

namespace Lumenfall.Game.Boot;

/// <summary>Initialises the asset catalogue and applies catalogue updates before start-up goes on.</summary>
public sealed class AAManager : Component
{
    /// <summary>The preference key of the content-location debug flag (1 = test content).</summary>
    public const string DEBUG_KEY = "AA_DEBUG_CONTENT";

    public static AAManager? Instance;

#pragma warning disable IDE1006
    public static bool debugFlag;
    [NonCloned] public Action? onAAInitCompleted;
#pragma warning restore IDE1006

    /// <summary>"test" in a development build or with the debug flag, otherwise "production".</summary>
    public static string RemotePath => DeviceInfo.Current.IsDevelopmentBuild || debugFlag ? "test" : "production";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only when it still points here, so destroying an older manager leaves a
        // newer one reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void AAInit()
    {
        debugFlag = GameCacheData.Instance!.Store.GetInt(DEBUG_KEY, 0) == 1;
        Log.Info("AA init start");
        StartCoroutine(InitAndCheck());
    }

    private IEnumerator InitAndCheck()
    {
        var catalog = AssetUtility.Catalog(World);
        var init = catalog.Initialize();
        while (!init.IsDone) yield return null;
        Log.Info("AA init done: " + init.Status);

        Log.Info("Check  Catalogs");
        var check = catalog.CheckForCatalogUpdates();
        while (!check.IsDone) yield return null;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Status {0}", check.Status));
        // A check that ends without a result counts as zero updates, so start-up goes on with the
        // catalogue it has.
        var count = check.Result?.Count ?? 0;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Need Update Catalogs Count {0}", count));
        if (count > 0)
        {
            var update = catalog.UpdateCatalogs();
            while (!update.IsDone) yield return null;
            Log.Info("Catalogs Update finish");
            onAAInitCompleted?.Invoke();
            update.Release();
        }
        else onAAInitCompleted?.Invoke();
        check.Release();
    }
}
