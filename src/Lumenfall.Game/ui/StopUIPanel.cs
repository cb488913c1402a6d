namespace Lumenfall.Game;

/// <summary>The pause screen, opened with the run's record; <c>isFocus</c> tells that losing the window's focus opened it.</summary>
public class StopUIPanel : UIPanel
{
    public BaseGameController.GameData Record { get; private set; }
    public bool OpenedByFocusLoss { get; private set; }

    protected override bool ComesToFront => true;

    public virtual void Show(BaseGameController.GameData gameData, bool isFocus)
    {
        Record = gameData;
        OpenedByFocusLoss = isFocus;
        Show();
    }
}
