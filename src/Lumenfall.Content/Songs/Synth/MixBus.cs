namespace Lumenfall.Content.Songs.Synth;

/// <summary>How one instrument sits in the mix.</summary>
internal readonly record struct ChannelSettings(float Gain, float Pan, float ReverbSend, float DelaySend, float Duck);

/// <summary>
/// The song's stereo sum plus the reverb and delay sends; every voice adds straight into these arrays, so a
/// song costs a handful of full-length buffers however many instruments it uses.
/// </summary>
internal sealed class MixBus
{
    public readonly float[] Left;
    public readonly float[] Right;
    public readonly float[] ReverbSend;
    public readonly float[] DelaySend;
    /// <summary>The kick's pump: 1 where nothing ducks, down to 0 right on a kick.</summary>
    public readonly float[] Pump;

    public readonly float[] ScratchLeft;
    public readonly float[] ScratchRight;

    public MixBus(int length, int scratchLength)
    {
        Left = new float[length];
        Right = new float[length];
        ReverbSend = new float[length];
        DelaySend = new float[length];
        Pump = new float[length];
        Array.Fill(Pump, 1f);
        ScratchLeft = new float[scratchLength];
        ScratchRight = new float[scratchLength];
    }

    public int Length => Left.Length;

    /// <summary>Adds the first <paramref name="count"/> scratch samples at <paramref name="start"/>.</summary>
    public void Write(in ChannelSettings ch, long start, int count, float velocity) =>
        Write(ch, start, ScratchLeft, ScratchRight, count, velocity);

    public void Write(in ChannelSettings ch, long start, float[] sourceLeft, float[] sourceRight, int count, float velocity)
    {
        // Equal-power pan so a voice keeps its loudness wherever it is placed.
        var angle = (ch.Pan + 1.0) * Math.PI / 4.0;
        var gl = (float)(Math.Cos(angle) * Math.Sqrt(2.0)) * ch.Gain * velocity;
        var gr = (float)(Math.Sin(angle) * Math.Sqrt(2.0)) * ch.Gain * velocity;
        var end = (int)Math.Min(Length, start + count);
        var duck = ch.Duck;
        for (var i = (int)Math.Max(0, start); i < end; i++)
        {
            var j = (int)(i - start);
            var g = duck > 0 ? 1f - duck * (1f - Pump[i]) : 1f;
            var l = sourceLeft[j] * gl * g;
            var r = sourceRight[j] * gr * g;
            Left[i] += l;
            Right[i] += r;
            var mono = (l + r) * 0.5f;
            ReverbSend[i] += mono * ch.ReverbSend;
            DelaySend[i] += mono * ch.DelaySend;
        }
    }

    public void ClearScratch(int count)
    {
        Array.Clear(ScratchLeft, 0, count);
        Array.Clear(ScratchRight, 0, count);
    }
}
