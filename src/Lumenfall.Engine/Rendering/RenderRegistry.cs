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
    private readonly List<IRenderCallback> callbacks = new(4);
    private int rendering;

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

    /// <summary>
    /// The backend's way to draw a camera into its target texture at once (<see cref="Camera.Render"/>); a host
    /// without a renderer leaves it unset and such requests draw nothing.
    /// </summary>
    public Action<Camera>? RenderHandler { get; set; }

    /// <summary>
    /// Front faces wind the other way while this is set: a view through a reflection matrix mirrors every triangle,
    /// and without this the backend would cull the faces it should draw.
    /// </summary>
    public bool InvertCulling { get; set; }

    /// <summary>True while a camera drawn on request is being drawn.</summary>
    public bool IsRenderingOnRequest => rendering > 0;

    public IReadOnlyList<IRenderCallback> RenderCallbacks => callbacks;

    public void AddRenderCallback(IRenderCallback callback)
    {
        foreach (var c in callbacks)
            if (ReferenceEquals(c, callback)) return;
        callbacks.Add(callback);
    }

    public void RemoveRenderCallback(IRenderCallback callback)
    {
        // By reference: List.Remove would make the interface type's equality comparer, on the first mirror
        // switched off in a run.
        for (var i = 0; i < callbacks.Count; i++)
        {
            if (!ReferenceEquals(callbacks[i], callback)) continue;
            callbacks.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Tells each callback whose renderer <paramref name="camera"/> is about to draw (enabled, on a layer the camera
    /// draws, inside its view) that it is about to be drawn. The backend calls it before it draws a camera, so
    /// whatever a callback renders on request (a reflection) is ready for the pass that shows it; nothing is said
    /// for a renderer out of view, which is what keeps such work off the frames that do not need it.
    /// </summary>
    public void NotifyWillRender(Camera camera, float aspect)
    {
        if (callbacks.Count == 0) return;
        var frustum = camera.GetFrustum(aspect);
        for (var i = 0; i < callbacks.Count; i++)
        {
            var cb = callbacks[i];
            var r = cb.CallbackRenderer;
            if (r is null || r.RegistryIndex < 0 || r.SharedMaterial is null || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            cb.OnWillRenderObject(camera);
        }
    }

    internal void RenderNow(Camera camera)
    {
        if (RenderHandler is not { } handler) return;
        rendering++;
        try
        {
            handler(camera);
        }
        finally
        {
            rendering--;
        }
    }

    private readonly List<Renderer> readied = new(64);

    /// <summary>
    /// Renderers a scene has readied while it loads (<see cref="World.Prepare"/>), switched on or not, whose GPU
    /// programs and uploads the backend makes before they first show: made on a first draw, they are a hitch and an
    /// allocation in a frame of play. The backend empties the list as it goes through it.
    /// </summary>
    public List<Renderer> Readied => readied;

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
