/*
 * Shakes its own transform with noise while trauma is above zero. InduceStress adds trauma, and
 * Update turns it into an offset, applies it and lets it decay. The last offset is remembered so
 * that it can be replaced each frame and removed at the end.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>A trauma-based shake of a camera transform: trauma decays by one per second and the shake follows its power.</summary>
public class StressReceiver : Component
{
    /// <summary>
    /// Must stay above zero, since Pow(0, 0) is 1 and the shake would not end. An exponent of 2
    /// turns trauma 0.5 into strength 0.25.
    /// </summary>
    public float TraumaExponent = 1f;
    public Vector3 MaximumAngularShake = new(5f, 5f, 5f);
    public Vector3 MaximumTranslationShake = new(0.75f, 0.75f, 0.75f);

#pragma warning disable IDE1006
    private float _trauma;
    private Vector3 _lastPosition;
    private Vector3 _lastRotation;
#pragma warning restore IDE1006

    public float Trauma => _trauma;

    public void InduceStress(float stress)
    {
        // Reduced motion: the camera does not shake.
        if (GameplayFx.ReducedMotion(World)) return;
        // Stress adds up but is capped at 1, so a shake fades within about a second of the last
        // call.
        _trauma = Math.Clamp(_trauma + stress, 0f, 1f);
    }

    protected override void Update()
    {
        var shake = MathF.Pow(_trauma, TraumaExponent);
        if (shake > 0f)
        {
            var t = Time.Time * 25f;
            var pos = new Vector3(N(0, t), N(1, t), N(2, t)) * MaximumTranslationShake * shake;
            var rot = new Vector3(N(3, t), N(4, t), N(5, t)) * MaximumAngularShake * shake;
            // Adding only the change since the last frame keeps movement that other code gives the
            // transform.
            Transform.LocalPosition += pos - _lastPosition;
            Transform.LocalEulerAngles += rot - _lastRotation;
            _lastPosition = pos;
            _lastRotation = rot;
            _trauma = Math.Clamp(_trauma - Time.DeltaTime, 0f, 1f);
        }
        else if (_lastPosition != Vector3.Zero || _lastRotation != Vector3.Zero)
        {
            // Runs once after trauma reaches zero: it takes the last offset back out, and clearing
            // the fields stops it repeating.
            Transform.LocalPosition -= _lastPosition;
            Transform.LocalEulerAngles -= _lastRotation;
            _lastPosition = Vector3.Zero;
            _lastRotation = Vector3.Zero;
        }
    }

    /// <summary>
    /// Rescales a sample so that 0.5 becomes 0 and 1 stays 1; a separate k for each axis keeps the
    /// axes from moving in step.
    /// </summary>
    private static float N(int k, float t) => 2f * GradientNoise.Sample(k, t) - 1f;
}
