using System.Text.Json;

namespace Lumenfall.Game.Config;

/// <summary>
/// Converts one member of a configuration text to the type of the field it is applied to. The tables are
/// hand-edited, so an int may come as 3.0 or "3", and a float as a string.
/// </summary>
public static class ConfigValue
{
    private static readonly JsonSerializerOptions serializerOptions = new() { IncludeFields = true };

    public static bool TryConvert(JsonElement value, Type type, out object? result)
    {
        result = null;
        if (type == typeof(int))
        {
            if (!TryGetInt(value, out var i)) return false;
            result = i;
            return true;
        }
        if (type == typeof(float))
        {
            if (!TryGetFloat(value, out var f)) return false;
            result = f;
            return true;
        }
        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            // Element by element, so that [1.0, 2.0] reads into an int array the same way a single 3.0 reads into an int.
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (!TryConvert(item, elementType, out var element)) return false;
                array.SetValue(element, index++);
            }
            result = array;
            return true;
        }
        if (value.ValueKind is JsonValueKind.Array or JsonValueKind.Object)
        {
            try
            {
                result = JsonSerializer.Deserialize(value.GetRawText(), type, serializerOptions);
                return result is not null || !type.IsValueType;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                return false;
            }
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            result = value.GetBoolean();
            return true;
        }
        if (type == typeof(string))
        {
            // A null in a hand-edited table means "nothing here"; an empty text keeps the record free of nulls.
            if (value.ValueKind == JsonValueKind.Null) result = "";
            else if (value.ValueKind == JsonValueKind.String) result = value.GetString();
            else return false;
            return true;
        }
        return false;
    }

    /// <summary>A JSON integer, a number with a fraction rounded half to even, or a numeric string.</summary>
    public static bool TryGetInt(JsonElement value, out int result)
    {
        result = 0;
        double d;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt32(out result)) return true;
                if (!value.TryGetDouble(out d)) return false;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
                break;
            default:
                return false;
        }
        if (!double.IsFinite(d)) return false;
        var rounded = Math.Round(d, MidpointRounding.ToEven);
        if (rounded < int.MinValue || rounded > int.MaxValue) return false;
        result = (int)rounded;
        return true;
    }

    public static bool TryGetFloat(JsonElement value, out float result)
    {
        result = 0f;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (!value.TryGetDouble(out var d)) return false;
                result = (float)d;
                return true;
            case JsonValueKind.String:
                return float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }
}
