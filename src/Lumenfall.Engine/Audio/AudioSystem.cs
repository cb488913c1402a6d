namespace Lumenfall.Engine;

/// <summary>
/// The sound of one world: a mixer and the device that pulls it, registered in <see cref="World.Services"/> where
/// every <see cref="AudioSource"/> of the world finds it. A world without one still keeps play positions moving
/// by frame time, so gameplay never depends on a sound card.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World world;
    private bool disposed;

    private AudioSystem(World world, IAudioDevice device)
    {
        this.world = world;
        Device = device;
        Mixer = new AudioMixer(device.SampleRate, device.Channels);
    }

    public AudioMixer Mixer { get; }
    public IAudioDevice Device { get; }

    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Makes a mixer at the device's rate, starts the device on it and registers both on <paramref name="world"/>.</summary>
    public static AudioSystem Install(World world, IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(device);
        if (world.Services.TryGet<AudioSystem>(out var old)) old.Dispose();
        var system = new AudioSystem(world, device);
        world.Services.Set(system);
        device.Start(system.Mixer);
        // Sources that were already live keep their state and join the mix.
        foreach (var source in world.FindObjectsOfType<AudioSource>()) source.AttachMixer();
        return system;
    }

    /// <summary>An audio system whose null device renders exactly each frame's time, for headless runs and tests.</summary>
    public static AudioSystem InstallHeadless(World world, int sampleRate = 48_000, int channels = 2) =>
        Install(world, NullAudioDevice.Scripted(world, sampleRate, channels));

    public static AudioSystem? Of(World? world) => world is not null && world.Services.TryGet<AudioSystem>(out var s) ? s : null;

    /// <summary>Stops the device and leaves the world; its sources go on keeping time without it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Device.Stop();
        Device.Dispose();
        lock (Mixer.Gate) Mixer.Detached = true;
        if (world.Services.TryGet<AudioSystem>(out var current) && ReferenceEquals(current, this)) world.Services.Remove<AudioSystem>();
    }
}
