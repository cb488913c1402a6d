using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Testing;

namespace Lumenfall.Content.Tests.Build;

/// <summary>The built content played by the whole game: boot flow, level scene with its theme, the real controller.</summary>
public sealed class RealControllerTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutomaticPlayer_FinishesTheGuideSong_WithoutLosingAHeart(bool endless)
    {
        using var game = RunFixture.OverBuiltContent(built.Folder);
        game.Host.World.Input.Source = new AutoPlayer(game.Host.World, game.Host.Input);
        var ctrl = game.UntilReady();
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
