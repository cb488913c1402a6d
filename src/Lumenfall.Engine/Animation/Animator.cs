namespace Lumenfall.Engine;

/// <summary>Named animation states on layers, each playing a keyframed clip on the object's subtree.</summary>
public sealed class Animator : Component
{
    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> (-1: the state's own layer) from <paramref name="normalizedTime"/>.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        _ = state;
        _ = layer;
        _ = normalizedTime;
    }
}
