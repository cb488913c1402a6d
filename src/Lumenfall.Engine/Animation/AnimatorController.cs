namespace Lumenfall.Engine;

/// <summary>The states and transitions of an <see cref="Animator"/>, as data that templates can carry.</summary>
public sealed class AnimatorController
{
    public string Name = "";

    /// <summary>Layers play at the same time; a later layer overrides what an earlier one wrote to the same property.</summary>
    public AnimatorLayer[] Layers = [];

    public AnimatorController()
    {
    }

    public AnimatorController(string name, params AnimatorLayer[] layers)
    {
        Name = name;
        Layers = layers;
    }
}

public sealed class AnimatorLayer
{
    public string Name = "";

    /// <summary>The state the layer starts in; empty means the first state.</summary>
    public string DefaultState = "";

    public AnimatorState[] States = [];

    public AnimatorLayer()
    {
    }

    public AnimatorLayer(string name, params AnimatorState[] states)
    {
        Name = name;
        States = states;
    }
}

public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>The clip the state plays; a state without one holds the pose and ends at once.</summary>
    public AnimationClip? Clip;

    /// <summary>Playback rate of the clip in this state, on top of the animator's own speed.</summary>
    public float Speed = 1f;

    /// <summary>Tried in order; the first that applies is taken.</summary>
    public AnimatorTransition[] Transitions = [];

    public AnimatorState()
    {
    }

    public AnimatorState(string name, AnimationClip? clip, params AnimatorTransition[] transitions)
    {
        Name = name;
        Clip = clip;
        Transitions = transitions;
    }
}

/// <summary>
/// A way out of a state. With a <see cref="Trigger"/> it is taken when that trigger is set (and consumes it); with
/// <see cref="AtEnd"/> it is taken when the clip reaches its end (each loop's end for a looping clip); with both,
/// at the end of the clip once the trigger is set.
/// </summary>
public sealed class AnimatorTransition
{
    public string To = "";
    public string Trigger = "";
    public bool AtEnd;

    public AnimatorTransition()
    {
    }

    public AnimatorTransition(string to, string trigger = "", bool atEnd = false)
    {
        To = to;
        Trigger = trigger;
        AtEnd = atEnd;
    }
}
