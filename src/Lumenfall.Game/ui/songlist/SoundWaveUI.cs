namespace Lumenfall.Game.UI.SongList;

/// <summary>The spectrum display of the song list, kept far from the playing field.</summary>
public class SoundWaveUI : UIPanel
{
}
