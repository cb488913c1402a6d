namespace Lumenfall.Game.Gameplay;

/// <summary>A decorative piece of track that only moves by its update type.</summary>
public class Line : BaseElement
{
}
