/*
 * Checks two small components that start particle effects: one listens to a view model's spend
 * event, the other is called directly. Each test builds its own host and effect, triggers it, and
 * runs frames before counting live particles, since the effect emits only as frames advance.
 */
using Quillfen.Engine.Rendering;
using Quillfen.Game.Economy;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Tests.Levels.Shared;

public sealed class ParticleTriggersTests
{
    [Fact]
    public void The_listener_replays_its_effect_from_the_start_on_each_spend_and_stops_listening_when_disabled()
    {
        var t = new TestHost();
        var vm = new RewardedViewModelSO();
        var go = t.Create("Fx");
        var fx = LevelEffects.Sparkles(go, Color.White, 20);
        var listener = go.AddComponent(new ParticlesListener { rewardedViewModelSO = vm, particleSystem = fx });
        t.Frames();
        // Being added and enabled must not set the effect off; it waits for a spend.
        Assert.Equal(0, fx.AliveCount);

        vm.AnimatePremiumCurrencySpendParticles();
        t.Frames(2);
        Assert.Equal(20, fx.AliveCount);
        vm.AnimatePremiumCurrencySpendParticles();
        t.Frames(2);
        Assert.Equal(20, fx.AliveCount); // replayed from the start, not stacked on the first burst

        listener.Enabled = false;
        // Clears the particles still alive from the last burst, so a zero count below can only
        // mean the spend was not heard.
        fx.Stop(clear: true);
        vm.AnimatePremiumCurrencySpendParticles();
        t.Frames(2);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void The_dust_control_plays_its_effect_when_called_and_does_nothing_without_one()
    {
        var t = new TestHost();
        var go = t.Create("Dust");
        var dust = LevelEffects.Dust(go, Color.White, 12);
        var control = go.AddComponent(new PSControl { dustParticleSystem = dust });
        t.Frames();
        Assert.False(dust.IsPlaying);
        control.PlayParticleSystem();
        t.Frames(2);
        Assert.True(dust.AliveCount > 0);
        // Passes by not throwing, with neither an effect nor an owning object set.
        new PSControl().PlayParticleSystem();
    }
}
