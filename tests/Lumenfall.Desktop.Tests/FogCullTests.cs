/*
 * Checks that SceneRenderer.FogCullDistance returns the fog's end distance only for cameras where
 * the cut at that distance stays hidden, and positive infinity, which culls nothing, for the
 * others.
 */
using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class FogCullTests
{
    [Theory]
    // camera clears to: the fog colour, another colour, nothing (into a picture), nothing (onto the screen); culled at the fog's end
    [InlineData("fog", true)]
    [InlineData("other", false)]
    [InlineData("mirror", true)]
    [InlineData("clear-screen", false)]
    public void FogCull_AppliesWhereWhatLiesPastTheFogCannotShow(string clear, bool culled)
    {
        var host = new HeadlessHost();
        var settings = new RenderSettings { Fog = true, FogMode = FogMode.Linear, FogStartDistance = 20f, FogEndDistance = 90f, FogColor = new Color(0.1f, 0.2f, 0.3f, 1f) };
        var camera = host.World.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // "mirror" and "clear-screen" both get the fully transparent colour here, so the render
        // texture set below is the one thing that separates the culled case from the unculled one.
        camera.BackgroundColor = clear switch
        {
            "fog" => settings.FogColor,
            "other" => new Color(0.5f, 0.2f, 0.3f, 1f),
            _ => new Color(0f, 0f, 0f, 0f),
        };
        if (clear == "mirror") camera.TargetTexture = new RenderTexture(64, 64);
        Assert.Equal(culled ? 90f : float.PositiveInfinity, SceneRenderer.FogCullDistance(settings, camera));
    }
}
