using System.Text;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Notifications;

namespace Lumenfall.Fuzz;

/// <summary>
/// The readers of outside bytes, each wrapped the way the game calls it. A reader may refuse its input in the way
/// it documents (a result with problems, false, its own format exception); anything else that escapes is a fault,
/// and the fuzzer reports it as a crash. The suite replays every crash kept under fuzz/crashes through these same
/// targets.
/// </summary>
public static class FuzzTargets
{
    private static readonly Lazy<ComponentTypeRegistry> registry = new(() => GameBootstrap.CreateTypeRegistry(r => ContentTypes.Register(r)));

    /// <summary>Target names and the reader each one drives.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["level-map"] = LevelMap,
        ["tables"] = Tables,
        ["catalogue"] = Catalogue,
        ["services"] = Services,
        ["notifications"] = Notifications,
        ["wav"] = bytes => Refusing<AudioFormatException>(() => WavCodec.Decode(bytes, "fuzz.wav")),
        ["ogg"] = bytes => Refusing<AudioFormatException>(() => OggVorbisDecoder.Decode(bytes, "fuzz.ogg")),
        ["mp3"] = bytes => Refusing<AudioFormatException>(() => Mp3Decoder.Decode(bytes, "fuzz.mp3")),
    };

    /// <summary>A level map is an object template and names its beat map; both readers see the bytes.</summary>
    private static void LevelMap(byte[] bytes)
    {
        var result = TemplateSerializer.Load(bytes, registry.Value);
        // A template that loads must also instantiate: that is when its field values are applied.
        if (result.Template is { } template)
        {
            var host = new HeadlessHost(new HeadlessHostOptions { FailOnComponentException = false });
            template.Instantiate(host.World);
        }
        Refusing<BeatMapFormatException>(() => BeatMapJson.Read(Text(bytes), "fuzz"));
    }

    /// <summary>The three configuration texts; their readers answer false for anything they cannot use.</summary>
    private static void Tables(byte[] bytes)
    {
        var text = Text(bytes);
        DataCfg.TryParseLevels(text, out _, out _);
        GameCacheDataSettings.TryParse(text, out _, out _);
        GameConst.OnLoaded(text);
    }

    private static void Catalogue(byte[] bytes) => Refusing<InvalidDataException>(() => ContentCatalogue.Parse(bytes, out _));

    private static void Services(byte[] bytes) => ServiceSettings.TryParse(Text(bytes), "fuzz", out _, out _, out _);

    /// <summary>The schedule is read from its file at start and moved on at the first tick out of focus.</summary>
    private static void Notifications(byte[] bytes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumenfall-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, LocalNotificationService.FILE_NAME), bytes);
            var clock = new ManualClock(new DateTime(2026, 3, 14, 12, 0, 0));
            var service = new LocalNotificationService(folder, null, clock, new PlayerNotices());
            service.Tick(clock.Now.AddDays(400), focused: false);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static void Refusing<TRefusal>(Action read) where TRefusal : Exception
    {
        try
        {
            read();
        }
        catch (TRefusal)
        {
            // The reader said no in its own words: what it is for.
        }
    }
}
