/*
 * Replaces one level scene with another through a coroutine, reporting to the callbacks given with
 * the request. SwitchTo stores the callbacks and starts Switch, which loads the new scene
 * additively, unloads the previous one and hands over to LoadFinish. LoadFinish activates the new
 * scene, clears the request and calls the finish callback. One request is held at a time, guarded
 * by isLoading.
 */
using System.Collections;

namespace Lumenfall.Game.Boot;

/// <summary>
/// Switches level scenes: loads the next one on top of the boot scene, then unloads the level scene it replaces.
/// A request during a switch is dropped, not queued.
/// </summary>
public sealed class SwitchSceneUtility : Component
{
    public static SwitchSceneUtility? Instance;

#pragma warning disable IDE1006
    [NonCloned] public Action<string>? onStart;
    [NonCloned] public Action<string, float>? onLoading;
    [NonCloned] public Action<string>? onFinish;
    [NonCloned] public string curName = "";
    [NonCloned] public bool isLoading;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed) return;
        Instance = this;
        // The switcher has to outlive the scenes it unloads, because its own coroutine does the
        // unloading.
        World!.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <returns>False when a switch is already in progress and this one was dropped.</returns>
    public bool SwitchTo(string name, Action<string>? start, Action<string, float>? loading, Action<string>? finish)
    {
        if (isLoading) return false;
        curName = name;
        onStart = start;
        onLoading = loading;
        onFinish = finish;
        onStart?.Invoke(name);
        isLoading = true;
        StartCoroutine(Switch(name));
        return true;
    }

    private IEnumerator Switch(string name)
    {
        var scenes = World!.Scenes;
        // Taken before loading starts, since LoadFinish later makes the new scene the active one.
        var previous = scenes.ActiveScene;
        var op = scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        while (!op.IsDone)
        {
            // Runs once per frame while loading; the loop can end before a progress of 1 is
            // reported, so rely on onFinish for completion.
            onLoading?.Invoke(name, op.Progress);
            yield return null;
        }
        // The scene with build index 0 stays loaded, which keeps the boot scene beneath the
        // levels.
        if (previous.BuildIndex != 0 && previous.IsLoaded && !ReferenceEquals(previous, op.Scene))
        {
            var unload = scenes.UnloadSceneAsync(previous);
            while (!unload.IsDone) yield return null;
        }
        LoadFinish(name, op);
    }

    private void LoadFinish(string name, SceneOperation op)
    {
        if (op.Scene is { IsLoaded: true } scene) World!.Scenes.SetActiveScene(scene);
        else Log.Error("Scene switch to " + name + " failed: " + op.Error);
        // The callback is copied and the state cleared before it is invoked, so it can call
        // SwitchTo again without being refused or having its new callbacks wiped. It also runs
        // after a failed load, which shows up in the log.
        var finish = onFinish;
        isLoading = false;
        curName = "";
        onStart = null;
        onLoading = null;
        onFinish = null;
        finish?.Invoke(name);
        AssetUtility.ReleaseUnused(World);
    }
}
