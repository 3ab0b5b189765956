using App;
using App.Quests;
using App.Util;
using Engine;

namespace Game.Tests.Progress;

public class QuestGiverBodyTests
{
    // The giver takes blows like anyone, but none kills him: not one that would take his last points, nor one larger
    // than his whole health.
    [Theory]
    [InlineData(30f, 70f)]
    [InlineData(100f, 100f)]
    [InlineData(500f, 100f)]
    public void No_blow_kills_a_quest_giver(float damage, float healthAfter)
    {
        using var runner = new HeadlessRunner();
        Health health = null!;
        runner.Start(b =>
        {
            var giver = b.CreateObject("Giver");
            health = giver.AddComponent<Health>(h => h.maxHealth = 100f);
            giver.AddComponent<QuestGiverBody>();
        });
        runner.Step();
        runner.Run(() => health.ApplyDamage(damage, DamageTypes.Punch, null));
        Assert.False(health.Dead());
        Assert.Equal(healthAfter, health.GetCurrentHealthNumeric());
    }
}
