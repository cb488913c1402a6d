using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Settlement;

namespace Lumenfall.Content.Tests.Build;

/// <summary>The built content played by the whole game: boot flow, level scene with its theme, the real controller.</summary>
public sealed class RealControllerTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = new();
        private readonly Log.CaptureScope log = Log.Capture();

        public Game(string content)
        {
            GameStatics.ResetAll();
            GameBootstrap.Start(Host.World, new GameBootstrapOptions
            {
                ContentFolder = content,
                CacheFolder = Path.Combine(Path.GetTempPath(), "lumenfall-cache-" + Guid.NewGuid().ToString("N")),
                Store = new MemoryPreferenceStore(),
                RegisterTypes = r => ContentTypes.Register(r),
                DressLevelScene = LevelDresser.Dress,
            });
            Host.World.Input.Source = new AutoPlayer(Host.World, Host.Input);
        }

        public GameControllerForRuntime? Ctrl => BaseGameController.theCtrl as GameControllerForRuntime;

        public void StepUntil(Func<bool> condition, string what, int maxFrames, bool waitForLoads = false)
        {
            for (var i = 0; i < maxFrames && !condition(); i++)
            {
                Host.Step();
                if (waitForLoads) Thread.Sleep(1);
            }
            var problems = string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(10));
            Assert.True(condition(), what + "\n" + problems);
        }

        public void Dispose()
        {
            foreach (var scene in Host.World.Scenes.LoadedScenes.ToList())
                foreach (var root in scene.RootObjects.ToList())
                    Host.World.DestroyImmediate(root);
            GameStatics.ResetAll();
            log.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutomaticPlayer_FinishesTheGuideSong_WithoutLosingAHeart(bool endless)
    {
        using var game = new Game(built.Folder);
        game.StepUntil(() => game.Ctrl is { ready: true }, "the level never became ready", 3_000, waitForLoads: true);
        var ctrl = game.Ctrl!;
        var hearts = ctrl.hp;
        // The theme dressed the scene: each look has its fog and props, the twin look waits switched off.
        var scene = ctrl.GameObject.Scene!;
        Assert.Equal("Lumenfall1", scene.Name);
        Assert.NotNull(scene.FindRoot("Look1")!.GetComponent<RenderSettings>());
        Assert.False(scene.FindRoot("Look2")!.ActiveSelf);
        Assert.Equal(ThemeLibrary.Get(1).One.Sky, ctrl.c1);

        if (endless) ctrl.SetIfiniteMode(true);
        ctrl.StartRun();
        var least = hearts;
        game.StepUntil(() =>
        {
            least = Math.Min(least, ctrl.hp);
            return SettlementUIPanel.Instance is { IsShown: true } || !ctrl.Running;
        }, "the run never ended", 20_000);
        game.StepUntil(() => SettlementUIPanel.Instance is { IsShown: true }, "the settlement never opened", 600);
        var record = SettlementUIPanel.Instance!.Record;
        Assert.True(record.IsSuccess);
        Assert.Equal(hearts, least);
        Assert.Equal(0, record.ReviveTime);
        if (endless) Assert.Equal(3, record.IfiniteCount);
        Assert.True(record.Score > 0);
    }
}
