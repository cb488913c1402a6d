/*
 * Keeps a run's record and shows or hides its object; Show stores the record before switching on,
 * so waking code can read it, and Instance stays with the first panel awake until that one is
 * destroyed.
 */
using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>The settlement screen: opened after a win with the run's record.</summary>
public class SettlementUIPanel : Component
{
    public static SettlementUIPanel? Instance;

    public BaseGameController.GameData Record { get; private set; }
    public bool IsShown => GameObject.ActiveInHierarchy;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Show(BaseGameController.GameData gameData)
    {
        Record = gameData;
        GameObject.SetActive(true);
    }

    public virtual void Hide() => GameObject.SetActive(false);
}
