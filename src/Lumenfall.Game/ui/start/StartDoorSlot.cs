namespace Lumenfall.Game.UI.Start;

/// <summary>
/// One door: where it stands (two doors may share a place: the two dice boards), how it looks, the name its
/// click reports (none for the login rewards) and the screen behind it.
/// </summary>
public sealed record StartDoorSlot(StartDoor Door, int Place, string Caption, VectorShape Icon, string? Reported, Type Screen,
    Func<InternalUIRootUIPanel, UIPanel> Panel)
{
    /// <summary>The screen behind the door exists: it implements <see cref="IStartDoor"/>.</summary>
    public bool HasScreen => typeof(IStartDoor).IsAssignableFrom(Screen);
}
