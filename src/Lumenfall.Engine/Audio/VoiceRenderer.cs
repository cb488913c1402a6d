namespace Lumenfall.Engine;

/// <summary>
/// Steps one play position through a clip and, when given an output, mixes the clip into it. Positions are
/// 32.32 fixed-point frames of the clip, so a seek lands exactly on a sample and pitch 1 at the clip's own rate
/// never drifts, however long the song.
/// </summary>
internal static class VoiceRenderer
{
    public const int FRACTION_BITS = 32;
    public const long ONE = 1L << FRACTION_BITS;
    private const float FRACTION_SCALE = 1f / ONE;

    /// <summary>Fixed-point clip frames per output frame.</summary>
    public static long Step(float pitch, int clipRate, int outputRate) =>
        (long)Math.Round((double)pitch * clipRate / outputRate * ONE);

    /// <summary>
    /// Advances <paramref name="position"/> by <paramref name="frames"/> output frames, adding the clip × <paramref name="gain"/>
    /// to <paramref name="output"/> unless it is empty. Returns true when a clip that does not loop ran out.
    /// </summary>
    public static bool Render(AudioClip clip, ref long position, long step, bool loop, float gain, Span<float> output, int outChannels, int frames)
    {
        var samples = clip.Samples;
        if (samples == 0) return true;
        var end = (long)samples << FRACTION_BITS;
        if (output.IsEmpty || gain == 0f) return Skip(ref position, step, loop, end, frames);

        var data = clip.RawData;
        var ch = clip.Channels;
        var pos = position;
        for (var i = 0; i < frames; i++)
        {
            if (pos >= end)
            {
                if (!loop)
                {
                    position = pos;
                    return true;
                }
                pos %= end;
            }
            var idx = (int)(pos >> FRACTION_BITS);
            var frac = (uint)pos * FRACTION_SCALE;
            var next = idx + 1;
            if (next >= samples) next = loop ? 0 : idx;
            var o = i * outChannels;
            if (ch == 1)
            {
                var a = data[idx];
                var v = (a + (data[next] - a) * frac) * gain;
                for (var c = 0; c < outChannels; c++) output[o + c] += v;
            }
            else if (outChannels == 1)
            {
                var a = (data[idx * ch] + data[idx * ch + 1]) * 0.5f;
                var b = (data[next * ch] + data[next * ch + 1]) * 0.5f;
                output[o] += (a + (b - a) * frac) * gain;
            }
            else
            {
                var ia = idx * ch;
                var ib = next * ch;
                for (var c = 0; c < outChannels; c++)
                {
                    var sc = c % ch;
                    var a = data[ia + sc];
                    output[o + c] += (a + (data[ib + sc] - a) * frac) * gain;
                }
            }
            pos += step;
        }
        position = pos;
        if (pos >= end && !loop) return true;
        if (pos >= end) position = pos % end;
        return false;
    }

    private static bool Skip(ref long position, long step, bool loop, long end, int frames)
    {
        // Same arithmetic as the mixing loop, so a muted source stays on the sample an audible one would be on.
        var pos = position + step * frames;
        if (pos >= end)
        {
            if (!loop)
            {
                position = pos;
                return true;
            }
            pos %= end;
        }
        position = pos;
        return false;
    }
}
