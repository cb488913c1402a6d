namespace Lumenfall.Game.UI.Meta.Dice;

#pragma warning disable IDE1006 // the record's name is the system's own
/// <summary>A cell of the first dice board.</summary>
public sealed class MonopolyItem : DiceCellItem
{
    public MonopolyDatas? monopolyDatas => Cell as MonopolyDatas;
}
#pragma warning restore IDE1006
