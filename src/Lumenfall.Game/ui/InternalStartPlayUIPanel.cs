using Lumenfall.Engine;

namespace Lumenfall.Game;

/// <summary>The start screen before a run: it holds the song it was opened for and whether it is in continue form.</summary>
public class InternalStartPlayUIPanel : Component
{
    public static InternalStartPlayUIPanel? Instance;

    public datatable_level? Song { get; private set; }
    public bool ContinueForm { get; private set; }
    public bool IsShown => GameObject.ActiveInHierarchy;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Init(datatable_level? song, bool isContinue)
    {
        Song = song;
        ContinueForm = isContinue;
        GameObject.SetActive(true);
    }

    public virtual void Hide() => GameObject.SetActive(false);
}
