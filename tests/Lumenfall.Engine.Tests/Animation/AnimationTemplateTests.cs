/*
 * Checks that animators, particle systems and colliders keep their settings through a template.
 * The test builds an object by hand, saves it to JSON, loads it back and instantiates it in a
 * headless world. It then steps one frame and looks at behaviour rather than stored fields, so a
 * lost setting shows as a wrong pose, count or size.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Animation;

public sealed class AnimationTemplateTests
{
    [Fact]
    public void AnimatorsParticlesAndColliders_AfterATemplateRoundTrip_SurviveAndWork()
    {
        var source = new GameObject("Jump");
        var clip = new AnimationClip("Bounce", 1f, false,
            new AnimationClipCurve("Node", AnimatedProperty.PositionY, new Keyframe(0, 0, KeyInterpolation.Smooth), new Keyframe(1, 2)));
        source.AddComponent<Animator>().Controller = new AnimatorController("Jump", new AnimatorLayer("Base",
            new AnimatorState("Idle", null, new AnimatorTransition("Jump", "Go")),
            new AnimatorState("Jump", clip) { Speed = 2f }));
        var fx = source.AddComponent<ParticleSystem>();
        fx.Bursts = [new ParticleBurst(0f, 7)];
        fx.ColorOverLifetime = [new ParticleColorKey(0f, Color.Red), new ParticleColorKey(1f, Color.Clear)];
        fx.Shape = ParticleShape.Cone;
        // With no steady emission, the burst is the sole source of particles, so the count must be
        // exactly 7.
        fx.RateOverTime = 0f;
        source.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 3);
        var node = new GameObject("Node");
        node.Transform.SetParent(source.Transform, false);

        // Save and Load share this registry, which has to know each component type used above.
        var registry = new ComponentTypeRegistry().RegisterAssembly(typeof(Animator).Assembly);
        var saved = TemplateSerializer.Save(source, registry);
        Assert.Empty(saved.Problems);
        var loaded = TemplateSerializer.Load(saved.Json, registry);
        Assert.Empty(loaded.Problems);

        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.25f });
        var built = loaded.Template!.Instantiate(host.World);
        var animator = built.GetComponent<Animator>()!;
        Assert.Equal("Idle", animator.GetCurrentStateName());
        animator.SetTrigger("Go");
        host.Step();
        Assert.Equal("Jump", animator.GetCurrentStateName());
        // One 0.25 second frame at speed 2 plays 0.5 of the 1 second clip, in the same frame as
        // the switch. Halfway along the smooth curve from 0 to 2, the child stands at 1.
        Assert.Equal(0.5f, animator.GetNormalizedTime(), 1e-4f);
        Assert.Equal(1f, built.Transform.Find("Node")!.LocalPosition.Y, 1e-4f);

        var ps = built.GetComponent<ParticleSystem>()!;
        Assert.Equal(7, ps.ParticleCount);
        Assert.Equal(Color.Red, ps.Particles[0].Color);
        Assert.Equal(new Vector3(2, 0.5f, 3), built.GetComponent<BoxCollider>()!.WorldBounds.Size);
    }
}
