namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>The colours of a flying sprite in one theme: the image and its trail, in the song's normal and climax looks.</summary>
public sealed class SkillEffectColor
{
    public Color defaultColor = Color.White;
    public Color climaxColor = Color.White;
    public Color defaultColorPS = Color.White;
    public Color climaxColorPS = Color.White;
}
#pragma warning restore IDE1006
