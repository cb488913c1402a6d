namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// A full-screen house advertisement on screen. A rewarded card counts down and earns its reward when the count
/// ends; it can be closed at any time, but closing early earns nothing. Interstitial and app-open cards can be
/// closed once their short wait is over.
/// </summary>
public sealed class HouseAdShow
{
    internal HouseAdShow(AdFormat format, string unitId, string placement, HouseAdCreative creative, float seconds)
    {
        Format = format;
        UnitId = unitId;
        Placement = placement;
        Creative = creative;
        Seconds = seconds;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public string Placement { get; }
    public HouseAdCreative Creative { get; }

    /// <summary>The countdown of a rewarded card, or the wait before another card can be closed.</summary>
    public float Seconds { get; }

    public float Elapsed { get; private set; }
    public float Remaining => MathF.Max(0f, Seconds - Elapsed);

    /// <summary>The countdown finished on a rewarded card.</summary>
    public bool RewardEarned { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>A rewarded card may always be closed (giving up the reward); others only after their wait.</summary>
    public bool CanClose => !IsClosed && (Format == AdFormat.Rewarded || Elapsed >= Seconds);

    /// <summary>The card's whole-second countdown label: "5", "4", ... then empty.</summary>
    public int CountdownSeconds => (int)MathF.Ceiling(Remaining);

    /// <summary>The player pressed the card's button: the promoted song or skin.</summary>
    public void Click()
    {
        if (!IsClosed) Clicked?.Invoke(this);
    }

    /// <summary>Closes the card when it may be closed; answers whether it closed.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        Closed?.Invoke(this);
        return true;
    }

    internal event Action<HouseAdShow>? Rewarded;
    internal event Action<HouseAdShow>? Clicked;
    internal event Action<HouseAdShow>? Closed;

    internal void Tick(float seconds)
    {
        if (IsClosed) return;
        Elapsed += seconds;
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= Seconds)
        {
            RewardEarned = true;
            Rewarded?.Invoke(this);
        }
    }
}
