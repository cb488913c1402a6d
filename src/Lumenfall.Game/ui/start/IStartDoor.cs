namespace Lumenfall.Game.UI.Start;

/// <summary>
/// A screen with a door on the start screen. The door's place in the row, its icon, caption and reported name
/// belong to the start screen (<see cref="StartDoors"/>); a screen that implements this says how it opens from
/// there and when its door is on offer. A door whose screen does not implement it is not shown at all.
/// </summary>
public interface IStartDoor
{
    /// <summary>The door was pressed (its click is already reported).</summary>
    void OpenFromStartDoor();

    /// <summary>Asked each time the start screen comes up in its fresh form, and every five seconds while it shows.</summary>
    bool DoorShown => true;

    /// <summary>A short line on the door in place of its caption (an event's time left); null keeps the caption. Asked with <see cref="DoorShown"/>.</summary>
    string? DoorCaption => null;
}
