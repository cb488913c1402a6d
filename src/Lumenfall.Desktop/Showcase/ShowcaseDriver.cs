using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>Carries the camera and the ball along the track, hopping from lane to lane on the beat, and keeps the music going.</summary>
internal sealed class ShowcaseDriver : Component
{
    public const float SPEED = 9f;
    public const float BEAT_SECONDS = 0.5f;

    public Transform? Ball { get; set; }

    /// <summary>The close-up camera, kept beside the ball (not under it: the ball spins).</summary>
    public Transform? Preview { get; set; }
    public AudioSource? Music { get; set; }
    public List<Transform> Notes { get; set; } = new();
    public int Lanes { get; set; } = 3;
    public float TrackLength { get; set; } = 100f;

    /// <summary>Clicks the panel's play button has had.</summary>
    public int PlayClicks { get; private set; }
    public bool Paused { get; private set; }

    private float distance;
    private float beatTime;

    protected override void Start() => Music?.Play();

    public void OnPlayClicked()
    {
        PlayClicks++;
        Paused = !Paused;
        if (Music is not null)
        {
            if (Paused) Music.Pause();
            else Music.UnPause();
        }
        Log.Info($"showcase: play button clicked ({PlayClicks})");
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (!Paused)
        {
            distance += SPEED * dt;
            beatTime += dt;
        }
        if (distance > TrackLength) distance -= TrackLength;
        var beat = beatTime / BEAT_SECONDS;
        var hop = beat - MathF.Floor(beat);
        // Lane of this beat and the next, eased across while the ball is in the air.
        var laneA = LaneX((int)MathF.Floor(beat));
        var laneB = LaneX((int)MathF.Floor(beat) + 1);
        var x = Mathx.LerpUnclamped(laneA, laneB, hop * hop * (3f - 2f * hop));
        var y = 0.45f + 4f * hop * (1f - hop) * 1.3f;
        if (Ball is not null)
        {
            Ball.Position = new Vector3(x, y, distance + 6f);
            Ball.Rotate(new Vector3(SPEED * dt * 90f, 0, 0), Space.World);
            if (Preview is not null)
            {
                Preview.Position = Ball.Position + new Vector3(1.2f, 0.5f, -2.8f);
                Preview.LookAt(Ball.Position);
            }
        }
        Transform.Position = new Vector3(x * 0.35f, 5.2f, distance - 4f);
        Transform.LookAt(new Vector3(x * 0.2f, 0f, distance + 14f));
        for (var i = 0; i < Notes.Count; i++) Notes[i].Rotate(new Vector3(0, 120f * dt, 0), Space.World);
    }

    private float LaneX(int beat)
    {
        var pattern = (beat * 7 + (beat >> 2) * 3) % Lanes;
        var inner = Math.Min(Lanes, 3);
        var lane = pattern % inner - (inner - 1) / 2;
        return lane * 1.7f;
    }
}
