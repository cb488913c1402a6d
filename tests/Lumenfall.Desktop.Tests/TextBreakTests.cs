using Lumenfall.Desktop.Rendering;

namespace Lumenfall.Desktop.Tests;

/// <summary>Where the interface's text wraps, with every character ten units wide.</summary>
public class TextBreakTests
{
    private readonly struct Fixed : UiRenderer.IAdvance
    {
        public float Of(char ch) => 10f;
    }

    // Text, box width, the lines it becomes.
    [Theory]
    [InlineData("ab cd", 50f, new[] { "ab cd" })]
    [InlineData("ab cd", 40f, new[] { "ab", "cd" })]
    // A space that is itself the character over the edge: this was a crash (the next line began past the space).
    [InlineData("abc de", 30f, new[] { "abc", "de" })]
    [InlineData("ab cd ef", 50f, new[] { "ab cd", "ef" })]
    [InlineData("abcdef", 30f, new[] { "abc", "def" })]
    [InlineData("a\nbc", 100f, new[] { "a", "bc" })]
    [InlineData("ab", 5f, new[] { "a", "b" })]
    public void Lines_Break_AtTheLastSpaceThatFitsOrInsideALongWord(string text, float width, string[] expected)
    {
        var lines = new List<UiRenderer.TextLine>();
        UiRenderer.BreakLines(text, new Fixed(), width, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }
}
