namespace Lumenfall.Game.Gameplay;

/// <summary>The play HUD's effects that track elements trigger; the UI root registers it in the world's services.</summary>
public interface IPlayHudEffects
{
    /// <summary>The flying sprite from a collected note to the score.</summary>
    void CreateSkillEffect(Vector3 worldPosition);

    /// <summary>A full-screen transition mask shown for <paramref name="time"/> seconds.</summary>
    void EnterTrans(float time);
}

/// <summary>The device's haptics; one soft impact per jump pad.</summary>
public interface IHaptics
{
    void SoftImpact();
}

/// <summary>Small shared moves of the track elements: hiding, parking and showing parts, effects and feedback.</summary>
public static class GameplayFx
{
    public static readonly Vector3 PARK = new(1000f, 0f, 0f);

    /// <summary>Moves a part off the visible track, 1000 units along its local x (twice hidden is 2000).</summary>
    public static void Hide(Transform? t)
    {
        if (t is not null) t.LocalPosition += PARK;
    }

    public static void Park(Transform? t)
    {
        if (t is not null) t.LocalPosition = PARK;
    }

    public static void ShowAt(Transform? t, Vector3 localPosition)
    {
        if (t is not null) t.LocalPosition = localPosition;
    }

    /// <summary>Replays the particle system on an effect object, or the first one below it; a part without one is skipped.</summary>
    public static void PlayParticles(Transform? t)
    {
        if (t is null) return;
        var ps = t.GameObject.GetComponent<ParticleSystem>() ?? t.GameObject.GetComponentInChildren<ParticleSystem>(true);
        ps?.Play();
    }

    public static void CreateSkillEffect(World? world, Vector3 position)
    {
        if (world is not null && world.Services.TryGet<IPlayHudEffects>(out var hud)) hud.CreateSkillEffect(position);
    }

    /// <summary>The full-screen wash of a camera change; left out under reduced motion, as a flash of the whole screen.</summary>
    public static void EnterTrans(World? world, float time)
    {
        if (ReducedMotion(world)) return;
        if (world is not null && world.Services.TryGet<IPlayHudEffects>(out var hud)) hud.EnterTrans(time);
    }

    /// <summary>The player asked for no camera shake and no full-screen flashes.</summary>
    public static bool ReducedMotion(World? world) => PlayerSettings.Of(world) is { ReducedMotion: true };

    public static void Haptic(World? world)
    {
        if (BaseGameController.theCtrl is { MuteVibration: true }) return;
        if (world is not null && world.Services.TryGet<IHaptics>(out var h)) h.SoftImpact();
    }
}
