using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// Lays out the settings pop-up: a tall card with the title, the close mark, the row of three switches (sound,
/// vibration, effects), the pages of the player's settings below them and the DONE button; the two hidden
/// developer buttons sit over the gear of the title and in the card's lower left corner.
/// </summary>
public static class SettingsScreenBuilder
{
    // The banner strip at the foot of the screen is drawn over every panel: the card ends above it, and keeps its
    // top edge where it was by sitting higher by half of what it gave up.
    public static readonly Vector2 CARD_SIZE = new(1000f, 1670f);
    public const float CARD_Y = 55f;
    public const float SWITCHES_Y = 585f;

    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "SetUIPanel");
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        var panel = new SetUIPanel();
        var window = ScreenKit.Card(root, "SetWindow", new Vector2(0f, CARD_Y), CARD_SIZE);
        var top = CARD_SIZE.Y * 0.5f;

        ScreenKit.Icon(window, "Gear", VectorShape.Gear, new Vector2(-400f, top - 90f), 84f, UiFactory.CYAN);
        ScreenKit.Label(window, "Title", "SETTINGS", 76f, UiFactory.TEXT, new Vector2(0f, top - 90f), 600f, FontStyle.Bold);
        panel.aaDebugButton = HiddenButton(window, "AADebugButton", new Vector2(-400f, top - 90f), new Vector2(130f, 130f));
        panel.hideButton = CloseButton(window, new Vector2(410f, top - 90f));

        (panel.voiceButton, panel.goVoiceList) = Switch(window, "Voice", "SOUND", VectorShape.Music, -310f);
        (panel.shockButton, panel.goShockList) = Switch(window, "Shock", "VIBRATION", VectorShape.Heart, 0f);
        (panel.postButton, panel.goPostList) = Switch(window, "Post", "EFFECTS", VectorShape.Star, 310f);

        var done = ScreenKit.IconButton(window, "DoneButton", "DONE", VectorShape.Check, new Vector2(0f, -top + 100f), new Vector2(520f, 120f), UiFactory.CYAN);
        done.GameObject.AddComponent<MainButton>();
        panel.doneButton = done;
        panel.sdkDebugButton = HiddenButton(window, "SdkDebugButton", new Vector2(-420f, -top + 70f), new Vector2(140f, 140f));

        panel.window = (RectTransform)window.Parent!;
        root.GameObject.AddComponent(panel);
        SettingsPagesBuilder.Build(window, root.GameObject);
        return root.GameObject;
    }

    /// <summary>A button with no look of its own: its image is clear until a developer switch flashes it.</summary>
    private static Button HiddenButton(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UiFactory.Centered(parent, name, position, size);
        var image = UiFactory.Image(rt, Color.Clear, VectorShape.RoundedRect, 0.3f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.None;
        // A hidden switch that clicked would give itself away.
        button.SilentClick = true;
        return button;
    }

    private static Button CloseButton(RectTransform parent, Vector2 position)
    {
        var rt = UiFactory.Centered(parent, "CloseButton", position, new Vector2(110f, 110f));
        var bg = UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.08f), VectorShape.Circle);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        ScreenKit.Icon(rt, "Cross", VectorShape.Cross, Vector2.Zero, 52f, UiFactory.TEXT);
        return button;
    }

    /// <summary>One of the three switches: a pill with an "on" look (entry 0) and an "off" look (entry 1), and its caption below.</summary>
    private static (Button, List<GameObject>) Switch(RectTransform parent, string name, string caption, VectorShape shape, float x)
    {
        var rt = UiFactory.Centered(parent, name + "Button", new Vector2(x, SWITCHES_Y), new Vector2(250f, 150f));
        var bg = UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.06f), VectorShape.RoundedRect, 0.3f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;

        var on = UiFactory.Fill(rt, "On");
        UiFactory.Image(UiFactory.Fill(on, "Glow"), UiFactory.CYAN.WithAlpha(0.18f), VectorShape.RoundedRect, 0.3f).RaycastTarget = false;
        ScreenKit.Icon(on, "Icon", shape, new Vector2(0f, 18f), 78f, UiFactory.CYAN);
        ScreenKit.Label(on, "State", "ON", 30f, UiFactory.CYAN, new Vector2(0f, -48f), 200f, FontStyle.Bold);

        var off = UiFactory.Fill(rt, "Off");
        ScreenKit.Icon(off, "Icon", shape, new Vector2(0f, 18f), 78f, UiFactory.DIM.WithAlpha(0.5f));
        ScreenKit.Icon(off, "Slash", VectorShape.Cross, new Vector2(0f, 18f), 92f, UiFactory.MAGENTA);
        ScreenKit.Label(off, "State", "OFF", 30f, UiFactory.DIM, new Vector2(0f, -48f), 200f, FontStyle.Bold);
        off.GameObject.SetActive(false);

        ScreenKit.Label(parent, name + "Caption", caption, 32f, UiFactory.DIM, new Vector2(x, SWITCHES_Y - 105f), 280f, FontStyle.Bold);
        return (button, [on.GameObject, off.GameObject]);
    }
}
