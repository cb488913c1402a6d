/*
 * Loads a preview scene by name in a headless host, without the boot flow, and checks which ball
 * and twin it holds and that the run is under way. The scene name picks the skin: the plain name
 * gives skin 1, the suffix "-skin7" gives skin 7.
 */
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Tests.Build;

public sealed class ThemePreviewTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    [Theory]
    [InlineData("preview1", "Ball_1", "SubBall_1")]
    [InlineData("preview1-skin7", "Ball_7", "SubBall_7")]
    public void PreviewScene_PlaysTheThemesLevel_WithTheSkinItNames(string sceneName, string ballName, string twinName)
    {
        Assert.Equal(BuiltContent.Songs[0], ThemePreview.SongOf(1));
        // The game's statics outlive a host, so they are reset before the run and again in the
        // finally block, even when an assertion fails.
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        try
        {
            ThemePreview.Register(host.World, built.Folder);
            host.World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
            // These steps must cover both the asynchronous load and the start of the run.
            host.Step(30);
            var scene = host.World.Scenes.LoadedScenes.SingleOrDefault(s => s.Name == sceneName);
            Assert.True(scene is not null, string.Join(",", host.World.Scenes.LoadedScenes.Select(s => s.Name)));
            // The balls ride under the railway.
            var ball = scene!.RootObjects.Select(o => o.GetComponentInChildren<Ball>(true)).Single(b => b is not null)!.GameObject;
            // Inactive objects are searched too, and Single fails on a second twin as well as on
            // none.
            var twin = scene.RootObjects.Select(o => o.GetComponentInChildren<SubBall>(true)).Single(b => b is not null)!.GameObject;
            Assert.Equal(ballName, ball.Name);
            Assert.Equal(twinName, twin.Name);
            // The automatic player has started the run: the ball is on its way down the track.
            Assert.True(ball.Transform.Position.Z > 0f);
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
