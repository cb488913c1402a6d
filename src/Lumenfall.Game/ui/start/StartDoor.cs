namespace Lumenfall.Game.UI.Start;

/// <summary>The doors of the start screen; where each stands is its <see cref="StartDoorSlot.Place"/>.</summary>
public enum StartDoor
{
    Music,
    Shop,
    Set,
    LoginReward,
    ChallengeLevel,
    Monopoly,
    PlayDice,
    LevelProgressReward,
    AddSongs,
}
