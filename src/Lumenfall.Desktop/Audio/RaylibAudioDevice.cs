using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Audio;

/// <summary>
/// The sound card through Raylib's audio stream on miniaudio. The stream's callback runs on miniaudio's thread and
/// renders the engine's mixer straight into the device's buffer, one device period at a time, so nothing is queued
/// beyond what the device itself holds. Each callback records an anchor (frames handed over, monotonic time) for
/// the frame clock.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDevicePosition
{
    // The callback is a static function pointer; one stream plays at a time, so it finds its device here.
    private static RaylibAudioDevice? current;

    private readonly int sampleRate;
    private readonly int channels;
    private readonly double latency;
    private AudioStream stream;
    private IAudioRenderer? renderer;
    private float[] scratch = new float[4096];
    private long framesConsumed;
    private long anchorFrames;
    private double anchorSeconds;
    private int callbacks;
    private volatile bool running;
    private bool abandoned;
    private readonly Lock renderGate = new();

    /// <summary>How long closing may wait on the sound system before the game leaves without it.</summary>
    internal static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private RaylibAudioDevice(int sampleRate, int channels, double latency)
    {
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.latency = latency;
    }

    /// <summary>Opens the sound card, or returns null (with a log line) when there is none to open.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate = 48_000, int channels = 2)
    {
        // Small device periods keep the picture and the sound close; the stream is fed by callback, not queued.
        Raylib.SetAudioStreamBufferSizeDefault(512);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device could be opened; the game plays on without sound");
            return null;
        }
        // miniaudio does not report its latency through Raylib; its low-latency profile holds about three 10 ms periods.
        return new RaylibAudioDevice(sampleRate, channels, 0.030);
    }

    public int SampleRate => sampleRate;
    public int Channels => channels;
    public long FramesConsumed => Interlocked.Read(ref framesConsumed);
    public double LatencySeconds => latency;
    public bool IsRunning => running;

    /// <summary>Callbacks so far; zero after start means the device is not pulling.</summary>
    public int Callbacks => Volatile.Read(ref callbacks);

    public bool TryGetAnchor(out long frames, out double seconds)
    {
        lock (renderGate)
        {
            frames = anchorFrames;
            seconds = anchorSeconds;
            return callbacks > 0;
        }
    }

    public void Start(IAudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.SampleRate != sampleRate || renderer.Channels != channels)
            throw new ArgumentException($"the renderer makes {renderer.Channels} ch at {renderer.SampleRate} Hz, the device plays {channels} ch at {sampleRate} Hz", nameof(renderer));
        Stop();
        this.renderer = renderer;
        current = this;
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        Raylib.SetAudioStreamCallback(stream, &Callback);
        running = true;
        Raylib.PlayAudioStream(stream);
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        var s = stream;
        // The unload takes miniaudio's lock, so no callback is still inside the renderer afterwards.
        if (!Bounded("stopping the stream", () =>
        {
            Raylib.StopAudioStream(s);
            Raylib.UnloadAudioStream(s);
        }))
            abandoned = true;
        lock (renderGate) renderer = null;
        stream = default;
        if (ReferenceEquals(current, this)) current = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(void* buffer, uint frames) => current?.Fill((float*)buffer, (int)frames);

    private void Fill(float* buffer, int frames)
    {
        // The moment the device asked: rendering the mix takes a varying while (longer on a busy machine), and an
        // anchor stamped after it carried that wobble into the frame clock.
        var asked = MonotonicClock.Seconds;
        var samples = frames * channels;
        var output = new Span<float>(buffer, samples);
        lock (renderGate)
        {
            var r = renderer;
            if (r is null || !running)
            {
                output.Clear();
                return;
            }
            if (scratch.Length < samples) scratch = new float[samples * 2];
            var span = scratch.AsSpan(0, samples);
            try
            {
                r.Render(span, frames);
            }
            catch (Exception ex)
            {
                // A failing mixer must not take the audio thread down; the frame goes out silent.
                span.Clear();
                Log.Error($"audio render failed: {ex.Message}");
            }
            span.CopyTo(output);
            anchorFrames = framesConsumed;
            anchorSeconds = asked;
            Interlocked.Add(ref framesConsumed, frames);
            callbacks++;
        }
    }

    public void Dispose()
    {
        Stop();
        if (abandoned) return;
        Bounded("closing the device", static () =>
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        });
    }

    /// <summary>
    /// Runs a call into the sound system that waits on its thread. A sound server that went away while the game ran
    /// (restarted, killed) leaves that thread stuck, and the wait would keep the game from ever closing; after
    /// <see cref="CloseTimeout"/> the game goes on without it, and the process exit takes the thread along.
    /// </summary>
    private static bool Bounded(string what, Action call)
    {
        var thread = new Thread(() => call()) { IsBackground = true, Name = "sound shutdown" };
        thread.Start();
        if (thread.Join(CloseTimeout)) return true;
        Log.Warning($"the sound system did not answer while {what}; the game closes without it");
        return false;
    }
}
