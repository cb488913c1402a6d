/*
 * Pins the arithmetic behind a run to hand-computed numbers: jump height, speed ramps, slide
 * percents, wave shapes, drag mapping and the input ring buffer. Each test builds its own objects
 * and shares only the tolerance, so order does not matter. The slide percents belong to
 * components, so those two tests hang one on a bare GameObject; the rest call plain classes and
 * static functions. Inputs are chosen at the ends, in the middle and just outside a range, because
 * that is where clamping and easing differ.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The pure rules of a run: jump curve, move description, waves, slide percent, drag mapping, ring buffer.</summary>
public class RulesTests
{
    private const float EPS = 1e-4f;

    [Fact]
    public void JumpCurve_PassesStartApexAndEnd_AndKeepsFallingBeyond()
    {
        // Pad at z = 10, jump 3 long and 2 high, started at y = 0.25.
        var j = new JumpUtil(new Vector3(0, 0, 10), new Vector3(0, 0, 13), Vector3.UnitZ, 2f, 0.25f);
        Assert.Equal(3f, j.jumpDistance, EPS);
        Assert.Equal(JumpUtil.JumpDirection.forward, j.JumpDir);
        Assert.Equal(0.25f, j.GetHeightByPercent(0f), EPS);
        Assert.Equal(2.25f, j.GetHeightByPercent(0.5f), EPS);
        Assert.Equal(0.25f, j.GetHeightByPercent(1f), EPS);
        // A percent above 1 is not clamped, so a ball that misses its landing keeps sinking below
        // its start height instead of hovering at the end.
        Assert.True(j.GetHeightByPercent(1.2f) < 0.25f);
        Assert.Equal(2f, j.GetDeltaHeightByPercent(0.5f), EPS);

        // Before the pad the percent is clamped at 0; the lateral position does not enter it.
        Assert.Equal(0.25f, j.GetHeightByPosZ(new Vector3(0.7f, 5f, 9.5f), out var p0), EPS);
        // z = 9.5 lies half a unit before the pad, which would be -0.5 / 3, yet both the height
        // and the returned percent use 0.
        Assert.Equal(0f, p0);
        Assert.Equal(2.25f, j.GetHeightByPosZ(new Vector3(-0.9f, 0f, 11.5f), out var pa), EPS);
        Assert.Equal(0.5f, pa, EPS);
        // GetPercentByPosZ does not clamp: z = 9 gives (9 - 10) / 3. Callers that need a percent
        // from 0 upwards have to use GetHeightByPosZ.
        Assert.Equal(-1f / 3f, j.GetPercentByPosZ(new Vector3(0, 0, 9)), EPS);

        // The direction comes from the end point measured against the forward axis: an end at z =
        // -2 lies behind the start, hence backward.
        var back = new JumpUtil(Vector3.Zero, new Vector3(0, 0, -2), Vector3.UnitZ, 1f, 0f);
        Assert.Equal(JumpUtil.JumpDirection.backward, back.JumpDir);
    }

    [Fact]
    public void MoveData_DerivedFields_AndConstantSpeedStep()
    {
        // Equal speeds and equal end points are the degenerate case. Distance, acceleration and
        // time must all be 0 rather than NaN from a division by zero.
        var still = new MoveData(10f, 10f, Vector3.Zero, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(0f, still.distance);
        Assert.Equal(0f, still.Acceleration);
        Assert.Equal(0f, still.accelerateTime);
        // False means that no acceleration was applied. The step is still taken at the constant
        // speed: 30 + 10 * 0.5 = 35.
        Assert.False(still.GetNextPos(new Vector3(1, 2, 30), 0.5f, out var next));
        Assert.Equal(new Vector3(1, 2, 35), next);

        var ramp = new MoveData(2f, 4f, Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ);
        Assert.Equal(6f, ramp.distance);
        // From v² = v0² + 2ad: (16 - 4) / 2 / 6 = 1. Going from speed 2 to 4 at that rate then
        // takes the 2 seconds checked next.
        Assert.Equal((16f - 4f) * 0.5f / 6f, ramp.Acceleration, EPS);
        Assert.Equal(2f, ramp.accelerateTime, EPS);
        // Stepping the ramp reaches the target in its accelerate time and never overshoots it.
        var pos = Vector3.Zero;
        var t = 0f;
        // The time limit ends the loop if a ramp stops advancing, so a broken step fails the
        // asserts below instead of hanging the run.
        while (pos.Z < ramp.distance && t < 10f)
        {
            Assert.True(ramp.GetNextPos(pos, 0.01f, out pos));
            t += 0.01f;
        }
        Assert.Equal(6f, pos.Z, 1e-3f);
        Assert.InRange(t, 1.95f, 2.05f);

        var mover = new RailwayMover(ramp, RailwayMover.MoveDir.Forward);
        Assert.Equal(RailwayMover.MoveState.SpeedUp, mover.MoveForward(Vector3.Zero, 0.1f, out _));
        // z = 7 is past the ramp's end at 6, so the mover reports Normal; the position decides the
        // state, not the time spent.
        Assert.Equal(RailwayMover.MoveState.Normal, mover.MoveForward(new Vector3(0, 0, 7), 0.1f, out _));
        // The mover works on the same MoveData instance it was given, so reversing it also flips
        // the direction seen through ramp.
        mover.ReverseData();
        Assert.Equal(RailwayMover.MoveDir.Backward, mover.CurrentDir);
        Assert.Equal(-Vector3.UnitZ, ramp.ForwardDir);
    }

    // dis, percent, with begin 50 and end 5
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(50.01f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(27.5f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(4.99f, 1f)]
    [InlineData(-3f, 1f)]
    public void GetPercent_SlidesFromBeginToEnd(float dis, float expected)
    {
        var go = new GameObject("line");
        var line = go.AddComponent<Line>();
        // The percent runs against the distance: (50 - 27.5) / (50 - 5) = 0.5. Outside 5 to 50 it
        // stays at 1 or 0.
        Assert.Equal(expected, line.GetPercent(dis), EPS);
    }

    // dis, percent of a jump pad's slide (clamped to [0, 2])
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 2f)]
    public void JumpPad_GetPercent_IsClampedDistance(float dis, float expected)
    {
        var pad = new GameObject("pad").AddComponent<Jump>();
        Assert.Equal(expected, pad.GetPercent(dis), EPS);
    }

    // wave, argument, steps or flags, expected
    [Theory]
    [InlineData("Wave11", 0f, 0, 0f)]
    [InlineData("Wave11", 0.25f, 0, 1f)]
    [InlineData("Wave11", 0.75f, 0, -1f)]
    [InlineData("Wave01", 0f, 0, 0f)]
    [InlineData("Wave01", 0.5f, 0, 1f)]
    [InlineData("Wave01", 0.25f, 0, 0.5f)]
    [InlineData("Stepped", 0.5f, 1, 0.5f)]
    [InlineData("Stepped", 0.25f, 4, 0.25f)]
    [InlineData("Stepped", 0.375f, 4, 0.375f)]
    [InlineData("Stepped", 0.3125f, 4, 0.25f + 0.25f * 0.5f * (1f - 0.70710677f))]
    [InlineData("Stepped", 0.99f, 4, 0.75f + 0.25f * 0.5f * (1f - -0.9921147f))]
    public void Waves_Table(string wave, float v, int steps, float expected)
    {
        // The steps argument matters only for the last arm. With 4 steps, 0.3125 sits a quarter
        // into the step that starts at 0.25, and a cosine eases that quarter: 0.25 + 0.25 * 0.5 *
        // (1 - cos(45°)), about 0.287.
        var got = wave switch
        {
            "Wave11" => ElementWaves.Wave11(v),
            "Wave01" => ElementWaves.Wave01(v),
            _ => ElementWaves.SteppedWave01(v, steps),
        };
        Assert.Equal(expected, got, 1e-3f);
    }

    // v, start, end, power, PowerSmooth, Smooth
    [Theory]
    [InlineData(0.3f, true, true, 1f, 0.3f, 0.2061074f)]
    [InlineData(0.5f, true, false, 2f, 0.25f, 0.0761205f)]
    [InlineData(0.5f, false, true, 2f, 0.75f, 0.9238795f)]
    [InlineData(0.25f, true, true, 2f, 0.125f, 0.0380602f)]
    [InlineData(0.75f, true, true, 2f, 0.875f, 0.9619398f)]
    [InlineData(0.4f, false, false, 3f, 0.4f, 0.4f)]
    [InlineData(1f, true, false, 3f, 1f, 1f)]
    [InlineData(0f, false, true, 3f, 0f, 0f)]
    public void PowerSmooth_And_Smooth_Table(float v, bool start, bool end, float power, float ps, float sm)
    {
        // With both ends eased each half is curved separately: 0.25 at power 2 gives 0.5 * 0.5² =
        // 0.125, and 0.75 mirrors it to 0.875. With neither end eased the value passes through and
        // the power is ignored.
        Assert.Equal(ps, ElementWaves.PowerSmooth(v, start, end, power), 1e-4f);
        // Smooth puts a quarter cosine on top of the power: 0.5 at power 2 becomes 0.25, then 1 -
        // cos(22.5°) = 0.0761.
        Assert.Equal(sm, ElementWaves.Smooth(v, start, end, power), 1e-4f);
    }

    // pointer x on a 1080-wide screen with offset 0, Sensitivity 1.2, inputScale 0.6 → target
    [Theory]
    [InlineData(540f, 0f)]
    [InlineData(600f, 0.30556f)]
    [InlineData(700f, 0.81481f)]
    [InlineData(736f, 0.99815f)]
    [InlineData(737f, 1f)]
    [InlineData(1080f, 1f)]
    [InlineData(480f, -0.30556f)]
    [InlineData(0f, -1f)]
    public void DragMapping_At1080(float x, float expected)
    {
        // The mapping is linear around the centre at 540, about 0.00509 per pixel here. 196 pixels
        // give 0.998, while 197 would give 1.003 and is clamped to 1.
        Assert.Equal(expected, InputController.Mapping(x, 0f, 1080f, 1.2f, 0.6f), 1e-3f);
    }

    // target aimed at, drag offset (px), screen width (px), Sensitivity, inputScale → target the mapping gives back
    [Theory]
    [InlineData(0f, 0f, 1080f, 1.2f, 0.6f, 0f)]
    [InlineData(0.30556f, 0f, 1080f, 1.2f, 0.6f, 0.30556f)]
    [InlineData(-1f, 0f, 1080f, 1.2f, 0.6f, -1f)]
    [InlineData(1f, 0f, 1080f, 1.2f, 0.6f, 1f)]
    [InlineData(0.5f, -120f, 1080f, 1.2f, 0.6f, 0.5f)]
    [InlineData(-0.7f, 250.5f, 720f, 1.2f, 0.6f, -0.7f)]
    [InlineData(0.9f, 0f, 1080f, 0f, 1f, 0.9f)]
    [InlineData(-0.25f, 33f, 1920f, 3f, 0.35f, -0.25f)]
    [InlineData(1.5f, 0f, 1080f, 1.2f, 0.6f, 1f)]
    [InlineData(-4f, 10f, 1080f, 1.2f, 0.6f, -1f)]
    public void DragMapping_InverseRoundTrips(float target, float offset, float width, float sensitivity, float scale, float back)
    {
        // Going through the pixel position and back must return the target, clamped to [-1, 1]:
        // 1.5 comes back as 1 and -4 as -1.
        var x = InputController.InverseMapping(target, offset, width, sensitivity, scale);
        Assert.Equal(back, InputController.Mapping(x, offset, width, sensitivity, scale), 1e-4f);
        // Only inside the range does one pixel belong to one target. At the clamped ends many
        // pixels share a target, so the pixel cannot be recovered there.
        if (MathF.Abs(target) < 1f)
            Assert.Equal(x, InputController.InverseMapping(InputController.Mapping(x, offset, width, sensitivity, scale), offset, width, sensitivity, scale), 1e-2f);
    }

    [Fact]
    public void FloatBuffer_RingSemantics()
    {
        var b = new InputController.FloatBuffer(3);
        Assert.True(b.IsEmpty);
        // Reset fills the whole ring, not one slot: after adding 8 the average is (5 + 5 + 8) / 3
        // = 6.
        b.Reset(5f);
        b.Add(8f);
        Assert.False(b.IsEmpty);
        Assert.Equal(8f, b.Value);
        Assert.Equal(6f, b.Average, EPS);
        b.Add(2f);
        b.Add(11f);
        b.Add(1f); // overwrites the 8
        Assert.Equal((2f + 11f + 1f) / 3f, b.Average, EPS);
        Assert.Equal(1f, b.Value);
        b.Clear();
        Assert.True(b.IsEmpty);
        Assert.Equal(0f, b.Average);
    }

    [Fact]
    public void FloatBuffer_OfSizeZero_LogsAndStaysUsable()
    {
        // Capture has to start before the buffer is built, or an error logged by the constructor
        // would be missed.
        using var log = Log.Capture();
        var b = new InputController.FloatBuffer(0);
        b.Add(3f);
        Assert.Equal(0f, b.Average);
        Assert.True(log.Contains("num should bigger than 0!", LogLevel.Error));
    }
}
