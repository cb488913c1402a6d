namespace Lumenfall.Engine;

/// <summary>
/// Icon shapes the backend draws as anti-aliased vector art at any size, so the interface needs no icon bitmaps.
/// </summary>
public enum VectorShape
{
    None,
    RoundedRect,
    Circle,
    Ring,
    Triangle,
    Play,
    Pause,
    Star,
    Heart,
    Diamond,
    Coin,
    Check,
    Cross,
    Lock,
    Gear,
    ArrowLeft,
    ArrowRight,
    Music,
    Crown,

    /// <summary>A cut gem standing on its point: the crystals the player collects and spends.</summary>
    Crystal,
    Folder,
    Plus,
}
