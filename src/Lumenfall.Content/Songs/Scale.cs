/*
 * Turns a scale degree into a semitone distance from the tonic, and back. Each table holds one
 * octave, ascending from 0, and its length sets how many degrees make an octave. Semitones adds
 * whole octaves to a table entry, and NearestDegree searches through Semitones, so both directions
 * agree.
 */
namespace Lumenfall.Content.Songs;

public enum ScaleKind { Major, Minor, Dorian, Mixolydian, HarmonicMinor, Phrygian, MajorPentatonic, MinorPentatonic }

/// <summary>Maps scale degrees to semitones; degrees past the scale's length climb into higher octaves.</summary>
public static class Scale
{
    private static readonly int[] major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly int[] harmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly int[] phrygian = [0, 1, 3, 5, 7, 8, 10];
    private static readonly int[] majorPentatonic = [0, 2, 4, 7, 9];
    private static readonly int[] minorPentatonic = [0, 3, 5, 7, 10];

    public static IReadOnlyList<int> Steps(ScaleKind kind) => kind switch
    {
        ScaleKind.Major => major,
        ScaleKind.Minor => minor,
        ScaleKind.Dorian => dorian,
        ScaleKind.Mixolydian => mixolydian,
        ScaleKind.HarmonicMinor => harmonicMinor,
        ScaleKind.Phrygian => phrygian,
        ScaleKind.MajorPentatonic => majorPentatonic,
        ScaleKind.MinorPentatonic => minorPentatonic,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Semitone offset of a degree (any integer, negative goes below the tonic).</summary>
    public static int Semitones(ScaleKind kind, int degree)
    {
        var steps = Steps(kind);
        var n = steps.Count;
        // Floor, not integer division, which would round -1 / 7 to 0 and leave a negative index.
        // In Major, degree -1 gives octave -1 and index 6, so -12 + 11 = -1.
        var octave = (int)Math.Floor(degree / (double)n);
        var index = degree - octave * n;
        return octave * 12 + steps[index];
    }

    /// <summary>The degree whose pitch is nearest to <paramref name="semitones"/> above the tonic.</summary>
    public static int NearestDegree(ScaleKind kind, int semitones)
    {
        var guess = (int)Math.Floor(semitones / 12.0) * Steps(kind).Count;
        var best = guess;
        var bestDistance = int.MaxValue;
        // The guess is the tonic at or below the target, and the next tonic is at most 7 degrees
        // up, so 8 each way covers the nearest degree.
        for (var d = guess - 8; d <= guess + 8; d++)
        {
            var distance = Math.Abs(Semitones(kind, d) - semitones);
            // Strict comparison keeps the lower degree on a tie: 6 semitones in Major returns
            // degree 3 (5), not 4 (7).
            if (distance < bestDistance)
            {
                best = d;
                bestDistance = distance;
            }
        }
        return best;
    }
}
