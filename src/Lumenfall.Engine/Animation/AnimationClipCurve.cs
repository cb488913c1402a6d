namespace Lumenfall.Engine;

/// <summary>What a curve of an <see cref="AnimationClip"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Local rotation as Euler angles in degrees, one axis per curve.</summary>
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>Colour channels of the target's <see cref="IColorTarget"/>.</summary>
    ColorR,
    ColorG,
    ColorB,
    Alpha,
    /// <summary>The object's active flag: on above 0.5.</summary>
    Active,
}

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>A cubic through the neighbouring keys, flat at the first and last key.</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a curve: a value at a time in seconds, and how the segment after it interpolates.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public KeyInterpolation Interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
    }
}

/// <summary>One animated property of one object of the animator's subtree, as keys over the clip's time.</summary>
public sealed class AnimationClipCurve
{
    /// <summary>The target as a child path from the animator's object ("Model/Light"); "" is the object itself.</summary>
    public string Path = "";

    public AnimatedProperty Property;

    /// <summary>Keys in time order; before the first and after the last the curve holds their values.</summary>
    public Keyframe[] Keys = [];

    public AnimationClipCurve()
    {
    }

    public AnimationClipCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    /// <summary>The value at <paramref name="time"/> seconds; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        var n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var u = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Smooth:
                var m0 = Slope(keys, lo) * span;
                var m1 = Slope(keys, hi) * span;
                var u2 = u * u;
                var u3 = u2 * u;
                return (2f * u3 - 3f * u2 + 1f) * a.Value + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * b.Value + (u3 - u2) * m1;
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }

    private static float Slope(Keyframe[] keys, int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        var dt = keys[i + 1].Time - keys[i - 1].Time;
        return dt > 0f ? (keys[i + 1].Value - keys[i - 1].Value) / dt : 0f;
    }

    /// <summary>True when the keys are in time order.</summary>
    public bool IsOrdered()
    {
        for (var i = 1; i < Keys.Length; i++)
            if (Keys[i].Time < Keys[i - 1].Time) return false;
        return true;
    }
}
