/*
 * Supplies the templates from which InternalUIRootUIPanel makes its panels, in the order its
 * indexes expect. Most entries only name a builder method, which runs when the panel is first
 * needed, while others come ready from a factory of their screen. The loading veil is the one
 * screen built here.
 */
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Currency;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Challenge;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Meta.Login;
using Lumenfall.Game.UI.Meta.Offer;
using Lumenfall.Game.UI.Meta.Rating;
using Lumenfall.Game.UI.Meta.Scratch;
using Lumenfall.Game.UI.Pause;
using Lumenfall.Game.UI.Settings;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Shop;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.Imports;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI;

/// <summary>
/// The UI root's template list, in its fixed order: the position of a template is the panel's identity.
/// Screens without art of their own yet get a bare template that makes the panel's object with its component.
/// </summary>
public static class PanelTemplates
{
    /// <summary>
    /// Each call makes a new list. Entry 0 must match row 0 of the root's table, and so on to 23:
    /// an entry inserted before LoadUI would make GetloadUI build the wrong object and add a bare
    /// LoadUI to it. Add new panels at the end. The theme reaches only the HUD and the combo
    /// display.
    /// </summary>
    public static List<UIPanelTemplate> Default(int theme = 1) =>
    [
        HudTemplate.Create(theme),
        new("InternalStartPlayUIPanel", StartScreenBuilder.Build, startsHidden: true),
        new("LoadUI", BuildLoad, startsHidden: true),
        ComboTemplate.Create(theme),
        SkillEffectTemplate.Create(),
        new("DeathUIPanel", DeathScreenBuilder.Build, startsHidden: true),
        new("SettlementUIPanel", SettlementScreenBuilder.Build, startsHidden: true),
        new("SoundWaveUI", SongListBuilder.BuildSoundWave, startsHidden: true),
        new("StopUIPanel", PauseScreenBuilder.Build, startsHidden: true),
        new("NewInternalShopUIPanel", ShopScreenBuilder.Build, startsHidden: true),
        new("SetUIPanel", SettingsScreenBuilder.Build, startsHidden: true),
        new("NewMusicListUIPanel", SongListBuilder.Build, startsHidden: true),
        new("NewSkinUIPanel", NewSkinScreenBuilder.Build, startsHidden: true),
        UIPanelTemplate.Bare<DailyRewardUIPanel>("DailyRewardUIPanel"),
        LoginRewardScreenBuilder.Template(),
        LevelProgressRewardScreenBuilder.Template(),
        OfferScreenBuilder.Template(),
        ChallengeScreenBuilder.Template(),
        RateUsScreenBuilder.Template(),
        DiceBoardScreenBuilder.Monopoly(),
        CurrencyTemplates.Tokens(),
        CurrencyTemplates.Gold(),
        DiceBoardScreenBuilder.PlayDice(),
        new("SongFileBrowserUIPanel", SongFileBrowserBuilder.Build, startsHidden: true),
    ];

    /// <summary>The small loading veil of the play screens: a dark wash and a ring around a note.</summary>
    public static GameObject BuildLoad(Transform parent)
    {
        var root = PanelRoot(parent, "LoadUI");
        // The component sits on the root object, where the UI root looks first.
        var load = root.GameObject.AddComponent<LoadUI>();
        // Made before the spinner, so the wash lies behind it and dims only what is under the
        // panel.
        UiFactory.Image(UiFactory.Fill(root, "Veil"), UiFactory.NIGHT.WithAlpha(0.7f), VectorShape.None);
        var spinner = UiFactory.Centered(root, "Loading", Vector2.Zero, new Vector2(180, 180));
        // Drawn first and larger than the ring: 260 against 180 leaves 40 units of glow on each
        // side.
        Icon(spinner, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(260, 260), UiFactory.CYAN.WithAlpha(0.15f));
        Icon(spinner, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(180, 180), UiFactory.CYAN);
        Icon(spinner, "Note", VectorShape.Music, Vector2.Zero, new Vector2(80, 80), UiFactory.TEXT);
        // Hands over the parent of halo, ring and note, so whatever LoadUI does to that transform
        // carries all three along.
        load.goLoading = spinner;
        return root.GameObject;
    }
}
