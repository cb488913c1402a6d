/*
 * Checks that the grade PostEffects.Grade folds together gives the same colours as applying
 * exposure, filter, contrast and saturation one after another. StepByStep is the plain reference,
 * and its order matters, because contrast and saturation work on the result of the step before.
 * Both get the same settings and volume weight.
 */
using System.Numerics;
using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class ColorGradeTests
{
    // The grade as it reads step by step: exposure and filter, contrast about mid grey, saturation from the luminance.
    private static Vector3 StepByStep(ColorGradingSettings g, float weight, Vector3 c)
    {
        // A disabled grade returns the colour untouched, whatever the other settings hold.
        if (!g.Enabled) return c;
        var f = Color.Lerp(Color.White, g.ColorFilter, weight);
        c *= MathF.Pow(2f, g.PostExposure * weight) * new Vector3(f.R, f.G, f.B);
        c = (c - new Vector3(0.5f)) * (1f + g.Contrast * weight) + new Vector3(0.5f);
        var l = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        // Vector3.Lerp does not clamp, so a factor above 1 pushes away from grey, while a
        // saturation of -1 at full weight leaves only the luminance.
        return Vector3.Lerp(new Vector3(l), c, 1f + g.Saturation * weight);
    }

    [Theory]
    // enabled, exposure, contrast, saturation, filter r/g/b, volume weight
    [InlineData(true, 0f, 0.1f, 0.3f, 1f, 1f, 1f, 1f)]
    [InlineData(true, 0.5f, -0.2f, -0.6f, 1f, 0.8f, 0.6f, 1f)]
    [InlineData(true, -1f, 0.4f, 0.2f, 0.5f, 1f, 0.9f, 0.35f)]
    [InlineData(true, 0.3f, 0.2f, -1f, 1f, 1f, 1f, 0f)]
    [InlineData(false, 2f, 0.5f, 0.5f, 0.2f, 0.2f, 0.2f, 1f)]
    public void FoldedGrade_GradesLikeTheSteps_OneByOne(bool enabled, float exposure, float contrast, float saturation, float r, float g, float b, float weight)
    {
        var grading = new ColorGradingSettings { Enabled = enabled, PostExposure = exposure, Contrast = contrast, Saturation = saturation, ColorFilter = new Color(r, g, b) };
        var grade = PostEffects.Grade(grading, weight);
        // The 1.3 lies above full brightness, so a grade that clamped its input would differ.
        Vector3[] colours = [new(0f, 0f, 0f), new(1f, 1f, 1f), new(0.9f, 0.1f, 0.4f), new(0.05f, 0.6f, 1.3f)];
        foreach (var c in colours)
        {
            var expected = StepByStep(grading, weight, c);
            var actual = grade.Apply(c);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{c}: expected {expected}, got {actual}");
        }
    }
}
