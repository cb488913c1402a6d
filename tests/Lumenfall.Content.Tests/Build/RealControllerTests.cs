using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Gameplay.Fx;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Testing;

namespace Lumenfall.Content.Tests.Build;

/// <summary>The built content played by the whole game: boot flow, level scene with its theme, the real controller.</summary>
public sealed class RealControllerTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    [Fact]
    public void ThemedLevel_PostProcessingSwitched_PulsesWithTheSongAndTheMirrorFollows()
    {
        using var game = RunFixture.OverBuiltContent(built.Folder);
        var ctrl = game.UntilReady();
        var scene = ctrl.GameObject.Scene!;
        foreach (var look in new[] { "Look1", "Look2" })
        {
            var pulse = scene.FindRoot(look)!.GetComponent<MusicEffect>();
            Assert.NotNull(pulse);
            Assert.Same(ctrl.maudioSource, pulse.m_anudio);
            Assert.NotEmpty(pulse.m_materialList);
        }
        // The first world lies on a mirror, on the layer its own reflection leaves out.
        var mirror = scene.FindRoot("Look1")!.GetComponentInChildren<Reflect>()!;
        Assert.Equal(Reflect.WATER_LAYER, game.Host.World.Physics.Layers.LayerToName(mirror.GameObject.Layer));
        Assert.True(mirror.Enabled);

        game.Data.SetPost = 1;
        ctrl.RefreshVolume();
        Assert.False(ctrl.Volume!.ActiveSelf);
        Assert.False(mirror.Enabled);
        Assert.Null(mirror.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(ShaderNames.REFLECT_TEX));
        game.Data.SetPost = 0;
        ctrl.RefreshVolume();
        Assert.True(ctrl.Volume.ActiveSelf);
        Assert.True(mirror.Enabled);
    }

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
