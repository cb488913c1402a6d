using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>The crash screen: opened by the run rules with the run's record and the cause (1 fall, 2 crash).</summary>
public class DeathUIPanel : Component
{
    public static DeathUIPanel? Instance;

    public BaseGameController.GameData Record { get; private set; }
    public int TypeNumber { get; private set; }
    public bool IsShown => GameObject.ActiveInHierarchy;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Show(BaseGameController.GameData gameData, int typeNumber)
    {
        Record = gameData;
        TypeNumber = typeNumber;
        GameObject.SetActive(true);
    }

    public virtual void Hide() => GameObject.SetActive(false);
}
