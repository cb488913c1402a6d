namespace Lumenfall.Game;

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
}
