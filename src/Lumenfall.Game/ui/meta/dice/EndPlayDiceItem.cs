namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The end cell of the second dice board.</summary>
public sealed class EndPlayDiceItem : DiceEndItem
{
}
