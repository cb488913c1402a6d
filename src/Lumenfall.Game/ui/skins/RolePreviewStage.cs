using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.UI.Skins;

/// <summary>
/// A small studio far below the level where one skin model turns on a turntable, filmed by a camera of its own into
/// a render texture that a screen shows in a raw image. Only that camera draws the preview layer, and it draws
/// nothing else, so the level shows through neither way. The stage is switched off while its screen is hidden, so
/// the texture costs nothing then.
/// </summary>
public sealed class RolePreviewStage : Component
{
    public const int TEXTURE_SIZE = 384;

    /// <summary>Degrees a second the turntable turns.</summary>
    public float TurnSpeed = 45f;

    [NonCloned] public Camera? Camera;
    [NonCloned] public Transform? Turntable;
    [NonCloned] public RenderTexture? Texture;

    /// <summary>Builds a stage in <paramref name="scene"/> at <paramref name="position"/>, switched off.</summary>
    public static RolePreviewStage Create(Scene scene, string name, Vector3 position)
    {
        var root = scene.CreateObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        var stage = root.AddComponent<RolePreviewStage>();
        stage.Turntable = scene.CreateObject("Turntable", root.Transform).Transform;

        var eye = scene.CreateObject("Camera", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 0.55f, -2.3f);
        eye.Transform.LookAt(position + new Vector3(0f, 0.02f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 12f;
        camera.CullingMask = 1u << GameLayers.ROLE_PREVIEW;
        // Clear to nothing: the card behind the raw image is the backdrop.
        camera.BackgroundColor = Color.Clear;
        stage.Texture = new RenderTexture(TEXTURE_SIZE, TEXTURE_SIZE) { Name = name };
        camera.TargetTexture = stage.Texture;
        stage.Camera = camera;
        return stage;
    }

    public void SetShown(bool shown)
    {
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    /// <summary>Puts every object of <paramref name="go"/>'s tree on the preview layer.</summary>
    public static void ToPreviewLayer(GameObject go)
    {
        go.Layer = GameLayers.ROLE_PREVIEW;
        foreach (var child in go.Transform.Children) ToPreviewLayer(child.GameObject);
    }

    /// <summary>
    /// Lights the unlit solid parts of a model copy (bands, rings, neon shells): from afar they glow under the bloom,
    /// but the close-up has no bloom and drew them as flat cut-outs. The copy gets materials of its own for it.
    /// </summary>
    public static void LightForCloseUp(GameObject model)
    {
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
            if (r.SharedMaterial is { Lit: false, IsTransparent: false } m) r.SharedMaterial = new Material(m) { Lit = true };
    }

    protected override void Update()
    {
        Turntable?.Rotate(Vector3.UnitY, TurnSpeed * Time.UnscaledDeltaTime, Space.World);
    }
}
