using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Tests.Screens;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Run;

/// <summary>The one reset of the game's process-wide state, held against a game that was played and then dropped alive.</summary>
public sealed class GameStaticsTests
{
    [Fact]
    public void ResetAll_AfterAGameIsPlayedAndDroppedAlive_PutsEveryMutableStaticBack()
    {
        GameStatics.ResetAll();
        var fresh = Snapshot();
        // What the reset builds anew (an empty list, a new stand-in) differs from one reset to the next; it is
        // compared by kind and size, everything else by identity.
        GameStatics.ResetAll();
        var rebuilt = Snapshot().Where(s => !Same(fresh[s.Key], s.Value)).Select(s => s.Key).ToHashSet();

        var data = ScreenTestKit.HouseAds();
        var f = new RunFixture(store: ScreenTestKit.Veteran(), dataDirectory: data);
        try
        {
            var ctrl = ScreenTestKit.UntilStartScreen(f);
            ctrl.StartRun();
            f.HoldCentre();
            f.StepUntil(() => ctrl.currentGameData.Progress >= 0.3f, "the run never got under way");
            InputController.PauseInput(true);
            var played = Snapshot();
            Assert.True(played.Count(p => !Alike(fresh[p.Key], p.Value, rebuilt.Contains(p.Key))) > 20,
                "the game left too little behind for the reset to show anything");

            // The world is not torn down: its objects stay alive, as in a test that forgot to dispose its game.
            GameStatics.ResetAll();
            var left = Snapshot().Where(s => !Alike(fresh[s.Key], s.Value, rebuilt.Contains(s.Key))).Select(s => s.Key).ToList();
            Assert.True(left.Count == 0, "not put back by the reset: " + string.Join(", ", left));
        }
        finally
        {
            f.Dispose();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Boot_AfterAnotherGameWasDroppedAlive_StartsAGameOfItsOwn()
    {
        using var first = new RunFixture(store: ScreenTestKit.Veteran());
        first.UntilReady();
        // No reset between the two: the boot itself must let the new world's launch and controller take over.
        var host = new HeadlessHost();
        GameBootstrap.Start(host.World, new GameBootstrapOptions
        {
            ContentFolder = first.Content,
            CacheFolder = Path.Combine(first.Content, "cache-second"),
            Store = ScreenTestKit.Veteran(),
        });
        try
        {
            Assert.True(LoadWait.Until(host, () => BaseGameController.theCtrl is GameControllerForRuntime { ready: true }), "the second game never became ready");
            Assert.Same(host.World, BaseGameController.theCtrl?.World);
            Assert.Same(host.World, Launch.Instance?.World);
            Assert.Same(host.World, GameManager.Instance?.World);
            Assert.Same(host.World, GameCacheData.Instance?.World);
        }
        finally
        {
            RunFixture.TearDown(host.World);
        }
    }

    /// <summary>Every static field of the game that can be written, auto-property backing fields included.</summary>
    private static Dictionary<string, object?> Snapshot()
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var type in typeof(GameStatics).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                // The desktop head's hook into every install of the services, kept across boots on purpose.
                if (type == typeof(LocalServices) && field.Name == nameof(LocalServices.Installed)) continue;
                values[type.FullName + "." + field.Name] = field.GetValue(null);
            }
        }
        return values;
    }

    private static bool Same(object? a, object? b) => a is null || a.GetType().IsValueType || a is string or Delegate ? Equals(a, b) : ReferenceEquals(a, b);

    private static bool Alike(object? fresh, object? now, bool rebuilt)
    {
        if (!rebuilt || fresh is null || now is null) return Same(fresh, now);
        if (fresh.GetType() != now.GetType()) return false;
        return fresh is not ICollection c || c.Count == ((ICollection)now).Count;
    }
}
