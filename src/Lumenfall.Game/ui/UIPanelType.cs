namespace Lumenfall.Game.UI;

/// <summary>The layer a panel is attached to; <see cref="Null"/> leaves its parent as it is.</summary>
public enum UIPanelType
{
    Null = 0,
    Normal = 1,
    Permanent = 2,
    Notification = 3,
}
