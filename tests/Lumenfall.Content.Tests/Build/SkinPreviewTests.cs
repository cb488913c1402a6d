/*
 * Runs the game over the built content and checks the skin previews of two panels: the reveal,
 * shown once for each role, and the shop, which turns the worn skin. Both tests wait for the panel
 * to have loaded its skin before they look at renderers. They then check that the model sits on
 * the preview layer and that its materials suit that stage.
 */
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI;
using Lumenfall.Testing;

namespace Lumenfall.Content.Tests.Build;

/// <summary>The built skins on the preview stages of the reveal and the shop, as the window draws them.</summary>
public sealed class SkinPreviewTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    [Fact]
    public void RevealPreview_OfEverySkin_FillsAllItsSolidPartsWithTheBlend()
    {
        var store = new MemoryPreferenceStore();
        using var game = RunFixture.OverBuiltContent(built.Folder, store);
        game.UntilReady();
        var reveal = InternalUIRootUIPanel.Instance!.GetNewSkinUIPanel();
        var level = RenderRegistry.Of(game.Host.World).MainCamera!;
        foreach (var role in game.Data.Roles)
        {
            // Each role gets the same stored progress before Show, so one expected blend, 0.4,
            // serves for all of them.
            store.SetInt("RoleProgress_" + role.Name, 2);
            reveal.Show(role);
            game.UntilLoaded(() => reveal.roleMaterial.Count > 0, "skin " + role.Name + " never showed in the reveal");
            // Settlement ids count from one and the list from zero: id 1 takes entry 0.
            var holder = reveal.settlementLsit[role.SettlementId - 1];
            Assert.True(holder.ActiveInHierarchy);
            foreach (var r in holder.GetComponentsInChildren<MeshRenderer>())
            {
                Assert.Equal(GameLayers.ROLE_PREVIEW, r.GameObject.Layer);
                Assert.False(level.DrawsLayer(r.GameObject.Layer), "the level's camera draws the preview");
                var m = r.SharedMaterial!;
                // Additive parts are held to the layer checks above but not to the blend shader.
                if (m.RenderMode == RenderMode.Additive) continue;
                Assert.Equal(RevealShader.NAME, m.ShaderName);
                Assert.Contains(m, reveal.roleMaterial);
                Assert.Equal(0.4f, m.GetFloat(RevealShader.LERP), 3);
                Assert.True(m.GetFloat(RevealShader.HIGH) - m.GetFloat(RevealShader.LOW) > 0.3f, "skin " + role.Name + " fills along no height");
            }
            reveal.Hide();
        }
    }

    [Fact]
    public void ShopPreview_TurnsTheWornSkinLitForTheCloseUp_OnTheStageOnly()
    {
        using var game = RunFixture.OverBuiltContent(built.Folder);
        game.UntilReady();
        var shop = InternalUIRootUIPanel.Instance!.GetNewInternalShopUIPanel();
        shop.Show();
        game.UntilLoaded(() => shop.PreviewRole == "1", "the worn skin never turned in the preview");
        // The expected count comes from the role data: a role unlocked in one of these five ways
        // gets no cell.
        Assert.Equal(game.Data.Roles.Count(r => r.UnlockType is not (Game.Data.RoleUnlockType.Reward or Game.Data.RoleUnlockType.Lottery
            or Game.Data.RoleUnlockType.Login or Game.Data.RoleUnlockType.Monopoly or Game.Data.RoleUnlockType.PlayDice)), shop.Cells.Count);
        var renderers = shop.goRole!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(GameLayers.ROLE_PREVIEW, r.GameObject.Layer));
        // Only solid unlit materials fail here; transparent ones may stay unlit.
        Assert.DoesNotContain(renderers, r => r.SharedMaterial is { Lit: false, IsTransparent: false });
        var turntable = shop.goParent!;
        var before = turntable.Rotation;
        game.Host.StepSeconds(0.5f);
        Assert.NotEqual(before, turntable.Rotation);
        var camera = shop.goParent!.Parent!.GetComponentInChildren<Camera>()!;
        Assert.Same(shop.PreviewTexture, camera.TargetTexture);
        // Equality with a single bit means that the stage camera draws the preview layer and
        // nothing else.
        Assert.Equal(1u << GameLayers.ROLE_PREVIEW, camera.CullingMask);
        Assert.Same(shop.PreviewTexture, shop.previewImage!.Texture);
    }
}
