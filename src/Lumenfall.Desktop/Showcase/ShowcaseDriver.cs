using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>
/// Carries the camera and the ball along the field, hopping from lane to lane on the beat, moves the field, the
/// pillars and the notes after the camera a whole pattern at a time (so they look endless and every tile stays in
/// view), and keeps the music going.
/// </summary>
internal sealed class ShowcaseDriver : Component
{
    public const float SPEED = 9f;
    public const float BEAT_SECONDS = 0.5f;

    public Transform? Ball { get; set; }

    /// <summary>The close-up camera, kept beside the ball (not under it: the ball spins).</summary>
    public Transform? Preview { get; set; }
    public AudioSource? Music { get; set; }
    public List<Transform> Notes { get; set; } = new();

    /// <summary>Groups that follow the camera, each by whole steps of its own period along the track.</summary>
    public List<(Transform Group, float Period)> Followers { get; } = new();

    /// <summary>Tiles laid out, for the report of how many were drawn.</summary>
    public int Tiles { get; set; }

    /// <summary>Clicks the panel's play button has had.</summary>
    public int PlayClicks { get; private set; }
    public bool Paused { get; private set; }

    private float distance;
    private float beatTime;

    /// <summary>Where the camera is when the ball is at lane position <paramref name="x"/>, <paramref name="along"/> the track.</summary>
    public static Vector3 CameraAt(float x, float along) => new(x * 0.35f, 5.2f, along - 4f);

    public static Vector3 TargetAt(float x, float along) => new(x * 0.2f, 0f, along + 14f);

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
        Transform.Position = CameraAt(x, distance);
        Transform.LookAt(TargetAt(x, distance));
        for (var i = 0; i < Followers.Count; i++)
        {
            var (group, period) = Followers[i];
            var step = MathF.Floor(distance / period) * period;
            if (group.Position.Z != step) group.Position = new Vector3(0f, 0f, step);
        }
        for (var i = 0; i < Notes.Count; i++) Notes[i].Rotate(new Vector3(0, 120f * dt, 0), Space.World);
    }

    private static float LaneX(int beat)
    {
        var pattern = (beat * 7 + (beat >> 2) * 3) % ShowcaseScene.BALL_LANES;
        var lane = pattern - (ShowcaseScene.BALL_LANES - 1) / 2;
        return lane * ShowcaseField.LANE_PITCH;
    }
}
