/*
 * Shows either the final tile or the endless-mode passage, each with its own camera switch, and
 * reports the finish to the controller. Refresh chooses by the controller's mode, so it has to be
 * called after that mode changes.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>The end of the level; in endless mode the gate to the next pass until the last one.</summary>
public class Finish : BaseElement
{
#pragma warning disable IDE1006
    [NonCloned] public Transform? node;
    [NonCloned] public Transform? final;
    [NonCloned] public Transform? trans;
    [NonCloned] public GameObject? switch1;
    [NonCloned] public GameObject? switch2;
#pragma warning restore IDE1006

    public override void Initialize()
    {
        base.Initialize();
        node = ActiveNode();
        final = node?.Find("FinalTile");
        trans = node?.Find("Trans");
        switch1 = Transform.Find("CameraSwitch")?.GameObject;
        switch2 = Transform.Find("CameraSwitchIfinite")?.GameObject;
        ShowFinal();
    }

    private void ShowFinal()
    {
        GameplayFx.Park(trans);
        GameplayFx.ShowAt(final, Vector3.Zero);
        switch1?.SetActive(true);
        switch2?.SetActive(false);
    }

    public void Refresh()
    {
        if (BaseGameController.theCtrl is { IfiniteMode: true })
        {
            GameplayFx.Park(final);
            GameplayFx.ShowAt(trans, Vector3.Zero);
            switch1?.SetActive(false);
            switch2?.SetActive(true);
        }
        else ShowFinal();
    }

    public override void TriggerEnter(BaseBall ball)
    {
        var ctrl = BaseGameController.theCtrl;
        // Tested before WinFinish, which raises the pass count: afterwards the second endless pass
        // would already look like the last and play the win animation.
        if (ctrl is null || !ctrl.IfiniteMode || ctrl.IfiniteFinish)
            final?.Find("Animation")?.GameObject.GetComponent<Animator>()?.Play("Win", 0, 0f);
        ctrl?.WinFinish();
    }

    public override void ResetElement()
    {
        base.ResetElement();
        // IfiniteFinish is true from a pass count of 2, so a reset before the third pass swaps the
        // passage for the final tile.
        if (BaseGameController.theCtrl is { IfiniteMode: true, IfiniteFinish: true }) ShowFinal();
    }
}
