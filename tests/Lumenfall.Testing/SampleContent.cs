/*
 * Generates a playable level for two songs from one plan, so both share the same track and differ
 * mainly in name and icon shade. Write is the entry point: it stores the files of each song, then
 * the ball templates and tables, and collects an address for each file so that the catalogue saved
 * last can list them. Private helpers build the level and the balls as JSON trees. Those trees
 * refer to assets by address and to nodes by path, so a renamed address or node has to change at
 * both ends.
 */
using System.Text.Json.Nodes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Testing;

/// <summary>
/// Writes a small hand-made content folder as the content builder lays it out: catalogue, a straight level map
/// with notes and the optional enemy, gap and revive points a rule needs, ball templates, beat map, song audio and
/// the built-in configuration texts. Tests and benchmarks run the whole game over it.
/// </summary>
public static class SampleContent
{
    public const string SONG = "runtest";
    public const string GUIDE = "CoffinDanceMeme";

    /// <summary>
    /// Returns the folder it filled, a new uniquely named temp folder when none is given, so runs
    /// don't collide. Deleting it is left to the caller; a given folder keeps the other files it
    /// already holds.
    /// </summary>
    public static string Write(SampleLevelPlan plan, string? folder = null, Action<JsonObject>? tweakTables = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "lumenfall-sample-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var assets = new List<(string Address, string File)>();
        // Writes the bytes under the folder and records the address for the catalogue.
        // WriteAllBytes does not create missing folders, so the parent of a nested path such as
        // "levels/runtest.prefab" is made first.
        void Put(string address, string file, byte[] bytes)
        {
            var full = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            assets.Add((address, file));
        }

        foreach (var song in new[] { SONG, GUIDE })
        {
            var audioAddress = "Assets/_Resources/Music/" + song + ".wav";
            var map = new BeatMap(song, 8000, audioAddress);
            var beats = map.AddTrack("beat");
            // The level's forwardSpeed is 10, so Length / 10 is the run in seconds. A beat every
            // half second is 4000 samples at 8000 a second: a Length of 100 gives 10 s and 20
            // beats, the last at sample 76000.
            for (var i = 0; i * 0.5f < plan.Length / 10f; i++) beats.Add(i * 4000, i * 4000);
            Put(BeatAddress(song), "levels/" + song + ".beatmap.json", System.Text.Encoding.UTF8.GetBytes(BeatMapJson.Write(map)));
            Put(audioAddress, "music/" + song + ".wav", WavCodec.Encode(Tone(plan.Length / 10f + 4f)));
            Put(AssetUtility.GetLevelMapPath(song), "levels/" + song + ".prefab", System.Text.Encoding.UTF8.GetBytes(Level(song, plan)));
            // The song list's preview (a second of the tone) and icon (a plain square of the song's own shade).
            Put(AssetUtility.GetMusicClipPath(song), "previews/" + song + ".wav", WavCodec.Encode(Tone(1f, song + "_preview")));
            Put(AssetUtility.GetMusicIconPath(song), "icons/" + song + ".png", Icon(song == SONG ? (byte)200 : (byte)90));
        }
        Put("Assets/_Resources/Role/1/Main.prefab", "roles/main.prefab", System.Text.Encoding.UTF8.GetBytes(BallTemplate("Ball", "Ball")));
        Put("Assets/_Resources/Role/1/Sub.prefab", "roles/sub.prefab", System.Text.Encoding.UTF8.GetBytes(BallTemplate("SubBall", "SubBall")));

        var tables = new JsonObject
        {
            ["datatable_level"] = new JsonObject
            {
                ["1"] = LevelRecord(1, SONG, "Lumenfall1"),
                ["2"] = LevelRecord(2, GUIDE, "Lumenfall2"),
            },
            ["GameConst"] = new JsonObject
            {
                ["id"] = 1, ["ConverTimeForward"] = 1.0, ["InputScale"] = 0.6, ["SlideSpeed"] = 8.0,
                ["ScoreSingle"] = 1.0, ["IntHP"] = 3, ["ReviveHP"] = 1, ["InvincibleTime"] = 3.0,
            },
            ["GameCacheDataSettings"] = new JsonObject
            {
                ["GuideMusicName"] = GUIDE,
                ["Roles"] = new JsonArray(new JsonObject
                {
                    ["Name"] = "1", ["Main"] = "Assets/_Resources/Role/1/Main.prefab", ["Sub"] = "Assets/_Resources/Role/1/Sub.prefab",
                    ["UnlockType"] = "None", ["RoleAttributeType"] = "None", ["HP"] = 0,
                }),
            },
        };
        // The hook runs before the tables are serialised, so it can change, add or remove whole
        // tables, and the loop below writes whatever is left. To drop a table, remove its key: a
        // null value would fail at ToJsonString.
        tweakTables?.Invoke(tables);
        foreach (var (name, node) in tables)
        {
            Put(AssetUtility.GetDateTablePath(name), "tables/" + name + ".json", System.Text.Encoding.UTF8.GetBytes(node!.ToJsonString()));
        }
        // Has to come after the last Put, since only assets already in the list reach the
        // catalogue.
        ContentCatalogue.Build(folder, 1, assets).Save(folder);
        return folder;
    }

    /// <summary>
    /// Shared by Write, which stores the beat map under this address, and Level, whose GameMap
    /// points to it; the two must agree for the map to be found.
    /// </summary>
    public static string BeatAddress(string song) => "Assets/_Resources/Level/Map/" + song + ".beatmap";

    private static JsonObject LevelRecord(int id, string path, string scene) => new()
    {
        ["id"] = id, ["group"] = 1, ["musicName"] = path, ["artName"] = "Test", ["musicPath"] = path, ["headSprite"] = path,
        ["scene"] = scene, ["ConverCoinsPercent"] = 0.5, ["difficultyType"] = 0, ["gold"] = 0, ["ad"] = 0,
        ["musicUnlockType"] = 0, ["labelType"] = 0, ["newSortId"] = id, ["speedAdd"] = new JsonArray(0.0, 0.2, 0.4),
    };

    private static byte[] Icon(byte shade)
    {
        const int SIZE = 8;
        var rgba = new byte[SIZE * SIZE * 4];
        // Four bytes a pixel, red, green, blue and opaque alpha: shade 200 gives (200, 40, 55) and
        // 90 gives (90, 40, 165), so the two songs' icons can be told apart.
        for (var i = 0; i < SIZE * SIZE; i++) (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (shade, 40, (byte)(255 - shade), 255);
        return Lumenfall.Content.Build.Png.Encode(SIZE, SIZE, rgba);
    }

    private static AudioClip Tone(float seconds, string name = SONG)
    {
        const int RATE = 8000;
        // Truncates to whole samples: 1 s makes 8000. RATE must equal the rate given to the
        // BeatMap, or the beats drift from the audio.
        var n = (int)(seconds * RATE);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = 0.1f * MathF.Sin(2f * MathF.PI * 220f * i / RATE);
        return new AudioClip(name, data, 1, RATE);
    }

    /// <summary>
    /// Builds a new array on each call because a JsonNode can have only one parent; adding a shared
    /// one to a second object throws.
    /// </summary>
    private static JsonArray Vec(float x, float y, float z) => new(x, y, z);

    private static JsonObject Node(string name, float x, float y, float z, int layer = 0, JsonArray? components = null, JsonArray? children = null)
    {
        var n = new JsonObject { ["name"] = name, ["position"] = Vec(x, y, z) };
        if (layer != 0) n["layer"] = layer;
        if (components is not null) n["components"] = components;
        if (children is not null) n["children"] = children;
        return n;
    }

    private static JsonObject Comp(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    private static JsonObject Box(float x, float y, float z) => Comp("BoxCollider", new JsonObject { ["Size"] = Vec(x, y, z) });

    private static JsonObject Named(string name, params JsonNode[] children) => new() { ["name"] = name, ["children"] = new JsonArray(children) };

    private static string Level(string song, SampleLevelPlan plan)
    {
        var tiles = new JsonArray();
        for (var z = 0f; z < plan.Length; z += 2f)
        {
            // Both ends of the gap are inclusive: 20 to 24 drops the tiles at 20, 22 and 24. This
            // comes before the revive check, so a revive point inside the gap gets no tile.
            if (z >= plan.GapFrom && z <= plan.GapTo) continue;
            // An exact float match works because z takes only the even values 0, 2, 4 and so on; a
            // revive point at 7 would match no tile.
            var revive = Array.IndexOf(plan.RevivesAt, z) >= 0;
            var tile = revive ? Comp("Tile", new JsonObject { ["revivePos"] = "Center" }) : Comp("Tile");
            tiles.Add(Node("T" + z, 0, 0, z, 0, new JsonArray(tile, Box(1.5f, 0.5f, 2f))));
        }
        var notes = new JsonArray();
        for (var i = 0; i < plan.Notes; i++)
        {
            // Notes stand at 5, 9, 13 and so on, up to the count asked for and regardless of
            // Length, so 10 notes reach 41 and need a track longer than that.
            var z = 5f + 4f * i;
            notes.Add(Node("N" + z, 0, 0.5f, z, GameLayers.PICKABLE, new JsonArray(Comp("Pickable"), Box(0.5f, 0.5f, 0.5f)),
                new JsonArray(Named("Node1", Named("Pickable", new JsonObject { ["name"] = "Art" }, new JsonObject { ["name"] = "Effect" })),
                    new JsonObject { ["name"] = "Coins" }, new JsonObject { ["name"] = "Particle01" })));
        }
        var enemies = new JsonArray();
        // A negative EnemyZ means no enemy; zero is a real position.
        if (plan.EnemyZ >= 0)
            enemies.Add(Node("E" + plan.EnemyZ, plan.EnemyX, 0.5f, plan.EnemyZ, GameLayers.ENEMY, new JsonArray(Comp("Enemy"), Box(0.5f, 0.5f, 0.5f)),
                new JsonArray(new JsonObject { ["name"] = "Node1" }, new JsonObject { ["name"] = "Coins" }, new JsonObject { ["name"] = "Particle01" })));
        var finish = Node("Finish", 0, 0.5f, plan.Length, 0, new JsonArray(Comp("Finish"), Box(4f, 2f, 0.5f)),
            new JsonArray(
                Named("Node1", Named("FinalTile", new JsonObject { ["name"] = "Animation", ["components"] = new JsonArray(Comp("Animator")) }), new JsonObject { ["name"] = "Trans" }),
                new JsonObject { ["name"] = "CameraSwitch" }, new JsonObject { ["name"] = "CameraSwitchIfinite" }));
        // Past the finish the run goes on until the settlement opens: a long runway keeps the ball rolling.
        for (var z = plan.Length; z < plan.Length + 80f; z += 2f)
            tiles.Add(Node("R" + z, 0, 0, z, 0, new JsonArray(Comp("Tile"), Box(1.5f, 0.5f, 2f))));
        var root = new JsonObject
        {
            ["format"] = 1,
            ["root"] = new JsonObject
            {
                ["name"] = song,
                ["components"] = new JsonArray(Comp("GameMap", new JsonObject { ["beatMap"] = BeatAddress(song), ["forwardSpeed"] = 10 })),
                ["children"] = new JsonArray(
                    new JsonObject { ["name"] = "Tiles", ["children"] = tiles },
                    new JsonObject { ["name"] = "Notes", ["children"] = notes },
                    new JsonObject { ["name"] = "Enemies", ["children"] = enemies },
                    new JsonObject { ["name"] = "Gates", ["children"] = new JsonArray(finish) }),
            },
        };
        return root.ToJsonString();
    }

    /// <summary>A ball as its role template lays it out: body, crash effect, invincibility aura, model and role objects.</summary>
    private static string BallTemplate(string name, string type)
    {
        // A leaf gets no children key at all, whereas Named would write an empty array.
        JsonObject Child(string n, params JsonNode[] children) => children.Length == 0 ? new JsonObject { ["name"] = n } : Named(n, children);
        // The $ref values are paths from this root, so "Model/Node" has to match the nesting of
        // the children below.
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(
                Comp("SphereCollider", new JsonObject { ["Radius"] = 0.25 }),
                Comp(type, new JsonObject { ["ballModelObj"] = new JsonObject { ["$ref"] = "Model" }, ["ballRoleObj"] = new JsonObject { ["$ref"] = "Model/Node" } })),
            ["children"] = new JsonArray(
                Child("Model", Child("Node", Child("Ball01", Child("Ball"), Child("Effect")))),
                Named("Invincible", new JsonObject { ["name"] = "Animation", ["components"] = new JsonArray(Comp("Animator")) }),
                Named("Hit", new JsonObject { ["name"] = "Animation", ["components"] = new JsonArray(Comp("Animator")) })),
        };
        return new JsonObject { ["format"] = 1, ["root"] = root }.ToJsonString();
    }
}
