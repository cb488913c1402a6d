/*
 * Stands in for the catalogue in loader tests: answers come from dictionaries and are given at
 * once, or queued until CompleteAll when Deferred is set.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Config;

/// <summary>A text source whose answers a test sets; with <see cref="Deferred"/> the answers wait for <see cref="CompleteAll"/>.</summary>
internal sealed class ScriptedTextSource : IConfigTextSource
{
    private readonly Queue<Action> pending = new();

    public Dictionary<string, long> Sizes { get; } = new();
    public Dictionary<string, ConfigTextResult> Loads { get; } = new();
    public Dictionary<string, string> BuiltIn { get; } = new();
    public List<string> Requests { get; } = new();
    public bool Deferred { get; set; }

    /// <summary>
    /// An address without an entry has size 0, meaning nothing to download.
    /// </summary>
    public void GetDownloadSize(string address, Action<long> onDone) => Answer(() => onDone(Sizes.GetValueOrDefault(address)));

    public void LoadText(string address, Action<ConfigTextResult> onDone)
    {
        // Recorded when asked, even if the answer is deferred; size queries are not listed.
        Requests.Add(address);
        // The lookup runs with the answer, so a deferred test may still change Loads before
        // CompleteAll.
        Answer(() => onDone(Loads.TryGetValue(address, out var r) ? r : ConfigTextResult.Failed(new ResourceError("missing address " + address))));
    }

    public string? LoadBuiltInText(string path) => BuiltIn.GetValueOrDefault(path);

    /// <summary>
    /// Callbacks may queue further answers; the loop runs those as well.
    /// </summary>
    public void CompleteAll()
    {
        while (pending.TryDequeue(out var next)) next();
    }

    private void Answer(Action action)
    {
        if (Deferred) pending.Enqueue(action);
        else action();
    }
}
