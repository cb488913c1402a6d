/*
 * Names the integer codes for rewards, unlocks, panels and rhythm play; a cast to an enum accepts
 * any integer, so a number outside the list passes through unless its reader tests it.
 */
namespace Lumenfall.Game.Data;

// The values are stored in configuration and preference keys, so each is pinned.

public enum IncreaseOrDecrease { Increase = 0, Decrease = 1 }

/// <summary>
/// The combined cases are codes of their own, not bit flags: DiamondOrAdvertising is 4 while
/// Diamond is 5, so compare whole values and never mask.
/// </summary>
public enum MusicUnlockType { None = 0, Gold = 1, Advertising = 2, GoldOrAdvertising = 3, DiamondOrAdvertising = 4, Diamond = 5 }

/// <summary>
/// Zero is Gold, so a default value reads as a gold reward.
/// </summary>
public enum RweardType { Gold = 0, Diamond = 1, MusicItem = 2, GoldAddDiamond = 3, GoldAddMusicItem = 4, DiamondAddMusicItem = 5, GoldDiamondAddMusicItem = 6 }

public enum LandRweardType { None = 0, Diamond = 1, Role = 2, Music = 3, Free = 4, DiamondAndRole = 5 }

public enum RoleUnlockType { None = 0, Gold = 1, Advertising = 2, GameNumber = 3, Reward = 4, Lottery = 5, Login = 6, Monopoly = 7, PlayDice = 8 }

public enum AttributeType { None = 0, Gold = 1, Hp = 2 }

public enum AllAutoUIPanel { LoginUIPanel = 0, MonopolyUIPanel = 1, PlayDiceUIPanel = 2, LotteryUIPanel = 3, PushOrChallengeUIPanel = 4, RateUIPanel = 5 }

public enum DifficultyType { None = 0, Difficulty = 1, Expert = 2 }

public enum LabelType { None = 0, Hot = 1, New = 2 }

public enum InitMusicItemType { Home = 0, Settlement = 1 }

public enum UIType { InternalUI = 0, ExternalUI = 1, NewExternalUI = 2 }

public enum SceneType { External = 0, Internal = 1 }

/// <summary>
/// None is -1, so a default ComboType is Miss, not None.
/// </summary>
public enum ComboType { None = -1, Miss = 0, Great = 1, Prefect = 2, Cool = 3 }

public enum PhaseType { None = 0, One = 1, Two = 2, Three = 3, Four = 4 }

public enum DirectionType { None = 0, Left = 1, Right = 2, Special = 3, LeftDown = 4, RightDown = 5 }

public enum RhythmItmeType { None = 0, Short = 1, Long = 2 }

public enum ToggleType { CheckBox = 0, Radio = 1, Multiterm = 2 }
