using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>A frame-rate readout for developer builds, refreshed twice a second.</summary>
public sealed class FpsLabel : Component
{
    public const string OBJECT_NAME = "FPS Label";

    private int frames;
    private float elapsed;

    public float Fps { get; private set; }
    public string TextValue { get; private set; } = "";

    public static FpsLabel Create(World world)
    {
        var go = world.Scenes.PersistentScene.CreateObject(OBJECT_NAME);
        return go.AddComponent<FpsLabel>();
    }

    protected override void Update()
    {
        frames++;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed < 0.5f) return;
        Fps = frames / elapsed;
        TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} FPS", Fps);
        frames = 0;
        elapsed = 0f;
    }
}
