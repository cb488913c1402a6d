using System.Reflection;
using NLayer;

namespace Lumenfall.Engine;

/// <summary>
/// Mends a fault of NLayer 3.0.1's layer III decoder. Its table of which short window each spectral line belongs to
/// stops after scale factor band 11, so in band 12 (the top band, about 12-16 kHz at 44.1 kHz) the second and third
/// windows take the first window's subblock gain. LAME's VBR modes use subblock gain; on a -V 2 song the fault
/// cost 81 of 850 frames and brought the whole file to 48 dB against mpg123, against 129 dB with the table whole.
/// The table is private, so it is completed through reflection once the decoder has built it; if a later NLayer
/// renames what it needs, decoding says so instead of quietly decoding wrong.
/// </summary>
internal static class NLayerShortBlockFix
{
    private const BindingFlags PRIVATE = BindingFlags.Instance | BindingFlags.NonPublic;
    private const int SHORT_BANDS = 13;

    private static readonly FieldInfo? layerIIIField = typeof(MpegFrameDecoder).GetField("_layerIIIDecoder", PRIVATE);

    /// <summary>
    /// Completes the window table of <paramref name="decoder"/> when its layer III decoder has built it for
    /// <paramref name="sampleRate"/>; false while it has not been built yet.
    /// </summary>
    public static bool TryApply(MpegFrameDecoder decoder, int sampleRate)
    {
        if (layerIIIField is null) throw Missing("_layerIIIDecoder");
        var layerIII = layerIIIField.GetValue(decoder);
        if (layerIII is null) return false;
        var type = layerIII.GetType();
        var builtFor = type.GetField("_cbLookupSR", PRIVATE)?.GetValue(layerIII) as int? ?? throw Missing("_cbLookupSR");
        if (builtFor != sampleRate) return false;
        var bands = type.GetField("_sfBandIndexS", PRIVATE)?.GetValue(layerIII) as int[] ?? throw Missing("_sfBandIndexS");
        var windows = type.GetField("_cbwLookupS", PRIVATE)?.GetValue(layerIII) as byte[] ?? throw Missing("_cbwLookupS");
        if (bands.Length <= SHORT_BANDS || bands[SHORT_BANDS] * 3 > windows.Length) throw Missing("a short band table of 13 bands");
        var line = 0;
        for (var band = 0; band < SHORT_BANDS; band++)
        {
            var width = bands[band + 1] - bands[band];
            for (var window = 0; window < 3; window++)
            {
                for (var i = 0; i < width; i++) windows[line++] = (byte)window;
            }
        }
        return true;
    }

    private static InvalidOperationException Missing(string what) =>
        new($"the MP3 decoder library has changed: {what} is not where NLayer 3.0.1 keeps it, so its short-block fault cannot be mended");
}
