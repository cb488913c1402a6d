namespace Lumenfall.Game.UI.SongList;

/// <summary>Turns the preview's loading ring while the clip is on its way.</summary>
public sealed class PreviewSpinner : Component
{
    public float DegreesPerSecond = -360f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.UnscaledDeltaTime), Space.Self);
}
