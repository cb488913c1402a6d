/*
 * Builds the main and the second ball of every skin in the settings table and checks that the
 * parts gameplay code looks up by path are there. Each template goes through JSON, the serializer
 * and a world before it is inspected, so a part lost on the way shows up too. A separate test
 * compares the table's skins with one another.
 */
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Tests.Levels;

public sealed class BallTemplateTests
{
    /// <summary>
    /// The rows come from the table, so a newly added skin is tested without touching this class.
    /// </summary>
    public static TheoryData<string> Skins() => new(SettingsTable.Skins.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Skins))]
    public void BothBalls_CarryThePartsTheBallsAddress(string name)
    {
        var skin = SettingsTable.Skins.Single(s => s.Name == name);
        var registry = ContentTypes.CreateRegistry();
        var clip = new AudioClip("c", new float[2], 1, 44100);
        // One short silent clip answers all requests for audio, and any other type resolves to
        // null. Loading must still report no problems.
        var options = new TemplateOptions { ResolveAsset = (_, t) => t == typeof(AudioClip) ? clip : null };
        var world = new World();
        foreach (var twin in new[] { false, true })
        {
            var json = (twin ? BallTemplates.Sub(skin) : BallTemplates.Main(skin)).ToJson();
            var result = TemplateSerializer.Load(json, registry, options);
            Assert.True(result.Ok, string.Join("\n", result.Problems));
            var go = result.Template!.Instantiate(world);
            BaseBall ball = twin ? go.GetComponent<SubBall>()! : go.GetComponent<Ball>()!;
            Assert.NotNull(ball);
            Assert.NotNull(go.GetComponent<SphereCollider>());
            Assert.Equal(6, ball.acs.Length);
            Assert.All(ball.acs, Assert.NotNull);
            Assert.NotEmpty(ball.ass);
            // It must be the very same object, not an equal one: the ball's reference has to point
            // into its own instance.
            Assert.Same(go.Transform.Find("Model/Node")!.GameObject, ball.ballRoleObj);
            Assert.NotNull(go.Transform.Find("Model/Node/Ball01/Ball"));
            Assert.NotNull(go.Transform.Find("Model/Node/Ball01/Effect")!.GameObject.GetComponent<ParticleSystem>());
            Assert.True(States(go, "Invincible/Animation").IsSupersetOf(["In", "Out"]));
            Assert.True(States(go, "Hit/Animation").IsSupersetOf(["Hit_1", "Hit_2"]));
            Assert.True(States(go, "Model/Node").IsSupersetOf(["Idle", "Run", "Jump"]));
            Assert.NotNull(go.GetComponentInChildren<TrailRenderer>());
        }
    }

    [Fact]
    public void Skins_LookDifferent()
    {
        var skins = SettingsTable.Skins;
        Assert.True(skins.Count >= 12);
        // No two skins share their make (shape, finish and what they carry), whatever their colours.
        var makes = skins.Select(s => (s.Shape, s.Finish, s.Crest)).ToList();
        // Fewer distinct makes than skins would mean that two share all three values; sharing one
        // or two is allowed.
        Assert.Equal(makes.Count, makes.Distinct().Count());
        Assert.Equal(skins.Count, skins.Select(s => (s.Body, s.Glow)).Distinct().Count());
        // Both sides are sorted because the table's order is free. Equality means that each crest
        // is worn by at least one skin.
        Assert.Equal(Enum.GetValues<SkinCrest>().Order(), skins.Select(s => s.Crest).Distinct().Order());
        Assert.Equal(Enum.GetValues<SkinFinish>().Order(), skins.Select(s => s.Finish).Distinct().Order());
    }

    /// <summary>
    /// Names from all layers are pooled. A missing path, animator or controller ends in an
    /// exception, which fails the test as well.
    /// </summary>
    private static HashSet<string> States(GameObject go, string path) =>
        go.Transform.Find(path)!.GameObject.GetComponent<Animator>()!.Controller!.Layers.SelectMany(l => l.States).Select(s => s.Name).ToHashSet();
}
