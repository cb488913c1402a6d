/*
 * Builds the object tree behind the flying note sprites and hands it to a SkillEffectAnimator.
 * Build makes one group with three variants, each a trail of circles plus a gem head, and fills
 * the group's SkillEffectItemRoot with them and with the rows from Colors. Group and variants are
 * left inactive; SkillEffectItemRoot.Show switches the group on and picks a variant by its place
 * in goAll.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Hud;

/// <summary>The flying sprites' look: a glowing note head with a short trail, coloured per theme and brighter in the climax look.</summary>
public static class SkillEffectTemplate
{
    public static UIPanelTemplate Create() => new("SkillEffectAnimator", Build);

    public static List<SkillEffectColor> Colors()
    {
        // Rows follow the theme numbers, so theme t sits at index t - 1. The climax colour goes a
        // quarter of the way to white: a channel of 0.4 becomes 0.55.
        var rows = new List<SkillEffectColor>();
        for (var t = 1; t <= 11; t++)
            rows.Add(new SkillEffectColor
            {
                defaultColor = Accent(t),
                climaxColor = Color.Lerp(Second(t), Color.White, 0.25f),
                defaultColorPS = Accent(t).WithAlpha(0.6f),
                climaxColorPS = Second(t).WithAlpha(0.7f),
            });
        return rows;
    }

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "SkillEffectAnimator");
        var animator = root.GameObject.AddComponent<SkillEffectAnimator>();
        animator.testImage = UiFactory.Centered(root, "TestImage", Vector2.Zero, Vector2.Zero);

        var group = UiFactory.Centered(root, "SkillEffectItemRoot", Vector2.Zero, Vector2.Zero);
        var itemRoot = group.GameObject.AddComponent<SkillEffectItemRoot>();
        itemRoot.skillEffectColors = Colors();
        itemRoot.easeType = Ease.InOutSine;
        // The order fixes the index that SkillEffectItemRoot.Show takes as its variant: 0 left, 1
        // centre, 2 right. Reordering the names would swap the variants.
        string[] names = ["Left", "Centre", "Right"];
        foreach (var name in names)
        {
            var v = UiFactory.Centered(group, name, Vector2.Zero, Vector2.Zero);
            var item = v.GameObject.AddComponent<SkillEffectItem>();
            item.speed = 0.55f;
            for (var i = 0; i < 3; i++)
            {
                // The circles shrink by 14 a step: 64, 50, then 36.
                var s = 64f - i * 14f;
                var trail = Icon(v, "Trail" + i, VectorShape.Circle, Vector2.Zero, new Vector2(s, s), Color.White);
                item.goParticleSystem.Add(trail);
            }
            // Children draw over their parent: the coloured gem is the image, a white spark sits on it.
            var head = UiFactory.Centered(v, "Item", Vector2.Zero, new Vector2(58, 58));
            var core = UiFactory.Image(head, Color.White, VectorShape.Diamond);
            core.RaycastTarget = false;
            Icon(head, "Spark", VectorShape.Diamond, Vector2.Zero, new Vector2(22, 22), Color.White.WithAlpha(0.9f));
            item.goItem = core;
            v.GameObject.SetActive(false);
            itemRoot.goAll.Add(item);
        }
        group.GameObject.SetActive(false);
        animator.goItem = group.GameObject;
        return root.GameObject;
    }
}
