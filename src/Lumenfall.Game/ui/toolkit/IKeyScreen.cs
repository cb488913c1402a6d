namespace Lumenfall.Game.UI.Toolkit;

/// <summary>What the player asks for with a key or a gamepad button, whatever key they bound to it.</summary>
public enum KeyCommand
{
    /// <summary>Space or Enter, or the pad's South button: the screen's main button.</summary>
    Confirm,

    /// <summary>Escape, or the pad's East button: close a pop-up, pause a run.</summary>
    Back,

    /// <summary>The pause keys (Escape and P), or the pad's Start button.</summary>
    Pause,
}

/// <summary>
/// A screen that answers the keys itself while it is open (the settings with their rows, the calibration). The
/// newest open one is asked first; answering true keeps the command from anything below it.
/// </summary>
public interface IKeyScreen
{
    bool OnKeyCommand(KeyCommand command);
}
