using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Lumenfall.Desktop;

/// <summary>
/// Whole-number options of the command line. The parser reads the text itself and words the refusal, so text that is
/// no number, or a number out of range, is an ordinary parse error (status 2 with a message) instead of an exception
/// thrown from a validator that asked for a value the parser could not make.
/// </summary>
internal static class CommandLineNumbers
{
    /// <summary>An option holding a whole number from <paramref name="min"/> to <paramref name="max"/>; absent it is null.</summary>
    public static Option<int?> Optional(string name, int min, int max, string description)
    {
        var option = new Option<int?>(name) { Description = description };
        option.CustomParser = r => Parse(r, name, min, max);
        return option;
    }

    /// <summary>An option holding a whole number from <paramref name="min"/> to <paramref name="max"/>, <paramref name="fallback"/> when absent.</summary>
    public static Option<int> WithDefault(string name, int min, int max, int fallback, string description)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => fallback };
        option.CustomParser = r => Parse(r, name, min, max) ?? fallback;
        return option;
    }

    /// <summary>The number of the option's token; null (with the error added) when it is none or out of range.</summary>
    public static int? Parse(ArgumentResult result, string name, int min, int max)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        var range = string.Create(CultureInfo.InvariantCulture, $"{min} to {max}");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{name} expects a whole number from {range}, not '{Shorten(text)}'");
            return null;
        }
        if (value < min || value > max)
        {
            result.AddError($"{name} expects a whole number from {range}, not {Shorten(text)}");
            return null;
        }
        return (int)value;
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
