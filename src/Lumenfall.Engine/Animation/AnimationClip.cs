namespace Lumenfall.Engine;

/// <summary>
/// A keyframed animation as data: a length, whether it loops, and curves on the animator's object and its children.
/// Clips are shared like assets; an animator never changes them.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Seconds of one play-through; a clip of length 0 ends as soon as it starts.</summary>
    public float Length = 1f;

    public bool Loop;

    public AnimationClipCurve[] Curves = [];

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, bool loop, params AnimationClipCurve[] curves)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
    }
}
