namespace Lumenfall.Engine;

/// <summary>
/// The enabled cameras, renderers, lights, canvases and effect volumes of one world, kept up to date by the
/// components' enable and disable calls so the backend never walks the whole scene graph to find them.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> renderers = new(1024);
    internal readonly List<Camera> CameraList = new(4);
    internal readonly List<Light> LightList = new(4);
    internal readonly List<RenderSettings> SettingsList = new(2);
    internal readonly List<PostProcessVolume> VolumeList = new(2);
    internal readonly List<Canvas> CanvasList = new(8);

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry Of(World world)
    {
        if (world.Services.TryGet<RenderRegistry>(out var r)) return r;
        r = new RenderRegistry();
        world.Services.Set(r);
        return r;
    }

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<Canvas> Canvases => CanvasList;
    public IReadOnlyList<PostProcessVolume> Volumes => VolumeList;

    /// <summary>The fog and ambient settings in force: the most recently enabled settings object, or null.</summary>
    public RenderSettings? Settings => SettingsList.Count > 0 ? SettingsList[^1] : null;

    /// <summary>The first enabled volume, the one whose effects the backend applies; null for none.</summary>
    public PostProcessVolume? ActiveVolume
    {
        get
        {
            PostProcessVolume? best = null;
            foreach (var v in VolumeList)
                if (best is null || v.Priority > best.Priority) best = v;
            return best;
        }
    }

    /// <summary>The camera that draws the screen: the enabled camera with no target texture and the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in CameraList)
                if (c.TargetTexture is null && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.RegistryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.RegistryIndex = -1;
    }
}
