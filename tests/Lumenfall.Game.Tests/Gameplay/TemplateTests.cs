/*
 * Sends level and ball templates through the template format and then plays with the result. One
 * test saves a built object and loads it again; the other replaces the rig's own ball with one
 * made from a template and lets it jump and land. Both obtain their templates from TestLevels.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>Level maps and balls are data: they load, save and load again through the template format.</summary>
public class TemplateTests
{
    // template file, root component that must come back
    [Theory]
    [InlineData("TestLevel.json", "GameMap")]
    [InlineData("TestBall.json", "Ball")]
    public void Template_SavesAndLoadsAgain_WithoutProblems(string file, string rootType)
    {
        var built = TestLevels.Load(file).Build();
        var saved = TemplateSerializer.Save(built, TestLevels.Registry);
        Assert.True(saved.Ok, string.Join("\n", saved.Problems));
        var again = TemplateSerializer.Load(saved.Json, TestLevels.Registry);
        Assert.True(again.Ok, string.Join("\n", again.Problems));
        // Loading can succeed while a component is lost, so the copy is built and its root
        // searched by type name; the node count then catches lost children.
        var copy = again.Template!.Build();
        Assert.Contains(copy.Components, c => c.GetType().Name == rootType);
        Assert.Equal(TestLevels.Load(file).NodeCount, again.Template.NodeCount);
    }

    [Fact]
    public void BallFromItsTemplate_RollsJumpsAndLandsOnTheTestLevel()
    {
        var rig = new GameplayRig();
        var go = TestLevels.Load("TestBall.json").Instantiate(rig.Host.World);
        var ball = go.GetComponent<Ball>()!;
        Assert.Equal(720f, ball.ForwardRotateSpeed);
        Assert.Same(go.Transform.Find("Model/Node")!.GameObject, ball.ballRoleObj);
        // BaseBall.theBall is shared by all balls, so the rig's ball goes first and the new one
        // takes its place in Initialize. The controller and the camera keep their own references
        // and are redirected afterwards, before the run starts.
        rig.Ball.DestroyLocal();
        ball.Initialize(rig.Rail.Transform, new Vector3(0f, 0.25f, 0f));
        Assert.Same(ball, BaseBall.theBall);
        rig.Ctrl.MainBall = ball;
        rig.Cam.Initialize(ball.Transform);
        rig.Host.Step();
        rig.StartAt(6f);
        Assert.True(rig.Host.RunUntil(() => ball.Transform.Position.Z >= 16.5f, 600));
        Assert.Equal(BaseBall.BallState.Move, ball.CurrentState);
        Assert.Equal("T16", ball.CurrentTile!.Name);
        Assert.True(ball._roleAnimator!.IsTriggerSet("Run"));
        Assert.False(rig.Ctrl.Fell);
    }
}
