namespace Lumenfall.Game.Data;

/// <summary>One skin. Templates and sprites are held by catalogue address, so the list can come from a content text.</summary>
public sealed class RoleAssets
{
    /// <summary>The skin id and the suffix of every skin key; the first skin is "1".</summary>
    public string Name = "";

    /// <summary>Address of the main ball's object template.</summary>
    public string Main = "";

    /// <summary>Address of the second ball's object template.</summary>
    public string Sub = "";

    /// <summary>Address of the portrait sprite.</summary>
    public string Head = "";

    /// <summary>The name the screens show; the id stands in when the content gives none.</summary>
    public string Title = "";

    public RoleUnlockType UnlockType;
    public int GoldNumber;
    public AttributeType RoleAttributeType;
    public int HP;
    public float CoinPercent;
    public int SettlementId;
    public int AdNumber;

    public string DisplayName => Title.Length > 0 ? Title : "Skin " + Name;

    public override string ToString() => Name;
}
