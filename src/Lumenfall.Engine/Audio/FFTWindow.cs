namespace Lumenfall.Engine;

/// <summary>The window applied to the samples before a spectrum read; wider windows leak less between bins.</summary>
public enum FFTWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hann = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}
