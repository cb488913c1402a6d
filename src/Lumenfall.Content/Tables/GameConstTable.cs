using System.Text.Json;

namespace Lumenfall.Content.Tables;

/// <summary>The global gameplay constants as the game reads them.</summary>
public static class GameConstTable
{
    public const string NAME = "GameConst";

    // Slide speed as played by the automatic player on the expert levels: at 4 the ball lags behind a lane change
    // and runs into the enemy left on the old line (MarbleTeeth at z = 83); from 6 up every level is finished.
    // 8 keeps a margin for a human's later reaction. At a drag scale of 0.6 the whole lane lies within about a
    // third of the screen's width around the press, so a thumb reaches both edges without lifting.
    public const float INPUT_SCALE = 0.6f;
    public const float SLIDE_SPEED = 8f;

    // Two and a half seconds of look-ahead turn about the next five beats at 120 BPM into coins.
    public const float CONVER_TIME_FORWARD = 2.5f;
    public const int INT_HP = 3;
    public const int REVIVE_HP = 2;
    public const float INVINCIBLE_TIME = 2f;

    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("id", 1);
            w.WriteStartArray("NextPriority");
            foreach (var p in new[] { 1, 2, 3 }) w.WriteNumberValue(p);
            w.WriteEndArray();
            w.WriteNumber("ConverCoinsPercent", 0.3);
            w.WriteNumber("ConverTimeForward", CONVER_TIME_FORWARD);
            w.WriteNumber("InputScale", INPUT_SCALE);
            w.WriteNumber("SlideSpeed", SLIDE_SPEED);
            w.WriteNumber("ScoreSingle", 1);
            w.WriteNumber("IntHP", INT_HP);
            w.WriteNumber("ReviveHP", REVIVE_HP);
            w.WriteNumber("InvincibleTime", INVINCIBLE_TIME);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
