namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// Marks a screen's main button (play, resume, done): Space or Enter presses the one the player could click right
/// now, the topmost such button that nothing covers.
/// </summary>
public sealed class MainButton : Component
{
}
