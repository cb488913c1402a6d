namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// A panel as content: a builder that makes the panel's object tree under a parent, switched off while it is
/// filled. <see cref="StartsHidden"/> is the panel's own resting state: a screen that waits for its own Show.
/// </summary>
public sealed class UIPanelTemplate
{
    private readonly Func<Transform, GameObject> build;

    public UIPanelTemplate(string name, Func<Transform, GameObject> build, bool startsHidden = false)
    {
        Name = name;
        this.build = build;
        StartsHidden = startsHidden;
    }

    public string Name { get; }
    public bool StartsHidden { get; }

    /// <summary>Makes a fresh copy of the panel under <paramref name="parent"/>; the copy is switched off.</summary>
    public GameObject Build(Transform parent)
    {
        var go = build(parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>The template of a screen that has no art of its own yet: an empty full-screen object with its component.</summary>
    public static UIPanelTemplate Bare<T>(string name, bool startsHidden = true) where T : Component, new() =>
        new(name, parent =>
        {
            var rt = NeonUi.PanelRoot(parent, name);
            rt.GameObject.AddComponent<T>();
            return rt.GameObject;
        }, startsHidden);
}
