using System.Numerics;
using Lumenfall.Testing;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>What the screen tests share: players at different points of the game, house ads, and a finger on a button.</summary>
public static class ScreenTestKit
{
    /// <summary>A player who has finished the guide and picked the test song.</summary>
    public static MemoryPreferenceStore Veteran(string song = SampleContent.SONG)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("ExternalGuide", 4);
        store.SetInt("GuideInternalStart", 1);
        store.SetString("PlayerPlayMusicID_", song);
        store.SetInt("KEY_LOGIN_TIME", 3);
        store.SetInt(LocalConsentService.STATUS_KEY, LocalConsentService.GRANTED);
        return store;
    }

    /// <summary>A data folder whose house ads fill at once and pay after a one-second card.</summary>
    public static string HouseAds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumenfall-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = new ServiceSettings { DeviceLanguage = "en" };
        settings.Ads.LoadLatencySeconds = 0.2f;
        settings.Ads.FillRate = 1f;
        settings.Ads.DisplayFailRate = 0f;
        settings.Ads.RewardedCountdownSeconds = 1f;
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FILE_NAME), settings.ToJson());
        return dir;
    }

    /// <summary>
    /// Runs start-up until the start screen can be pressed: the level is set up, the loading panel has gone (the
    /// player closes an opening ad card once it lets itself be closed) and the screen's short guard is over.
    /// </summary>
    public static GameControllerForRuntime UntilStartScreen(RunFixture f)
    {
        var ctrl = f.UntilReady();
        f.StepUntil(() =>
        {
            if (f.Host.World.Services.TryGet<HouseAdNetwork>(out var n) && n.CurrentShow is { Format: not AdFormat.Rewarded, CanClose: true } card) card.Close();
            return LoadingUIPanel.Instance is not { GameObject.ActiveSelf: true } && InternalStartPlayUIPanel.Instance is { IsShown: true, delay: <= 0f };
        }, "the start screen never became ready to press", 2_000);
        return ctrl;
    }

    /// <summary>Presses and releases the pointer on the middle of <paramref name="widget"/>, as a player's tap.</summary>
    public static void Tap(RunFixture f, Component widget)
    {
        f.Host.Step();
        var rt = (RectTransform)widget.Transform;
        var canvas = UiSpace.RootCanvas(rt)!;
        canvas.RefreshLayout(true);
        var at = canvas.CanvasToScreen(rt.CanvasRect.Center);
        f.Host.Input.Press(at);
        f.Host.Step();
        f.Host.Input.Release();
        f.Host.Step();
    }

    /// <summary>A key pressed and let go before the next frame, as a player's quick press, and one frame more for what it opened.</summary>
    public static void PressKey(RunFixture f, Key key)
    {
        f.Host.Input.KeyTap(key);
        f.Host.Step();
        f.Host.Step();
    }

    /// <summary>Rolls the ball down the middle lane until <paramref name="until"/>.</summary>
    public static void RollUntil(RunFixture f, Func<bool> until, string what)
    {
        f.Host.Input.Press(new Vector2(540f, 960f));
        f.StepUntil(until, what);
        f.Host.Input.Release();
        f.Host.Step();
    }
}
