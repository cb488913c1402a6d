namespace Lumenfall.Engine;

/// <summary>One stretch of a label in one colour.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, bool HasColor);

/// <summary>
/// Splits a label with colour spans (<c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>, closed by <c>&lt;/color&gt;</c>,
/// nestable) into plain text and runs. Unknown or broken tags stay in the text as written.
/// </summary>
public static class RichTextParser
{
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var runs = new List<TextRun>();
        return Parse(text, runs);
    }

    /// <summary>Returns the plain text; <paramref name="runs"/> receives its coloured stretches in order.</summary>
    public static string Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, Color.White, false));
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length);
        var stack = new Stack<Color>();
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=") && Color.TryParseHex(tag[6..].Trim('"').ToString(), out var c))
                    {
                        Flush(sb.Length);
                        stack.Push(c);
                        i = close + 1;
                        continue;
                    }
                    if (tag.SequenceEqual("/color") && stack.Count > 0)
                    {
                        Flush(sb.Length);
                        stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(sb.Length);
        return sb.ToString();

        void Flush(int end)
        {
            if (end > runStart) runs.Add(new TextRun(runStart, end - runStart, stack.Count > 0 ? stack.Peek() : Color.White, stack.Count > 0));
            runStart = end;
        }
    }
}
