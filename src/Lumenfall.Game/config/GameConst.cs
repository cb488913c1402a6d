using System.Reflection;
using System.Text.Json;

namespace Lumenfall.Game.Config;

/// <summary>
/// The global gameplay numbers, applied by name from the constants text. Until the text arrives every field
/// holds its zero value.
/// </summary>
public static class GameConst
{
    public const string TABLE_NAME = "GameConst";

#pragma warning disable IDE1006 // names follow the constants text's keys
    public static int id;
    public static int[] NextPriority = [];
    public static float ConverCoinsPercent;
    public static float ConverTimeForward;
    public static float InputScale;
    public static float SlideSpeed;
    public static float ScoreSingle;
    public static int IntHP;
    public static int ReviveHP;
    public static float InvincibleTime;
    public static bool hasInit;
#pragma warning restore IDE1006

    // In declaration order, which is the order the members are applied in.
    private static readonly FieldInfo[] fields = LoadFields();

    public static void Init() => ConfigLoader.Load(TABLE_NAME, OnLoaded);

    /// <summary>
    /// Applies the constants text field by field. A member that does not fit its field is logged and skipped;
    /// a text that is not a JSON object is a failed load, and the constants stay as they were.
    /// </summary>
    public static void OnLoaded(string text)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                ConfigLoader.Fail(TABLE_NAME, "the text is not a JSON object", Init);
                return;
            }
            foreach (var member in document.RootElement.EnumerateObject()) members[member.Name] = member.Value.Clone();
        }
        catch (JsonException e)
        {
            ConfigLoader.Fail(TABLE_NAME, "the text is not valid JSON: " + e.Message, Init);
            return;
        }

        foreach (var field in fields)
        {
            if (!members.TryGetValue(field.Name, out var value)) continue;
            if (ConfigValue.TryConvert(value, field.FieldType, out var converted))
                field.SetValue(null, converted);
            else
                Log.Error("error: info:" + field.Name + " value: " + (value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()));
        }
        hasInit = true;
    }

    /// <summary>Back to the zero values of a fresh start.</summary>
    internal static void Reset()
    {
        foreach (var field in fields)
            field.SetValue(null, field.FieldType == typeof(int[]) ? Array.Empty<int>() : field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
    }

    private static FieldInfo[] LoadFields()
    {
        var list = new List<FieldInfo>();
        foreach (var field in typeof(GameConst).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (!field.IsLiteral && !field.IsInitOnly) list.Add(field);
        list.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return list.ToArray();
    }
}
