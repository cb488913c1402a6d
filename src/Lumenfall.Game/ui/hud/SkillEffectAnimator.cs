using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>The layer of sprites that fly from each collected note into the skill bar, with a pool of idle sprite groups.</summary>
public sealed class SkillEffectAnimator : Component
{
    public static SkillEffectAnimator? Instance;

    public RectTransform? endTran;
    public RectTransform? testImage;
    public RectTransform? canvasTransform;
    public Camera? uiCamera;
    public GameObject? goItem;
    [NonCloned] public List<SkillEffectItemRoot> goPool = new();
    [NonCloned] public bool isStart = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>0 left of the screen's middle, 2 right of it, 1 exactly on it (the middle is the integer half width).</summary>
    public static int Variant(float screenX, int screenWidth)
    {
        var half = screenWidth / 2;
        return screenX < half ? 0 : screenX > half ? 2 : 1;
    }

    public void Create(Vector3 pos, int themeType)
    {
        var world = World!;
        if (isStart)
        {
            var root = InternalUIRootUIPanel.Instance;
            endTran = InternalUIController.Instance?.skillBg;
            uiCamera = root?.UICamera;
            canvasTransform = root?.UICanvas?.RectTransform;
            isStart = false;
        }
        var camera = RenderRegistry.Of(world).MainCamera;
        var canvas = canvasTransform?.GameObject.GetComponent<Canvas>();
        if (camera is null || canvas is null || endTran is null || goItem is null) return;
        canvas.RefreshLayout();
        var screenW = world.Input.ScreenWidth;
        var screen = camera.WorldToScreenPoint(pos, screenW, world.Input.ScreenHeight);
        var start = UiSpace.FromCentre(canvas, new Vector2(screen.X, screen.Y) / canvas.ScaleFactor);
        var end = UiSpace.FromCentre(canvas, UiSpace.CanvasPoint(endTran));
        if (testImage is not null) testImage.AnchoredPosition = end;
        var variant = Variant(screen.X, screenW);
        SkillEffectItemRoot group;
        if (goPool.Count > 0)
        {
            group = goPool[^1];
            goPool.RemoveAt(goPool.Count - 1);
        }
        else group = MakeGroup(world);
        group.Show(variant, start, end, themeType);
    }

    /// <summary>Groups kept resting between runs: more than fly at once in a song, so that no note in play has to make one.</summary>
    public const int RESTING_GROUPS = 8;

    /// <summary>
    /// Sets the pool of resting groups to <see cref="RESTING_GROUPS"/>; the start screen does it before each run,
    /// so a long session keeps no more than a run's worth and the run's notes find their groups already made.
    /// </summary>
    public void InitPool()
    {
        goPool.RemoveAll(g => g.IsDestroyed);
        while (goPool.Count > RESTING_GROUPS)
        {
            World?.Destroy(goPool[^1].GameObject);
            goPool.RemoveAt(goPool.Count - 1);
        }
        if (World is not { } world || goItem is null) return;
        while (goPool.Count < RESTING_GROUPS)
        {
            var group = MakeGroup(world);
            group.GameObject.SetActive(false);
            goPool.Add(group);
        }
    }

    private SkillEffectItemRoot MakeGroup(World world)
    {
        var go = world.Instantiate(goItem!, Transform);
        go.Transform.LocalScale = Vector3.One;
        ((RectTransform)go.Transform).AnchoredPosition = Vector2.Zero;
        return go.GetComponent<SkillEffectItemRoot>()!;
    }

    /// <summary>A group whose flight ended goes back to the pool, and the bar plays its arrival burst.</summary>
    public void Landed(SkillEffectItemRoot group)
    {
        group.GameObject.SetActive(false);
        goPool.Add(group);
        InternalUIController.Instance?.SkillAnimator();
    }
}
#pragma warning restore IDE1006
