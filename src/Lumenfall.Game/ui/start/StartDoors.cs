/*
 * Holds the fixed table from which the start screen's row of doors is built and laid out.
 * StartScreenBuilder makes one button per entry in table order, and StartDoorRow pairs buttons
 * with entries by index, so both must see the same order.
 */
using Lumenfall.Game.UI.Imports;
using Lumenfall.Game.UI.Meta.Challenge;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Meta.Login;
using Lumenfall.Game.UI.Meta.Scratch;
using Lumenfall.Game.UI.Settings;
using Lumenfall.Game.UI.Shop;
using Lumenfall.Game.UI.SongList;

namespace Lumenfall.Game.UI.Start;

/// <summary>The row of doors of the start screen: every door has its place from the start and shows once its screen does.</summary>
public static class StartDoors
{
    /// <summary>Places in the row; a door that is not shown leaves no gap, the others close up.</summary>
    public const int PLACES = 8;

    /// <summary>
    /// Layout takes the first switched-on door at each place, so at place 2 Monopoly wins over
    /// PlayDice when both are on. A place must lie in 0 to PLACES - 1, or the layout loop never
    /// reaches it.
    /// </summary>
    public static readonly StartDoorSlot[] All =
    [
        Slot<NewMusicListUIPanel>(StartDoor.Music, 0, "SONGS", VectorShape.Music, "Song", r => r.GetNewMusicListUIPanel()),
        Slot<ChallengeLevelUIPanel>(StartDoor.ChallengeLevel, 1, "CHALLENGE", VectorShape.Crown, "Challenge", r => r.GetChallengeLevelUIPanel()),
        Slot<MonopolyUIPanel>(StartDoor.Monopoly, 2, "DICE", VectorShape.Diamond, "ChrisDice", r => r.GetMonopolyUIPanel()),
        Slot<PlayDiceUIPanel>(StartDoor.PlayDice, 2, "DICE", VectorShape.Diamond, "ChrisDice", r => r.GetPlayDiceUIPanel()),
        Slot<LoginRewardUIPanel>(StartDoor.LoginReward, 3, "REWARDS", VectorShape.Crystal, null, r => r.GetLoginRewardUIPanel()),
        Slot<SetUIPanel>(StartDoor.Set, 4, "SETTINGS", VectorShape.Gear, "Setting", r => r.GetSetUIPanel()),
        Slot<NewInternalShopUIPanel>(StartDoor.Shop, 5, "SKINS", VectorShape.Star, "Skin", r => r.GetNewInternalShopUIPanel()),
        Slot<LevelProgressRewardUIPanel>(StartDoor.LevelProgressReward, 6, "SCRATCH", VectorShape.RoundedRect, null, r => r.GetLevelProgressRewardUIPanel()),
        Slot<SongFileBrowserUIPanel>(StartDoor.AddSongs, 7, "ADD SONGS", VectorShape.Plus, "AddSongs", r => r.GetSongFileBrowserUIPanel()),
    ];

    public static StartDoorSlot Of(StartDoor door)
    {
        foreach (var s in All)
            if (s.Door == door) return s;
        // Reached when a StartDoor value has no entry in the table, such as a newly added member.
        throw new ArgumentOutOfRangeException(nameof(door), door, "no such door");
    }

    /// <summary>
    /// T ties the getter to the type that HasScreen tests; the getter runs only when Panel is
    /// invoked, not while the table is built.
    /// </summary>
    private static StartDoorSlot Slot<T>(StartDoor door, int place, string caption, VectorShape icon, string? reported, Func<InternalUIRootUIPanel, T> panel)
        where T : UIPanel => new(door, place, caption, icon, reported, typeof(T), r => panel(r));
}
