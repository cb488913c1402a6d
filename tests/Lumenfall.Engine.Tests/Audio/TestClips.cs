namespace Lumenfall.Engine.Tests.Audio;

internal static class TestClips
{
    public static AudioClip Sine(double hz, double seconds, int rate = 44100, int channels = 1, float amplitude = 0.5f) =>
        AudioClip.Create($"sine{hz}", (int)(seconds * rate), channels, rate, (f, _) => amplitude * (float)Math.Sin(2 * Math.PI * hz * f / rate));

    /// <summary>Sample i is i / samples, so any read position can be told from the value heard.</summary>
    public static AudioClip Ramp(int samples, int rate = 48000) =>
        AudioClip.Create("ramp", samples, 1, rate, (f, _) => f / (float)samples);

    public static AudioClip Constant(float value, int samples, int rate = 48000, int channels = 1) =>
        AudioClip.Create($"dc{value}", samples, channels, rate, (_, _) => value);

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    public static int PeakBin(ReadOnlySpan<float> spectrum)
    {
        var best = 0;
        for (var i = 1; i < spectrum.Length; i++)
            if (spectrum[i] > spectrum[best]) best = i;
        return best;
    }
}

/// <summary>A headless world with one source, with or without an audio system; the tap keeps the device's output.</summary>
internal sealed class AudioRig
{
    public AudioRig(bool withDevice, int deviceRate = 48000)
    {
        Host = new HeadlessHost();
        if (withDevice)
        {
            System = AudioSystem.InstallHeadless(Host.World, deviceRate);
            ((NullAudioDevice)System.Device).Tap = (buffer, frames) =>
            {
                for (var i = 0; i < frames * 2; i++) Output.Add(buffer[i]);
            };
        }
        Source = Host.World.CreateObject("speaker").AddComponent<AudioSource>();
    }

    public HeadlessHost Host { get; }
    public AudioSystem? System { get; }
    public AudioSource Source { get; }

    /// <summary>Interleaved stereo frames the device pulled so far.</summary>
    public List<float> Output { get; } = new();

    public float Left(int frame) => Output[frame * 2];
}
