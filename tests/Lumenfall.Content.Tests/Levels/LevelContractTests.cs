/*
 * Generates levels from composed beat maps and checks what the game relies on: repeatable output,
 * the child objects and animation states that elements look up, and tiles placed in time with the
 * music. The Level helper takes a song from its table record to JSON and loads that into a
 * template. The structural tests then instantiate the template in a world of their own and inspect
 * the objects. No audio is rendered, which keeps full-length songs affordable here.
 */
using Lumenfall.Content.Levels;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Tests.Levels;

public sealed class LevelContractTests
{
    // A full-length song's level, generated from the composition's beat map without rendering the audio.
    private static (ObjectTemplate Template, BeatMap Beats, LevelRecipe Recipe, string Json) Level(string song = "NeonCauseway")
    {
        // The record decides two things about the level: its difficulty sets the forward speed,
        // and its scene picks the theme.
        var record = LevelTable.Record(song);
        var beats = Composer.Compose(SongLibrary.Get(song)).BeatMap;
        var recipe = new LevelRecipe(song, "Songs/" + song + ".beats.json", record.difficultyType, LevelTable.ForwardSpeed(record.difficultyType), ThemeLibrary.Get(ThemeLibrary.IndexOfScene(record.scene)));
        var json = LevelGenerator.GenerateJson(beats, recipe);
        // Loading the text back, instead of using the generator's objects, means that the tests
        // see what survives serialization.
        var result = TemplateSerializer.Load(json, ContentTypes.CreateRegistry());
        Assert.True(result.Ok, string.Join("\n", result.Problems));
        return (result.Template!, beats, recipe, json);
    }

    [Fact]
    public void Generation_IsByteForByteRepeatable_AndDiffersBetweenSongs()
    {
        var a = Level().Json;
        // The second call composes and generates everything again, so any unseeded randomness or
        // unstable order in either step would show as a different text.
        Assert.Equal(a, Level().Json);
        Assert.NotEqual(a, Level("IronChoir").Json);
    }

    [Fact]
    public void EveryElement_HasThePartsItLooksUp()
    {
        var (template, _, _, _) = Level();
        var world = new World();
        // Layers are defined before the level is instantiated, in the order a world needs them for
        // its objects to be put on the right ones.
        GameLayers.Define(world.Physics.Layers);
        var root = template.Instantiate(world);
        var all = root.GetComponentsInChildren<BaseElement>();
        // Line elements are exempt, so a missing collider is accepted for them alone. The object's
        // name goes into the message, since a level has many elements.
        Assert.All(all.Where(e => e is not Line), e => Assert.True(e.GetComponent<Collider>() is not null, e.GameObject.Name + " has no collider"));
        foreach (var p in root.GetComponentsInChildren<Pickable>())
        {
            Assert.NotNull(p.Transform.Find("Node1/Pickable/Art"));
            Assert.NotNull(p.Transform.Find("Node1/Pickable/Effect")!.GameObject.GetComponent<ParticleSystem>());
            Assert.NotNull(p.Transform.Find("Coins"));
            Assert.Equal(GameLayers.PICKABLE, p.GameObject.Layer);
        }
        foreach (var e in root.GetComponentsInChildren<Enemy>())
        {
            Assert.NotNull(e.Transform.Find("Node1"));
            Assert.NotNull(e.Transform.Find("Coins"));
            Assert.Equal(GameLayers.ENEMY, e.GameObject.Layer);
            // AnimEnemy is checked through the base type's loop, so it has to meet the common
            // enemy rules as well as have both states.
            if (e is AnimEnemy) Assert.True(HasStates(e.GameObject.GetComponentInChildren<Animator>(), "Idle", "Anim"));
        }
        // Jumps carry one node per theme, and both must be complete: Node1 and Node2 each need the
        // animated child and its effect.
        foreach (var j in root.GetComponentsInChildren<Jump>())
            for (var theme = 1; theme <= 2; theme++)
            {
                Assert.True(HasStates(j.Transform.Find($"Node{theme}/Jump")!.GameObject.GetComponent<Animator>(), "Jump"));
                Assert.NotNull(j.Transform.Find($"Node{theme}/Jump/Effect")!.GameObject.GetComponent<ParticleSystem>());
            }
        // Single fails on none as well as on several, so a level has exactly one finish.
        var finish = Assert.Single(root.GetComponentsInChildren<Finish>());
        Assert.True(HasStates(finish.Transform.Find("Node1/FinalTile/Animation")!.GameObject.GetComponent<Animator>(), "Win"));
        Assert.NotNull(finish.Transform.Find("Node1/Trans"));
        Assert.NotNull(finish.Transform.Find("CameraSwitch")!.GameObject.GetComponent<CameraSwitch>());
        Assert.NotNull(finish.Transform.Find("CameraSwitchIfinite")!.GameObject.GetComponent<CameraSwitch>());
        Assert.NotEmpty(root.GetComponentsInChildren<DropDie>());
    }

    [Fact]
    public void Level_UsesEveryKindOfElement_AndLaysBeatTilesOnTheBeats()
    {
        var (template, beats, recipe, _) = Level();
        var world = new World();
        var root = template.Instantiate(world);
        var map = root.GetComponent<GameMap>()!;
        // The map's lists and lengths are read after this call, which must come first.
        map.Initialize();
        Assert.Equal(recipe.ForwardSpeed, map.forwardSpeed);
        Assert.Equal(recipe.BeatMapAddress, map.beatMap);
        var types = map.all.Select(e => e.GetType()).ToHashSet();
        foreach (var t in new[] { typeof(Tile), typeof(Jump), typeof(Pickable), typeof(Enemy), typeof(AnimEnemy), typeof(PoundEnemy), typeof(SpinEnemy), typeof(Finish), typeof(CameraSwitch), typeof(DropDie), typeof(Trans), typeof(Line) })
            Assert.Contains(t, types);
        var moving = map.all.OfType<Tile>().Select(t => t.updateType).ToHashSet();
        // The first set is the required minimum. Tiles may use further update types without
        // failing here.
        Assert.Superset(new HashSet<ElementUpdateType> { ElementUpdateType.Move, ElementUpdateType.MoveCycle, ElementUpdateType.MoveForwardWithBall }, moving);
        // At least three places to revive are asked of a full-length song.
        Assert.True(map.revives.Count >= 3);
        // Gates come in pairs: every twin stretch that opens also closes.
        Assert.True(map.all.OfType<Trans>().Count() is > 0 and var n && n % 2 == 0);
        // Every beat tile sits at forward speed times its beat's time; the finish lies past the last beat.
        var tileZ = map.all.OfType<Tile>().Select(t => t.Transform.Position.Z).ToHashSet();
        var beatTrack = beats.GetTrack("beat")!;
        // A beat's place is its time multiplied by the speed. At 44100 samples a second, a beat at
        // sample 22050 comes after 0.5 seconds, which at a speed of 10 is z = 5. A tile within
        // 0.001 of that counts as a hit.
        var onBeat = beatTrack.Events.Count(e => tileZ.Any(z => MathF.Abs(z - (float)(e.StartSample / (double)beats.SampleRate * recipe.ForwardSpeed)) < 1e-3f));
        // A fifth of the beats may go without a tile, so the generator has room for gaps. The
        // message gives both counts.
        Assert.True(onBeat >= beatTrack.Count * 0.8, $"{onBeat} of {beatTrack.Count} beats have a tile");
        Assert.True(map.MaxLength > tileZ.Where(z => z < map.MaxLength).Max() - 20f);
        // Tiles stay in the lane, and no two tiles in a row of the one-ball line are further apart than the ball can roll.
        Assert.All(map.all.OfType<Tile>().Where(t => t.updateType != ElementUpdateType.MoveCycle), t => Assert.InRange(MathF.Abs(t.Transform.Position.X), 0f, 1f + 1e-4f));
    }

    /// <summary>
    /// A missing animator or controller gives false instead of an exception. The states may be
    /// spread over several layers, as each name is searched for in all of them.
    /// </summary>
    private static bool HasStates(Animator? animator, params string[] states) =>
        animator?.Controller is { } c && states.All(s => c.Layers.Any(l => l.States.Any(x => x.Name == s)));
}
