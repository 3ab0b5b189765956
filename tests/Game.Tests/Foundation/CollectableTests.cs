/*
 * Checks how pickups end and how they are made: they expire with game time, raise an event when
 * collected, and come out of factories that copy templates. Each test starts its own headless
 * world, adds components in the start callback and keeps a reference to them. The lifetime tests
 * advance simulated time in steps of 0.1 s, while the others call Collect or Create directly.
 */
using App;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class CollectableTests
{
    /// <summary>
    /// The first two rows bracket a life of 30 s; a life of zero or below means the item does not
    /// expire, even after 100 s.
    /// </summary>
    [Theory]
    [InlineData(30f, 29.9, true)]
    [InlineData(30f, 30.1, false)]
    [InlineData(0f, 100.0, true)]
    [InlineData(-1f, 100.0, true)]
    public void An_item_nobody_takes_expires_after_its_life(float life, double seconds, bool stillThere)
    {
        using var runner = GameFixture.Runner();
        CollectableItem? item = null;
        int collected = 0;
        runner.Start(b => item = b.Object("Item").AddComponent<CollectableItem>(c => c.autoDestroyTime = life));
        item!.Collected += _ => collected++;
        runner.StepSeconds(seconds, 0.1);
        Assert.Equal(stillThere, item.IsAlive);
        // Running out of time is not a collection, so expiry must leave the event silent.
        Assert.Equal(0, collected);
    }

    [Fact]
    public void Re_enabling_never_restarts_the_life()
    {
        using var runner = GameFixture.Runner();
        CollectableItem? item = null;
        // The default life is kept here. The steps add up to 20 + 5 + 4.9 = 29.9 s and then 30.2
        // s, so the 5 s spent inactive count towards it and enabling does not start it again.
        runner.Start(b => item = b.Object("Item").AddComponent<CollectableItem>());
        runner.StepSeconds(20, 0.1);
        item!.GameObject.SetActive(false);
        runner.StepSeconds(5, 0.1);
        item.GameObject.SetActive(true);
        runner.StepSeconds(4.9, 0.1);
        Assert.True(item.IsAlive);
        runner.StepSeconds(0.3, 0.1);
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void Collecting_raises_the_event_with_the_item()
    {
        using var runner = GameFixture.Runner();
        CollectableMoney? money = null;
        runner.Start(b => money = b.Object("Money").AddComponent<CollectableMoney>(m => m.nameID = 301));
        CollectableItem? seen = null;
        money!.Collected += i => seen = i;
        money.Collect();
        Assert.Same(money, seen);
        Assert.Equal(301, money.NameID);
    }

    [Fact]
    public void The_factories_place_the_template_pose_and_a_broken_money_template_leaves_nothing()
    {
        using var runner = GameFixture.Runner();
        var good = new Template("MoneyPickup", go =>
        {
            go.Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
            go.AddComponent<CollectableMoney>();
        });
        // This template lacks the CollectableMoney component, so Create has to return null, log
        // the missing component and remove the copy it made.
        var broken = new Template("Broken", _ => { });
        var box = new Template("HealBoxPickup", go => go.AddComponent<CollectableItem>());
        CollectableMoneyFactory? factory = null, bad = null;
        HealBoxFactory? heal = null;
        runner.Start(b =>
        {
            factory = b.Object("Money").AddComponent<CollectableMoneyFactory>(f => f.moneyTemplate = good);
            bad = b.Object("Bad").AddComponent<CollectableMoneyFactory>(f => f.moneyTemplate = broken);
            heal = b.Object("Heal").AddComponent<HealBoxFactory>(f => f.healBoxTemplate = box);
        });
        var money = factory!.Create(25)!;
        Assert.Equal(25, money.value);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), money.Transform.Position);
        Assert.Null(money.Transform.Parent);
        Assert.True(money.GameObject.ActiveInHierarchy);
        Assert.True(heal!.Create()!.ActiveInHierarchy);

        Assert.Null(bad!.Create(5));
        runner.Log.AssertLogged(LogLevel.Error, "Component 'App.Util.CollectableMoney' not found on game object with name 'Broken'.");
        // One step lets a destroy that takes effect at the end of a frame finish before the world
        // is searched.
        runner.Step();
        Assert.Null(runner.World.Find("Broken"));
        Assert.DoesNotContain(runner.World.AllObjects(), o => o.Name == "Broken");
    }
}
