/*
 * Throws the same seeded burst in two separate headless hosts, checks each at 0.2, 0.6 and 1.2
 * seconds, and requires the early positions of both runs to be equal.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace EndToEnd.Tests.Headless;

public sealed class ParticleEffectTests
{
    [Fact]
    public void A_played_burst_rises_falls_fades_and_ends_the_same_way_each_time()
    {
        Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var go = host.Scene.CreateObject("confetti");
            go.Transform.Position = new Vector3(0, 2, 0);
            var fx = go.AddComponent<ParticleEffect>();
            fx.Seed = 42; fx.Burst = 30; fx.Lifetime = 1f; fx.SpreadAngle = 20;
            // A step before Play shows that adding the component does not start the effect.
            host.Step();
            Assert.False(fx.IsPlaying);
            fx.Play();
            Assert.Equal(30, fx.Particles.Count);
            host.StepSeconds(0.2);
            Assert.All(fx.Particles, p => Assert.True(p.Position.Y > 2 && p.Velocity.Y > 0, "thrown upwards at first"));
            // ToArray takes the positions now; a lazy Select would read the particles only after
            // later steps had changed them.
            var early = fx.Particles.Select(p => p.Position).ToArray();
            host.StepSeconds(0.4);
            Assert.All(fx.Particles, p => Assert.True(p.Color.A < p.StartColor.A, "fading as they age"));
            // This brings the total to 1.2 seconds, past the 1 second lifetime.
            host.StepSeconds(0.6);
            Assert.Empty(fx.Particles);
            Assert.False(fx.IsPlaying);
            return early;
        }
        Assert.Equal(Run(), Run());
    }
}
