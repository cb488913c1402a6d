namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// The local mediation service: "house ads" the game draws itself, promoting its own songs and skins. Loads
/// answer after the configured latency and fill with the configured rate; shows can fail at the configured rate;
/// every impression pays a simulated revenue. Time moves only through <see cref="Tick"/>, so the retry and
/// failure paths run the same under a scripted clock as in the window.
/// </summary>
public sealed class HouseAdNetwork : IAdMediationService
{
    public const string NETWORK_NAME = "HouseAds";
    public const int NO_FILL = 204;
    public const int NOT_READY = -24;
    public const int DISPLAY_FAILED = -23;

    private readonly AdSettings settings;
    private readonly Random random;
    private readonly List<(double At, Action Action)> timers = new();
    // Room for every unit the game has: a load that answers in the middle of a run must not grow a table.
    private readonly HashSet<(AdFormat, string)> ready = new(16);
    private readonly HashSet<(AdFormat, string)> loading = new(16);
    private readonly Dictionary<string, HouseBanner> banners = new(StringComparer.Ordinal);
    private readonly HashSet<string> mrecs = new(StringComparer.Ordinal);
    private string sdkKey = "";
    private int creativeIndex;

    public HouseAdNetwork(AdSettings settings, Func<IReadOnlyList<HouseAdCreative>>? creatives = null)
    {
        this.settings = settings;
        random = new Random(settings.Seed);
        Creatives = creatives ?? (static () => HouseAdCreative.FromCatalogue());
    }

    public string VendorName => "Lumenfall House Ads";
    public bool IsInitialized { get; private set; }
    public bool VerboseLogging { get; private set; } = true;

    /// <summary>Seconds this service has run; the time stamps of <see cref="LoadRequests"/>.</summary>
    public double Now { get; private set; }

    /// <summary>Where the cards' songs and skins come from.</summary>
    public Func<IReadOnlyList<HouseAdCreative>> Creatives { get; set; }

    /// <summary>Every load asked for, with the time it was asked.</summary>
    public List<(double Time, AdFormat Format, string UnitId)> LoadRequests { get; } = new();

    /// <summary>The full-screen card on screen, or null.</summary>
    public HouseAdShow? CurrentShow { get; private set; }

    /// <summary>A full-screen card appeared or went away.</summary>
    public event Action<HouseAdShow?>? ShowChanged;

    public IReadOnlyDictionary<string, HouseBanner> Banners => banners;

    /// <summary>The banner on screen, if any (one is shown at a time).</summary>
    public HouseBanner? VisibleBanner
    {
        get
        {
            foreach (var b in banners.Values)
                if (b.Visible) return b;
            return null;
        }
    }
    public MRecView? VisibleMRec { get; private set; }

    public event Action? Initialized;
    public event Action<AdEvent>? AdEvent;

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void Initialize()
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(sdkKey))
        {
            Log.Error("House ads: no SDK key is set; the service stays uninitialised");
            return;
        }
        After(0, () =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    public void SetVerboseLogging(bool enabled) => VerboseLogging = enabled;

    public void LoadAd(AdFormat format, string unitId)
    {
        LoadRequests.Add((Now, format, unitId));
        var key = (format, unitId ?? "");
        if (!IsInitialized)
        {
            After(0, () => Raise(new AdEvent(AdEventKind.LoadFailed, format, key.Item2) { ErrorCode = -1, Error = "Service not initialised" }));
            return;
        }
        if (ready.Contains(key) || !loading.Add(key)) return;
        After(settings.LoadLatencySeconds, () =>
        {
            loading.Remove(key);
            if (string.IsNullOrEmpty(key.Item2))
            {
                Raise(new AdEvent(AdEventKind.LoadFailed, format, key.Item2) { ErrorCode = -5, Error = "Unknown ad unit" });
                return;
            }
            if (random.NextDouble() >= settings.FillRate)
            {
                Raise(new AdEvent(AdEventKind.LoadFailed, format, key.Item2) { ErrorCode = NO_FILL, Error = "No fill" });
                return;
            }
            ready.Add(key);
            Raise(new AdEvent(AdEventKind.Loaded, format, key.Item2) { NetworkName = NETWORK_NAME });
        });
    }

    public bool IsAdReady(AdFormat format, string unitId) => ready.Contains((format, unitId ?? ""));

    public void ShowAd(AdFormat format, string unitId, string placement = "")
    {
        var key = (format, unitId ?? "");
        if (!ready.Contains(key))
        {
            Raise(new AdEvent(AdEventKind.DisplayFailed, format, key.Item2) { Placement = placement, ErrorCode = NOT_READY, Error = "Ad not ready" });
            return;
        }
        if (format == AdFormat.MRec)
        {
            if (!mrecs.Contains(key.Item2)) return;
            VisibleMRec = new MRecView(key.Item2, NextCreative());
            Raise(new AdEvent(AdEventKind.Displayed, format, key.Item2) { Placement = placement, NetworkName = NETWORK_NAME });
            PayRevenue(format, key.Item2, placement);
            return;
        }
        if (CurrentShow is not null || random.NextDouble() < settings.DisplayFailRate)
        {
            ready.Remove(key);
            var why = CurrentShow is not null ? "Another ad is on screen" : "Display failed";
            Raise(new AdEvent(AdEventKind.DisplayFailed, format, key.Item2) { Placement = placement, ErrorCode = DISPLAY_FAILED, Error = why });
            return;
        }
        ready.Remove(key);
        var seconds = format == AdFormat.Rewarded ? settings.RewardedCountdownSeconds : settings.CloseDelaySeconds;
        var show = new HouseAdShow(format, key.Item2, placement, NextCreative(), seconds);
        show.Rewarded += s => Raise(new AdEvent(AdEventKind.RewardReceived, s.Format, s.UnitId) { Placement = s.Placement, NetworkName = NETWORK_NAME });
        show.Clicked += s => Raise(new AdEvent(AdEventKind.Clicked, s.Format, s.UnitId) { Placement = s.Placement, NetworkName = NETWORK_NAME });
        show.Closed += s =>
        {
            if (ReferenceEquals(CurrentShow, s)) SetShow(null);
            Raise(new AdEvent(AdEventKind.Hidden, s.Format, s.UnitId) { Placement = s.Placement, NetworkName = NETWORK_NAME });
        };
        SetShow(show);
        Raise(new AdEvent(AdEventKind.Displayed, format, key.Item2) { Placement = placement, NetworkName = NETWORK_NAME });
        PayRevenue(format, key.Item2, placement);
    }

    public void HideAd(AdFormat format, string unitId)
    {
        if (format == AdFormat.MRec && VisibleMRec?.UnitId == unitId) VisibleMRec = null;
    }

    public void CreateMRec(string unitId, AdPosition position) => mrecs.Add(unitId ?? "");

    public void CreateBanner(string unitId, AdPosition position)
    {
        banners[unitId ?? ""] = new HouseBanner(unitId ?? "", position)
        {
            Creative = NextCreative(),
            AutoRefresh = autoRefresh.GetValueOrDefault(unitId ?? "", true),
        };
    }

    public void SetBannerPlacement(string unitId, string placement)
    {
        if (banners.TryGetValue(unitId, out var b)) b.Placement = placement;
    }

    public void SetBannerBackgroundColor(string unitId, Color color)
    {
        if (banners.TryGetValue(unitId, out var b)) b.Background = color;
    }

    public void ShowBanner(string unitId)
    {
        if (!banners.TryGetValue(unitId, out var b) || b.Visible) return;
        b.Visible = true;
        b.SinceRefresh = 0;
        Raise(new AdEvent(AdEventKind.Displayed, AdFormat.Banner, unitId) { Placement = b.Placement, NetworkName = NETWORK_NAME });
        PayRevenue(AdFormat.Banner, unitId, b.Placement);
    }

    public void HideBanner(string unitId)
    {
        if (banners.TryGetValue(unitId, out var b)) b.Visible = false;
    }

    public void DestroyBanner(string unitId) => banners.Remove(unitId);

    public void StartBannerAutoRefresh(string unitId)
    {
        autoRefresh[unitId] = true;
        if (banners.TryGetValue(unitId, out var b)) b.AutoRefresh = true;
    }

    public void StopBannerAutoRefresh(string unitId)
    {
        autoRefresh[unitId] = false;
        if (banners.TryGetValue(unitId, out var b)) b.AutoRefresh = false;
    }

    public void SetBannerExtraParameter(string unitId, string key, string value) => BannerParameters[(unitId, key)] = value;

    /// <summary>Impressions and simulated revenue paid so far.</summary>
    public int Impressions { get; private set; }
    public double RevenueTotal { get; private set; }

    private readonly Dictionary<(AdFormat, string), string> lastErrors = new();

    /// <summary>The debugging screen was asked for.</summary>
    public event Action? DebuggerRequested;

    public void ShowMediationDebugger()
    {
        Log.Info("House ads: debugging screen opened");
        DebuggerRequested?.Invoke();
    }

    /// <summary>What the debugging screen lists: one line per unit that was asked for, then the totals.</summary>
    public List<string> DebugReport()
    {
        var units = new SortedSet<(AdFormat, string)>();
        foreach (var r in LoadRequests) units.Add((r.Format, r.UnitId));
        var lines = new List<string>
        {
            $"{VendorName}: {(IsInitialized ? "initialised" : "not initialised")}, fill {settings.FillRate:P0}, latency {settings.LoadLatencySeconds:0.0} s",
        };
        foreach (var (format, unit) in units)
        {
            var state = ready.Contains((format, unit)) ? "ready" : loading.Contains((format, unit)) ? "loading" : "idle";
            var asked = 0;
            foreach (var r in LoadRequests)
                if (r.Format == format && r.UnitId == unit) asked++;
            var error = lastErrors.TryGetValue((format, unit), out var e) ? ", last error: " + e : "";
            lines.Add($"{format} {unit}: {state}, {asked} loads{error}");
        }
        lines.Add($"{Impressions} impressions, ${RevenueTotal:0.0000} simulated revenue");
        return lines;
    }

    // Auto refresh is a property of the unit, so it holds for banners created after it was set.
    private readonly Dictionary<string, bool> autoRefresh = new(StringComparer.Ordinal);

    /// <summary>Extra parameters set on banner units, by unit and key.</summary>
    public Dictionary<(string UnitId, string Key), string> BannerParameters { get; } = new();

    /// <summary>
    /// While set, answers that fall due (loads, delayed callbacks) wait for the first tick without it: the game holds
    /// them through the frames of a run, where a loaded ad would only make objects nobody looks at until it ends.
    /// </summary>
    public bool HoldAnswers { get; set; }

    /// <summary>Advances the service's time: due loads answer, the card counts down, banners refresh.</summary>
    public void Tick(float seconds)
    {
        if (seconds < 0 || !float.IsFinite(seconds)) seconds = 0;
        Now += seconds;
        for (var i = 0; i < timers.Count && !HoldAnswers;)
        {
            if (timers[i].At <= Now + 1e-9)
            {
                var action = timers[i].Action;
                timers.RemoveAt(i);
                action();
                i = 0;
                continue;
            }
            i++;
        }
        CurrentShow?.Tick(seconds);
        foreach (var b in banners.Values)
        {
            if (!b.Visible || !b.AutoRefresh) continue;
            b.SinceRefresh += seconds;
            if (b.SinceRefresh < settings.BannerRefreshSeconds || settings.BannerRefreshSeconds <= 0) continue;
            b.SinceRefresh = 0;
            b.Creative = NextCreative();
            b.Refreshes++;
            PayRevenue(AdFormat.Banner, b.UnitId, b.Placement);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the first tick at least <paramref name="seconds"/> from now.</summary>
    public void After(double seconds, Action action) => timers.Add((Now + Math.Max(0, seconds), action));

    /// <summary>Puts a card of another local service (the app-open ad service) on the same screen.</summary>
    internal bool Present(HouseAdShow show)
    {
        if (CurrentShow is not null) return false;
        show.Closed += s =>
        {
            if (ReferenceEquals(CurrentShow, s)) SetShow(null);
        };
        SetShow(show);
        return true;
    }

    /// <summary>
    /// The song the next advertisement promotes, once: set when a rewarded advertisement's reward is a song, so the
    /// advertisement shows the song it unlocks. A song the cards do not have is let go.
    /// </summary>
    public string? Featured { get; set; }

    /// <summary>The song being played; its card is passed over while there are others, so no advertisement offers it.</summary>
    public Func<string?>? NowPlaying { get; set; }

    internal HouseAdCreative NextCreative()
    {
        var list = Creatives();
        if (list.Count == 0) return new HouseAdCreative(HouseAdCreative.KIND_SONG, "", "Lumenfall", "New songs to roll through", Color.White);
        if (Featured is { Length: > 0 } featured)
        {
            Featured = null;
            for (var i = 0; i < list.Count; i++)
                if (list[i].Id == featured) return list[i];
        }
        var playing = NowPlaying?.Invoke();
        var c = list[creativeIndex % list.Count];
        creativeIndex++;
        if (list.Count > 1 && !string.IsNullOrEmpty(playing) && c.Id == playing)
        {
            c = list[creativeIndex % list.Count];
            creativeIndex++;
        }
        return c;
    }

    internal double DrawRevenue() => settings.RevenueMin + random.NextDouble() * (settings.RevenueMax - settings.RevenueMin);

    internal double NextDouble() => random.NextDouble();

    private void PayRevenue(AdFormat format, string unitId, string placement)
    {
        var revenue = DrawRevenue();
        Impressions++;
        RevenueTotal += revenue;
        Raise(new AdEvent(AdEventKind.RevenuePaid, format, unitId) { Placement = placement, NetworkName = NETWORK_NAME, Revenue = revenue });
    }

    private void SetShow(HouseAdShow? show)
    {
        CurrentShow = show;
        ShowChanged?.Invoke(show);
    }

    private void Raise(AdEvent e)
    {
        if (e.Error.Length > 0) lastErrors[(e.Format, e.UnitId)] = e.Error;
        if (VerboseLogging) Log.Info($"House ads: {e.Kind} {e.Format} {e.UnitId} {e.Error}");
        AdEvent?.Invoke(e);
    }
}

/// <summary>A banner strip of the house-ad network.</summary>
public sealed class HouseBanner(string unitId, AdPosition position)
{
    public string UnitId { get; } = unitId;
    public AdPosition Position { get; } = position;
    public string Placement { get; set; } = "";
    public Color Background { get; set; } = Color.Clear;
    public bool Visible { get; set; }
    public bool AutoRefresh { get; set; } = true;
    public HouseAdCreative Creative { get; set; } = null!;
    public int Refreshes { get; set; }
    internal float SinceRefresh { get; set; }
}

/// <summary>A medium rectangle on screen.</summary>
public sealed record MRecView(string UnitId, HouseAdCreative Creative);
