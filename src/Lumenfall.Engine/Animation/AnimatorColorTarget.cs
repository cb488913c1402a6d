namespace Lumenfall.Engine;

/// <summary>
/// A component whose colour an animator's colour and alpha curves drive (renderers, UI images). The animator uses
/// the first one on the curve's target object.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
