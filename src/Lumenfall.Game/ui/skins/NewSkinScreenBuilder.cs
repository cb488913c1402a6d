/*
 * Builds the reveal screen in its starting state and returns its root, with a NewSkinUIPanel
 * attached that drives it. The panel's Show picks which buttons appear and sets ring, percentage
 * and bonus line, so everything that depends on the skin starts empty, at zero or hidden here.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Skins;

/// <summary>
/// Lays out the skin reveal: the turning preview inside a ring that fills with the skin's progress, the percentage,
/// the bonus line, and the two pairs of buttons (one more fifth or go on; take it or leave it).
/// </summary>
public static class NewSkinScreenBuilder
{
    public const float PREVIEW_SIZE = 640f;

    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "NewSkinUIPanel");
        // Opaque: the settlement it rises over would show through between the reveal's own pieces.
        ScreenKit.Scrim(root, new Color(0.02f, 0.01f, 0.07f, 1f));

        ScreenKit.Label(root, "Title", "NEW SKIN", 76f, UiFactory.CYAN, new Vector2(0f, 740f), 900f, FontStyle.Bold);
        ScreenKit.Label(root, "Caption", "Every song you finish reveals more of it", 38f, UiFactory.DIM, new Vector2(0f, 650f), 960f);

        // The circles and the preview are children of the card because the panel's opening
        // animation scales this one object from 0.85 to 1; the percentage and buttons hang on the
        // root and stay still.
        var card = UiFactory.Centered(root, "Card", new Vector2(0f, 170f), new Vector2(860f, 860f));
        ScreenKit.Icon(card, "Halo", VectorShape.Circle, Vector2.Zero, 820f, UiFactory.MAGENTA.WithAlpha(0.10f));
        ScreenKit.Icon(card, "Disc", VectorShape.Circle, Vector2.Zero, 720f, new Color(0.07f, 0.05f, 0.17f, 1f));
        ScreenKit.Icon(card, "Track", VectorShape.Ring, Vector2.Zero, 790f, new Color(1f, 1f, 1f, 0.12f));
        // Same size as the track and drawn over it, so the unfilled part shows the track. The
        // panel writes FillAmount along with the silhouette blend: three fifths gives 3 * 0.2 =
        // 0.6 and "60%".
        var progress = ScreenKit.Icon(card, "Progress", VectorShape.Ring, Vector2.Zero, 790f, UiFactory.CYAN);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillOrigin = 2;
        progress.FillClockwise = true;
        progress.FillAmount = 0f;
        var previewRect = UiFactory.Centered(card, "Preview", Vector2.Zero, new Vector2(PREVIEW_SIZE, PREVIEW_SIZE));
        var preview = previewRect.GameObject.AddComponent<RawImage>();
        preview.RaycastTarget = false;

        var percent = ScreenKit.Label(root, "Percent", "0%", 110f, UiFactory.TEXT, new Vector2(0f, -330f), 600f, FontStyle.Bold);

        var skill = UiFactory.Centered(root, "Skill", new Vector2(0f, -440f), new Vector2(760f, 90f));
        UiFactory.Image(skill, new Color(1f, 0.82f, 0.25f, 0.16f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        // The heart is only a starting picture; ShowBonus swaps in a heart or a coin by the skin's
        // attribute type, and hides the whole line for other types.
        var skillIcon = ScreenKit.Icon(skill, "Icon", VectorShape.Heart, new Vector2(-310f, 0f), 56f, UiFactory.GOLD);
        var content = ScreenKit.Label(skill, "Text", "", 44f, UiFactory.GOLD, new Vector2(30f, 0f), 640f, FontStyle.Bold);
        skill.GameObject.SetActive(false);

        // The "+20%" is typed by hand and has to follow NewSkinUIPanel.STEP (0.2). This button
        // shares its place with "UnLock", as "NextLevelButton" does with "NoThanks"; SetButtons
        // shows one pair at a time.
        var ad = ScreenKit.IconButton(root, "AdButton", "+20%", VectorShape.Play, new Vector2(0f, -600f), new Vector2(620f, 150f), UiFactory.CYAN);
        var next = ScreenKit.TextButton(root, "NextLevelButton", "Next song", 46f, new Color(1f, 1f, 1f, 0.65f), new Vector2(0f, -770f), new Vector2(520f, 110f));
        var take = ScreenKit.IconButton(root, "UnLock", "TAKE IT", VectorShape.Play, new Vector2(0f, -600f), new Vector2(620f, 150f), UiFactory.GOLD);
        var leave = ScreenKit.TextButton(root, "NoThanks", "No thanks", 46f, new Color(1f, 1f, 1f, 0.65f), new Vector2(0f, -770f), new Vector2(520f, 110f));
        // The keyboard handler chooses a button by its active flag, so one left on here could be
        // pressed out of turn.
        foreach (var b in new Component[] { ad, next, take, leave }) b.GameObject.SetActive(false);

        var tapAd = ScreenKit.Notice(root, "TapAd", "No video available right now", new Vector2(0f, -880f));
        var tapUnlock = ScreenKit.Notice(root, "TapUnLock", "No video available right now", new Vector2(0f, -880f));

        var panel = new NewSkinUIPanel
        {
            unLock = take,
            noThanks = leave,
            adButton = ad,
            nextLevelButton = next,
            roleProgressText = percent,
            roleImage = preview,
            roleProgressImage = progress,
            goTapAd = tapAd,
            goTapUnLock = tapUnlock,
            goSkill = skill.GameObject,
            skillIcon = skillIcon,
            cotentText = content,
            card = card,
        };
        // Attach only after the fields are set: Awake adds the click listeners once and skips null
        // buttons without a word.
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }
}
