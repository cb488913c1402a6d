namespace Lumenfall.Engine;

/// <summary>A trigger volume on a physics layer. Overlaps are found by the world's physics step.</summary>
public abstract class Collider : Component
{
    /// <summary>Colliders here are triggers only: they report overlaps and never push.</summary>
    public bool IsTrigger = true;
}
