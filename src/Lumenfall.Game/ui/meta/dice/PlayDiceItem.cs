namespace Lumenfall.Game.UI.Meta.Dice;

#pragma warning disable IDE1006 // the record's name is the system's own
/// <summary>A cell of the second dice board.</summary>
public sealed class PlayDiceItem : DiceCellItem
{
    public PlayDiceDatas? playDiceDatas => Cell as PlayDiceDatas;
}
#pragma warning restore IDE1006
