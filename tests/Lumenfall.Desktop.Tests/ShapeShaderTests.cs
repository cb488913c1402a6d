using System.Globalization;
using System.Text.RegularExpressions;
using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public partial class ShapeShaderTests
{
    [GeneratedRegex(@"uShape == (\d+)")]
    private static partial Regex ShapeBranch();

    [Fact]
    public void ShapeShader_DrawsEveryShapeByItsOwnNumber()
    {
        // A shape added in the middle of the list once moved the folder and the plus one number on, and the plus fell
        // through to a plain square.
        var branches = ShapeBranch().Matches(ShaderSources.SHAPE_FRAGMENT).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        var shapes = Enum.GetValues<VectorShape>().Where(s => s != VectorShape.None).Select(s => (int)s).ToList();
        Assert.Equal(shapes, branches.Distinct().Order());
        Assert.Equal(branches.Count, branches.Distinct().Count());
    }
}
