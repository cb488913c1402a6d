namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The end cell of the first dice board.</summary>
public sealed class EndMonopolyItem : DiceEndItem
{
}
