namespace Lumenfall.Engine;

/// <summary>Receives every buffer a <see cref="NullAudioDevice"/> pulls, on the thread that pulled it.</summary>
public delegate void AudioTap(ReadOnlySpan<float> interleaved, int frames);

/// <summary>
/// A device with no sound card. Scripted, it renders exactly the world's frame time at the start of each frame
/// (carrying the fraction of a frame), so play positions in a headless run move as they would on a device.
/// Real-time, it pulls the mixer from its own thread at the pace of the monotonic clock.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly World? world;
    private readonly int periodFrames;
    private readonly float[] buffer;
    private IAudioRenderer? renderer;
    private long framesConsumed;
    private double carry;
    private Thread? thread;
    private ManualResetEventSlim? stopSignal;
    private volatile bool running;

    private NullAudioDevice(World? world, int sampleRate, int channels, int periodFrames)
    {
        if (sampleRate < 8000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (periodFrames < 16) throw new ArgumentOutOfRangeException(nameof(periodFrames));
        this.world = world;
        SampleRate = sampleRate;
        Channels = channels;
        this.periodFrames = periodFrames;
        buffer = new float[periodFrames * channels];
    }

    /// <summary>A device that renders each frame's unscaled time when <paramref name="world"/> starts the frame.</summary>
    public static NullAudioDevice Scripted(World world, int sampleRate = 48_000, int channels = 2, int periodFrames = 1024)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new NullAudioDevice(world, sampleRate, channels, periodFrames);
    }

    /// <summary>A device that pulls on its own thread at real time, one period of <paramref name="periodFrames"/> at a time.</summary>
    public static NullAudioDevice RealTime(int sampleRate = 48_000, int channels = 2, int periodFrames = 480) =>
        new(null, sampleRate, channels, periodFrames);

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesConsumed => Interlocked.Read(ref framesConsumed);

    /// <summary>Nothing is heard, so the only delay is the period the real-time thread renders ahead.</summary>
    public double LatencySeconds => world is null ? periodFrames / (double)SampleRate : 0.0;

    public bool IsRunning => running;

    /// <summary>Sees every pulled buffer; tests use it to hear what the mixer made.</summary>
    public AudioTap? Tap { get; set; }

    public void Start(IAudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.SampleRate != SampleRate || renderer.Channels != Channels)
            throw new ArgumentException($"the renderer makes {renderer.Channels} ch at {renderer.SampleRate} Hz, the device plays {Channels} ch at {SampleRate} Hz", nameof(renderer));
        Stop();
        this.renderer = renderer;
        running = true;
        carry = 0;
        if (world is not null)
        {
            world.FrameStarted += OnFrameStarted;
            return;
        }
        stopSignal = new ManualResetEventSlim(false);
        thread = new Thread(RunRealTime) { IsBackground = true, Name = "Null audio device" };
        thread.Start();
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        if (world is not null) world.FrameStarted -= OnFrameStarted;
        if (thread is not null)
        {
            stopSignal!.Set();
            thread.Join();
            thread = null;
            stopSignal.Dispose();
            stopSignal = null;
        }
    }

    /// <summary>Pulls <paramref name="frames"/> frames now, on the calling thread.</summary>
    public void Pump(long frames)
    {
        var r = renderer;
        if (r is null || !running) return;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, periodFrames);
            var span = buffer.AsSpan(0, n * Channels);
            r.Render(span, n);
            Tap?.Invoke(span, n);
            Interlocked.Add(ref framesConsumed, n);
            frames -= n;
        }
    }

    private void OnFrameStarted(World w)
    {
        carry += (double)w.Time.UnscaledDeltaTime * SampleRate;
        var whole = (long)carry;
        carry -= whole;
        Pump(whole);
    }

    private void RunRealTime()
    {
        var startSeconds = MonotonicClock.Seconds;
        long pulled = 0;
        var wait = TimeSpan.FromSeconds(periodFrames / (double)SampleRate / 2);
        while (running)
        {
            // Stay one period ahead of the clock, as a real device's buffer would.
            var due = (long)((MonotonicClock.Seconds - startSeconds) * SampleRate) + periodFrames;
            // After a stall (a debugger, a suspended process) skip ahead instead of rendering seconds at once.
            if (due - pulled > SampleRate) pulled = due - SampleRate;
            if (due - pulled >= periodFrames)
            {
                var n = (due - pulled) / periodFrames * periodFrames;
                Pump(n);
                pulled += n;
            }
            stopSignal!.Wait(wait);
        }
    }

    public void Dispose() => Stop();
}
