using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>The root of a level scene's panels; the controller hands itself over when a level has loaded.</summary>
public class InternalUIRootUIPanel : Component
{
    public static InternalUIRootUIPanel? Instance;

    public GameControllerForRuntime? Controller { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Init(GameControllerForRuntime controller) => Controller = controller;
}
