using Lumenfall.Content.Build;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Gameplay.Editor;

namespace Lumenfall.Content.Levels;

/// <summary>
/// The scene "TestScene": one song's built level map played in the editor's controller, read from the content
/// folder's files each time the scene loads, so a designer who edits the level file sees the change on REPLAY. A
/// file that cannot be read leaves the scene open with the reason on screen.
/// </summary>
public static class EditorScene
{
    private const int BUILD_INDEX = 95;
    private const string BEAT_TRACK = "beat";

    /// <summary>Registers the scene for <paramref name="song"/> (a song id or level number; the first song of the table when null).</summary>
    public static void Register(World world, string contentFolder, string? song = null)
    {
        var id = song is null ? LevelTable.Records()[0].musicPath : SongId(song) ?? song;
        // Once, not per load: what the designer tunes in the fields stays through REPLAY, as the game's constants do.
        GameConst.SlideSpeed = GameConstTable.SLIDE_SPEED;
        GameConst.InputScale = GameConstTable.INPUT_SCALE;
        GameConst.ConverTimeForward = GameConstTable.CONVER_TIME_FORWARD;
        world.Scenes.Register(GameControllerForEditor.SCENE_NAME, BUILD_INDEX, scene => Build(scene, contentFolder, id));
    }

    /// <summary>The songs the table knows, for a clear answer to an id that is not one of them.</summary>
    public static bool IsSong(string song) => SongId(song) is not null;

    /// <summary>The song id (the table's musicPath) that <paramref name="song"/> names, by id or by level number, ignoring case.</summary>
    public static string? SongId(string song) =>
        LevelTable.Records().FirstOrDefault(r => string.Equals(r.musicPath, song, StringComparison.OrdinalIgnoreCase) || r.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == song)?.musicPath;

    private static IEnumerable<float>? Build(Scene scene, string folder, string song)
    {
        var world = scene.World;
        GameLayers.Define(world.Physics.Layers);

        var ctrlGo = scene.CreateObject("GameControllerForEditor");
        ctrlGo.SetActive(false);
        var ctrl = ctrlGo.AddComponent<GameControllerForEditor>();
        ctrl.DragInput = scene.CreateObject("Input").AddComponent<InputController>();
        var rig = LevelRig.Build(scene);
        ctrl.railway = rig.Railway;
        ctrl.camera = rig.Camera;
        ctrl.SceneCamera = rig.SceneCamera;
        var musicGo = scene.CreateObject("Music");
        var player = musicGo.AddComponent<MusicPlayer>();
        player.Source = musicGo.AddComponent<AudioSource>();
        ctrl.mplayer = player;
        ctrl.jumpMaterial = new Material("Jump");
        var look1 = scene.CreateObject("Look1");
        var look2 = scene.CreateObject("Look2");
        ctrl.t1.Add(look1);
        ctrl.t2.Add(look2);
        scene.CreateObject("PostVolume").AddComponent<PostProcessVolume>();
        yield return 0.3f;

        try
        {
            Load(scene, folder, song, ctrl);
            var theme = ThemeLibrary.IndexOfScene(LevelTable.Record(song).scene);
            LevelDresser.Dress(scene, theme);
            look2.SetActive(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuildException or BeatMapFormatException or AudioFormatException or FormatException or InvalidOperationException)
        {
            ctrl.LoadError = e.Message;
            Log.Error("test scene: level " + song + " could not be loaded: " + e.Message);
        }
        ctrlGo.SetActive(true);
        yield return 1f;
    }

    private static void Load(Scene scene, string folder, string song, GameControllerForEditor ctrl)
    {
        var catalogue = ReadCatalogue(folder);
        var registry = ContentTypes.CreateRegistry();
        var options = new TemplateOptions { ResolveAsset = (address, type) => ResolveAsset(folder, catalogue, address, type) };
        var map = Instantiate(scene, folder, catalogue, ContentBuilder.LevelMapAddress(song), registry, options).GetComponent<GameMap>()
            ?? throw new ContentBuildException($"the level map of {song} has no GameMap at its root");
        ctrl.map = map;
        var skin = SettingsTable.Skins[0].Name;
        ctrl.mainBall = Instantiate(scene, folder, catalogue, SettingsTable.MainAddress(skin), registry, options).GetComponent<Ball>()
            ?? throw new ContentBuildException($"skin {skin} has no Ball");
        ctrl.subBall = Instantiate(scene, folder, catalogue, SettingsTable.SubAddress(skin), registry, options).GetComponent<SubBall>()
            ?? throw new ContentBuildException($"skin {skin} has no SubBall");

        var beatsAddress = string.IsNullOrEmpty(map.beatMap) ? ContentBuilder.BeatMapAddress(song) : map.beatMap;
        var (beatsPath, _) = Resolve(folder, catalogue, beatsAddress);
        var beats = BeatMapJson.Read(File.ReadAllText(beatsPath), beatsAddress);
        var (audioPath, audioFile) = Resolve(folder, catalogue, beats.AudioAddress);
        if (!AudioDecoder.TryDecode(File.ReadAllBytes(audioPath), audioFile, out var clip, out var error) || clip is null)
            throw new ContentBuildException($"{audioFile}: {error}");
        ctrl.beatMap = beats;
        BeatMapRegistry.Of(scene.World).Register(beats);
        ctrl.mplayer!.LoadSong(beats, clip, 0, false);

        var guides = scene.CreateObject("EditorRhythmLine").AddComponent<EditorRhythmLine>();
        guides.Song = beats;
        guides.Speed = map.forwardSpeed;
        guides.cur = ctrl.mainBall.Transform;
        // The generated maps open with their sections; the beats are what a designer places elements on, and their
        // integers are beat numbers, not the codes a hand-made guide track carries.
        if (beats.GetTrack(BEAT_TRACK) is not null)
        {
            guides.TrackName = BEAT_TRACK;
            guides.ReadPayloadCodes = false;
        }
    }

    private static object? ResolveAsset(string folder, ContentCatalogue catalogue, string address, Type type)
    {
        if (type != typeof(AudioClip) || !catalogue.TryGet(address, out _)) return null;
        var (path, file) = Resolve(folder, catalogue, address);
        return AudioDecoder.TryDecode(File.ReadAllBytes(path), file, out var clip, out _) ? clip : null;
    }

    private static ContentCatalogue ReadCatalogue(string folder)
    {
        var path = Path.Combine(folder, ContentCatalogue.FILE_NAME);
        if (!File.Exists(path)) throw new ContentBuildException($"{path} is missing: build the content first");
        return ContentCatalogue.Parse(File.ReadAllBytes(path), out _);
    }

    /// <summary>The file behind <paramref name="address"/> in the content folder, never outside it.</summary>
    private static (string Path, string File) Resolve(string folder, ContentCatalogue catalogue, string address)
    {
        if (!catalogue.TryGet(address, out var entry)) throw new ContentBuildException($"{address} is not in the content catalogue");
        if (!ContentCatalogue.IsSafeRelativePath(entry.File)) throw new ContentBuildException($"{address} points outside the content folder");
        var path = Path.Combine(folder, entry.File);
        if (!File.Exists(path)) throw new ContentBuildException($"{entry.File} is missing from the content folder");
        return (path, entry.File);
    }

    private static GameObject Instantiate(Scene scene, string folder, ContentCatalogue catalogue, string address, ComponentTypeRegistry registry, TemplateOptions options)
    {
        var (path, file) = Resolve(folder, catalogue, address);
        var result = TemplateSerializer.Load(File.ReadAllBytes(path), registry, options);
        if (!result.Ok) throw new ContentBuildException($"{file} cannot be read: {string.Join("; ", result.Problems)}");
        var root = result.Template!.Instantiate(scene.World);
        scene.Add(root);
        return root;
    }
}
