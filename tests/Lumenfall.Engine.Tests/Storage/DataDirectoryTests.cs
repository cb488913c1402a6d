/*
 * Checks how DataDirectory chooses the folder for saved data and creates it, with the environment
 * passed in as a function so that no test changes the variables of the process.
 */
namespace Lumenfall.Engine.Tests.Storage;

public class DataDirectoryTests
{
    // explicit folder, LUMENFALL_DATA_DIR, XDG_DATA_HOME, HOME, the folder chosen
    [Theory]
    [InlineData("/cli/dir", "/env/dir", "/xdg", "/home/p", "/cli/dir")]
    [InlineData(null, "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData("", "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/lumenfall")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/lumenfall")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/lumenfall")]
    [InlineData(null, null, "", "/home/p", "/home/p/.local/share/lumenfall")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/lumenfall")]
    public void Resolve_TakesTheFirstSourceThatIsSet(string? explicitPath, string? env, string? xdg, string? home, string expected)
    {
        var vars = new Dictionary<string, string?>
        {
            [DataDirectory.ENVIRONMENT_VARIABLE] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        // An empty value counts as not set, and a relative XDG_DATA_HOME is passed over. An
        // explicit or LUMENFALL_DATA_DIR folder is used as it is, while /xdg becomes
        // /xdg/lumenfall.
        Assert.Equal(Path.GetFullPath(expected), DataDirectory.Resolve(explicitPath, name => vars.GetValueOrDefault(name)));
    }

    [Fact]
    public void Ensure_CreatesTheFolder()
    {
        using var dir = new TempFolder();
        var xdg = Path.Combine(dir.Path, "not-yet");
        // Neither "not-yet" nor the folder below it exists, so two levels have to be created.
        var path = DataDirectory.Ensure(null, name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.Equal(Path.Combine(xdg, "lumenfall"), path);
        Assert.True(Directory.Exists(path));
    }
}
