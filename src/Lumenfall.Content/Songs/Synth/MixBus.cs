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

    public MixBus(int length)
    {
        Left = new float[length];
        Right = new float[length];
        ReverbSend = new float[length];
        DelaySend = new float[length];
    }

    public int Length => Left.Length;

    /// <summary>
    /// Adds the <paramref name="count"/> source samples that start at song frame <paramref name="start"/>, only
    /// where they fall inside the window [<paramref name="windowFrom"/>, <paramref name="windowFrom"/> + the
    /// length of <paramref name="pump"/>): the mix is summed in windows side by side, and a note that spans two
    /// windows is added in two pieces. <paramref name="pump"/> is the kick's pump over the window: 1 where nothing
    /// ducks, down to 0 right on a kick.
    /// </summary>
    public void Write(in ChannelSettings ch, long start, float[] sourceLeft, float[] sourceRight, int count, float velocity,
        int windowFrom, ReadOnlySpan<float> pump)
    {
        // Equal-power pan so a voice keeps its loudness wherever it is placed.
        var angle = (ch.Pan + 1.0) * Math.PI / 4.0;
        var gl = (float)(Math.Cos(angle) * Math.Sqrt(2.0)) * ch.Gain * velocity;
        var gr = (float)(Math.Sin(angle) * Math.Sqrt(2.0)) * ch.Gain * velocity;
        var from = (int)Math.Max(Math.Max(0, windowFrom), start);
        var end = (int)Math.Min(Math.Min(Length, windowFrom + pump.Length), start + count);
        if (end <= from) return;
        var offset = (int)(from - start);
        var n = end - from;
        // Every voice passes through here, so it runs on whole vectors; each lane does the same float operations
        // in the same order as the scalar tail, so the result does not depend on the machine's vector width.
        var srcL = sourceLeft.AsSpan(offset, n);
        var srcR = sourceRight.AsSpan(offset, n);
        var dstL = Left.AsSpan(from, n);
        var dstR = Right.AsSpan(from, n);
        var rev = ReverbSend.AsSpan(from, n);
        var del = DelaySend.AsSpan(from, n);
        pump = pump.Slice(from - windowFrom, n);
        var duck = ch.Duck;
        var revSend = ch.ReverbSend * 0.5f;
        var delSend = ch.DelaySend * 0.5f;
        var width = System.Numerics.Vector<float>.Count;
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var vgl = new System.Numerics.Vector<float>(gl);
            var vgr = new System.Numerics.Vector<float>(gr);
            var vduck = new System.Numerics.Vector<float>(duck);
            var one = System.Numerics.Vector<float>.One;
            var vrev = new System.Numerics.Vector<float>(revSend);
            var vdel = new System.Numerics.Vector<float>(delSend);
            for (; i <= n - width; i += width)
            {
                var g = duck > 0 ? one - vduck * (one - new System.Numerics.Vector<float>(pump[i..])) : one;
                var l = new System.Numerics.Vector<float>(srcL[i..]) * vgl * g;
                var r = new System.Numerics.Vector<float>(srcR[i..]) * vgr * g;
                (new System.Numerics.Vector<float>(dstL[i..]) + l).CopyTo(dstL[i..]);
                (new System.Numerics.Vector<float>(dstR[i..]) + r).CopyTo(dstR[i..]);
                var sum = l + r;
                if (revSend != 0) (new System.Numerics.Vector<float>(rev[i..]) + sum * vrev).CopyTo(rev[i..]);
                if (delSend != 0) (new System.Numerics.Vector<float>(del[i..]) + sum * vdel).CopyTo(del[i..]);
            }
        }
        for (; i < n; i++)
        {
            var g = duck > 0 ? 1f - duck * (1f - pump[i]) : 1f;
            var l = srcL[i] * gl * g;
            var r = srcR[i] * gr * g;
            dstL[i] += l;
            dstR[i] += r;
            var sum = l + r;
            if (revSend != 0) rev[i] += sum * revSend;
            if (delSend != 0) del[i] += sum * delSend;
        }
    }
}

/// <summary>A voice renders one note into these before it is mixed; one pair per worker.</summary>
internal sealed class Scratch(int length)
{
    public readonly float[] Left = new float[length];
    public readonly float[] Right = new float[length];
}
