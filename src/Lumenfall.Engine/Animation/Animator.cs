using System.Numerics;

namespace Lumenfall.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Follows scaled time: stops when the game pauses.</summary>
    Normal,
    /// <summary>Follows real time, for interface animation that plays on during a pause.</summary>
    UnscaledTime,
}

/// <summary>
/// Named states on layers, each playing a keyframed clip on the object's subtree, with transitions on triggers or at
/// the end of a clip (<see cref="AnimatorController"/>). Updates in the normal Update phase. A state that is asked for
/// but does not exist is reported in the log and changes nothing.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;

    /// <summary>Playback rate of every layer; 0 holds the pose.</summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode;

    /// <summary>Keep the current states over a disable; by default a re-enabled animator starts from its default states.</summary>
    public bool KeepStateOnDisable;

    [NonCloned] private AnimatorController? boundController;
    [NonCloned] private int[] current = [];
    [NonCloned] private float[] time = [];
    [NonCloned] private StateBinding?[][] bindings = [];
    // What each layer last wrote: the binding and the clip time, to know when a frame would write the same again.
    [NonCloned] private StateBinding?[] applied = [];
    [NonCloned] private float[] appliedAt = [];
    [NonCloned] private readonly List<string> triggers = new(4);
    [NonCloned] private bool resetOnEnable;

    private const int POSITION = 1;
    private const int ROTATION = 2;
    private const int SCALE = 4;
    private const int COLOR = 8;
    private const int ACTIVE = 16;

    /// <summary>The resolved targets of one state's clip, with scratch room to gather each target's values once.</summary>
    private sealed class StateBinding
    {
        public required Transform[] Targets;
        public required IColorTarget?[] Colors;
        public required AnimationClipCurve[] Curves;
        public required int[] CurveTarget;
        public required Vector3[] Position;
        public required Vector3[] Rotation;
        public required Vector3[] RotationRead;
        public required Vector3[] Scale;
        public required Color[] Color;
        public required bool[] Active;
        public required int[] Mask;

        /// <summary>Each target's <see cref="Transform.Version"/> after the last write, to tell when something else moved it.</summary>
        public required int[] VersionSeen;

        /// <summary>Resolved before the state first played; checked once then, in case the children changed since.</summary>
        public bool Early;
    }

    public int LayerCount => Controller?.Layers.Length ?? 0;

    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> (-1: the first layer that has it) from <paramref name="normalizedTime"/>.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!Bind())
        {
            Log.Warning($"Animator on '{Name}' has no controller; cannot play '{state}'");
            return;
        }
        var layers = Controller!.Layers;
        if (layer >= layers.Length || layer < -1)
        {
            Log.Warning($"Animator on '{Name}': no layer {layer} to play '{state}' on");
            return;
        }
        var from = layer < 0 ? 0 : layer;
        var to = layer < 0 ? layers.Length - 1 : layer;
        for (var l = from; l <= to; l++)
        {
            var s = FindState(layers[l], state);
            if (s < 0) continue;
            current[l] = s;
            time[l] = float.IsFinite(normalizedTime) ? normalizedTime * ClipLength(layers[l].States[s]) : 0f;
            ApplyPose(l);
            return;
        }
        Log.Warning($"Animator on '{Name}': state '{state}' could not be found");
    }

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (!triggers.Contains(name)) triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>The name of the state playing on <paramref name="layer"/>, or "" when there is none.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        if (!Bind() || (uint)layer >= (uint)current.Length || current[layer] < 0) return "";
        return Controller!.Layers[layer].States[current[layer]].Name;
    }

    /// <summary>Whether <paramref name="state"/> plays on <paramref name="layer"/> (-1: on any layer).</summary>
    public bool IsInState(string state, int layer = 0)
    {
        if (layer >= 0) return GetCurrentStateName(layer) == state;
        for (var l = 0; l < LayerCount; l++)
            if (GetCurrentStateName(l) == state) return true;
        return false;
    }

    /// <summary>Play-throughs of the current state's clip on <paramref name="layer"/>: 0.5 halfway, 2.25 a quarter into the third loop.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (!Bind() || (uint)layer >= (uint)current.Length || current[layer] < 0) return 0f;
        var length = ClipLength(Controller!.Layers[layer].States[current[layer]]);
        return length > 0f ? time[layer] / length : 1f;
    }

    /// <summary>Resolves the clips' targets again, after children were added, renamed or replaced.</summary>
    public void Rebind()
    {
        for (var l = 0; l < bindings.Length; l++) Array.Clear(bindings[l]);
        Array.Clear(applied);
    }

    protected internal override void OnEnable()
    {
        if (resetOnEnable)
        {
            resetOnEnable = false;
            if (Controller is not null && ReferenceEquals(Controller, boundController)) RestartLayers();
            else boundController = null;
        }
        Bind();
    }

    /// <summary>Resolves the controller's clips now: the first enable, in the middle of play, then finds them resolved.</summary>
    protected internal override void Prepare() => Bind();

    // Back to the default states with the clips' resolved targets kept, so an object switched on and off during
    // play does not resolve its paths and allocate its scratch again; a binding whose target is gone is dropped.
    private void RestartLayers()
    {
        var layers = boundController!.Layers;
        for (var l = 0; l < layers.Length; l++)
        {
            var layerBindings = bindings[l];
            for (var s = 0; s < layerBindings.Length; s++)
                if (layerBindings[s] is { } b && !TargetsAlive(b)) layerBindings[s] = null;
            current[l] = layers[l].States.Length == 0 ? -1 : Math.Max(0, FindState(layers[l], layers[l].DefaultState));
            time[l] = 0f;
        }
        for (var l = 0; l < layers.Length; l++) ApplyPose(l);
    }

    private bool TargetsAlive(StateBinding b)
    {
        foreach (var t in b.Targets)
            if (t.IsDestroyed || !t.IsChildOf(Transform)) return false;
        return true;
    }

    protected internal override void OnDisable()
    {
        if (!KeepStateOnDisable) resetOnEnable = true;
    }

    protected internal override void Update()
    {
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt * Speed);
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> of animator time and writes the pose.</summary>
    internal void Advance(float seconds)
    {
        if (!Bind()) return;
        var layers = Controller!.Layers;
        for (var l = 0; l < layers.Length; l++)
        {
            if (current[l] < 0) continue;
            TakeTriggerTransition(l);
            var state = layers[l].States[current[l]];
            var length = ClipLength(state);
            var loop = state.Clip?.Loop ?? false;
            var before = time[l];
            var rate = state.Speed;
            var after = MathF.Max(0f, before + seconds * rate);
            time[l] = after;
            if (rate > 0f && seconds > 0f)
            {
                // Which end, if any, this frame reached: each loop's end for a looping clip, the one end otherwise.
                var ended = length <= 0f || (loop ? MathF.Floor(after / length) > MathF.Floor(before / length) : after >= length);
                if (ended)
                {
                    var endTime = length <= 0f ? 0f : loop ? MathF.Floor(after / length) * length : length;
                    var transition = FindEndTransition(layers[l], state);
                    if (transition >= 0)
                    {
                        // Write the last pose of the ending clip, then let the rest of the frame play the next state.
                        time[l] = endTime;
                        ApplyPose(l, true);
                        var spare = (after - MathF.Max(endTime, before)) / rate;
                        current[l] = transition;
                        time[l] = MathF.Max(0f, spare * layers[l].States[transition].Speed);
                    }
                }
            }
            ApplyPose(l);
        }
    }

    private void TakeTriggerTransition(int l)
    {
        var layer = Controller!.Layers[l];
        var ts = layer.States[current[l]].Transitions;
        for (var i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t.AtEnd || t.Trigger.Length == 0 || !triggers.Contains(t.Trigger)) continue;
            var target = FindState(layer, t.To);
            if (target < 0) continue;
            triggers.Remove(t.Trigger);
            current[l] = target;
            time[l] = 0f;
            return;
        }
    }

    private int FindEndTransition(AnimatorLayer layer, AnimatorState state)
    {
        var ts = state.Transitions;
        for (var i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (!t.AtEnd) continue;
            if (t.Trigger.Length > 0 && !triggers.Contains(t.Trigger)) continue;
            var target = FindState(layer, t.To);
            if (target < 0) continue;
            if (t.Trigger.Length > 0) triggers.Remove(t.Trigger);
            return target;
        }
        return -1;
    }

    private static int FindState(AnimatorLayer layer, string name)
    {
        var states = layer.States;
        for (var i = 0; i < states.Length; i++)
            if (states[i].Name == name) return i;
        return -1;
    }

    private static float ClipLength(AnimatorState state) => state.Clip is { } c ? MathF.Max(0f, c.Length) : 0f;

    /// <summary>Builds the per-layer state for the current controller; false when there is none.</summary>
    private bool Bind()
    {
        var controller = Controller;
        if (controller is null) return false;
        if (ReferenceEquals(controller, boundController)) return true;
        boundController = controller;
        var n = controller.Layers.Length;
        current = new int[n];
        time = new float[n];
        applied = new StateBinding?[n];
        appliedAt = new float[n];
        bindings = new StateBinding?[n][];
        for (var l = 0; l < n; l++)
        {
            var layer = controller.Layers[l];
            bindings[l] = new StateBinding?[layer.States.Length];
            current[l] = layer.States.Length == 0 ? -1 : Math.Max(0, FindState(layer, layer.DefaultState));
            // Every state's clip is resolved now rather than when it first plays, so that a jump pad's or an enemy's
            // first move in a run allocates nothing; a clip with a part missing waits for its first play, which
            // reports it then.
            for (var st = 0; st < layer.States.Length; st++)
                if (layer.States[st].Clip is { } clip) bindings[l][st] = BindClip(clip, false);
        }
        for (var l = 0; l < n; l++) ApplyPose(l);
        return true;
    }

    /// <param name="atEnd">Sample the clip's last moment, which for a looping clip is not its first again.</param>
    private void ApplyPose(int l, bool atEnd = false)
    {
        var s = current[l];
        if (s < 0 || GameObject is null) return;
        var state = Controller!.Layers[l].States[s];
        var clip = state.Clip;
        if (clip is null) return;
        var b = bindings[l][s];
        if (b is not null && b.Early)
        {
            b.Early = false;
            if (!TargetsAlive(b)) b = null;
        }
        b ??= bindings[l][s] = BindClip(clip, true)!;
        var length = MathF.Max(0f, clip.Length);
        var t = time[l];
        var at = length <= 0f ? 0f : atEnd ? length : clip.Loop ? t % length : MathF.Min(t, length);
        // A held pose (a clip that has ended, a paused animator) would compute and write what is there already.
        if (ReferenceEquals(applied[l], b) && appliedAt[l] == at && Unchanged(b)) return;

        var targets = b.Targets;
        for (var k = 0; k < targets.Length; k++) b.Mask[k] = 0;
        var curves = b.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var k = b.CurveTarget[i];
            var v = curves[i].Evaluate(at);
            var tr = targets[k];
            ref var mask = ref b.Mask[k];
            switch (curves[i].Property)
            {
                case AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ:
                    if ((mask & POSITION) == 0) b.Position[k] = tr.LocalPosition;
                    mask |= POSITION;
                    Set(ref b.Position[k], curves[i].Property - AnimatedProperty.PositionX, v);
                    break;
                case AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ:
                    if ((mask & ROTATION) == 0) b.Rotation[k] = b.RotationRead[k] = tr.LocalEulerAngles;
                    mask |= ROTATION;
                    Set(ref b.Rotation[k], curves[i].Property - AnimatedProperty.RotationX, v);
                    break;
                case AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.ScaleZ:
                    if ((mask & SCALE) == 0) b.Scale[k] = tr.LocalScale;
                    mask |= SCALE;
                    Set(ref b.Scale[k], curves[i].Property - AnimatedProperty.ScaleX, v);
                    break;
                case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.Alpha:
                    var target = b.Colors[k];
                    if (target is null) break;
                    if ((mask & COLOR) == 0) b.Color[k] = target.Color;
                    mask |= COLOR;
                    ref var c = ref b.Color[k];
                    if (curves[i].Property == AnimatedProperty.ColorR) c.R = v;
                    else if (curves[i].Property == AnimatedProperty.ColorG) c.G = v;
                    else if (curves[i].Property == AnimatedProperty.ColorB) c.B = v;
                    else c.A = v;
                    break;
                case AnimatedProperty.Active:
                    mask |= ACTIVE;
                    b.Active[k] = v > 0.5f;
                    break;
            }
        }
        // Only changes are written: a held pose must not mark transforms as moved every frame, or the colliders
        // under a finished animation would never come to rest.
        for (var k = 0; k < targets.Length; k++)
        {
            var mask = b.Mask[k];
            if (mask == 0) continue;
            var tr = targets[k];
            if ((mask & POSITION) != 0 && tr.LocalPosition != b.Position[k]) tr.LocalPosition = b.Position[k];
            if ((mask & ROTATION) != 0 && !SameAngles(b.Rotation[k], b.RotationRead[k])) tr.LocalEulerAngles = b.Rotation[k];
            if ((mask & SCALE) != 0 && tr.LocalScale != b.Scale[k]) tr.LocalScale = b.Scale[k];
            if ((mask & COLOR) != 0 && b.Colors[k]!.Color != b.Color[k]) b.Colors[k]!.Color = b.Color[k];
            if ((mask & ACTIVE) != 0 && tr.GameObject.ActiveSelf != b.Active[k]) tr.GameObject.SetActive(b.Active[k]);
        }
        for (var k = 0; k < targets.Length; k++) b.VersionSeen[k] = targets[k].Version;
        applied[l] = b;
        appliedAt[l] = at;
    }

    /// <summary>Nothing but this animator touched the binding's targets since it last wrote them.</summary>
    private static bool Unchanged(StateBinding b)
    {
        var targets = b.Targets;
        for (var k = 0; k < targets.Length; k++)
        {
            var mask = b.Mask[k];
            if (mask == 0) continue;
            if (targets[k].Version != b.VersionSeen[k]) return false;
            if ((mask & COLOR) != 0 && b.Colors[k]!.Color != b.Color[k]) return false;
            if ((mask & ACTIVE) != 0 && targets[k].GameObject.ActiveSelf != b.Active[k]) return false;
        }
        return true;
    }

    // Euler angles read back from a rotation come wrapped into [0, 360) and carry rounding from the quaternion.
    private static bool SameAngles(Vector3 a, Vector3 b) =>
        SameAngle(a.X, b.X) && SameAngle(a.Y, b.Y) && SameAngle(a.Z, b.Z);

    private static bool SameAngle(float a, float b)
    {
        var d = Mathx.WrapDegrees(a - b);
        return d < 1e-3f || d > 360f - 1e-3f;
    }

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    /// <summary>Resolves a clip's curve paths under this object; curves whose target is missing are reported and left out.</summary>
    private StateBinding? BindClip(AnimationClip clip, bool report)
    {
        var targets = new List<Transform>();
        var colors = new List<IColorTarget?>();
        var curves = new List<AnimationClipCurve>();
        var curveTarget = new List<int>();
        foreach (var curve in clip.Curves)
        {
            if (curve is null || curve.Keys.Length == 0) continue;
            var tr = Transform.Find(curve.Path ?? "");
            if (tr is null)
            {
                if (!report) return null;
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{curve.Path}', which is not a child path of the object");
                continue;
            }
            var isColor = curve.Property is AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.Alpha;
            var colorTarget = tr.GameObject.GetComponent<IColorTarget>();
            if (isColor && colorTarget is null)
            {
                if (!report) return null;
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates the colour of '{tr.GameObject.Name}', which has no colour to animate");
                continue;
            }
            if (!curve.IsOrdered())
            {
                if (!report) return null;
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' has keys out of time order on '{curve.Path}' {curve.Property}; they are left out");
                continue;
            }
            var k = targets.IndexOf(tr);
            if (k < 0)
            {
                k = targets.Count;
                targets.Add(tr);
                colors.Add(colorTarget);
            }
            curves.Add(curve);
            curveTarget.Add(k);
        }
        var n = targets.Count;
        return new StateBinding
        {
            Early = !report,
            Targets = targets.ToArray(),
            Colors = colors.ToArray(),
            Curves = curves.ToArray(),
            CurveTarget = curveTarget.ToArray(),
            Position = new Vector3[n],
            Rotation = new Vector3[n],
            RotationRead = new Vector3[n],
            Scale = new Vector3[n],
            Color = new Color[n],
            Active = new bool[n],
            Mask = new int[n],
            VersionSeen = new int[n],
        };
    }
}
