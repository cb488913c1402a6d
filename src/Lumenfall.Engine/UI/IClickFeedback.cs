namespace Lumenfall.Engine;

/// <summary>
/// What a world does when any button or toggle is clicked (a sound, a buzz). The layer above registers one as a
/// world service; every widget reaches it, so a screen built in any way gets it without asking.
/// </summary>
public interface IClickFeedback
{
    void Clicked(Selectable widget);
}
