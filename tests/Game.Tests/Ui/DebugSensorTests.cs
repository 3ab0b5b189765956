/*
 * Drives the debug counter through a HeroFixture world, calling the static Show at chosen moments
 * and reading back the label's text and visibility.
 */
using App.GUI;
using Engine;
using Xunit;

namespace Game.Tests.Ui;

/// <summary>The debug counter any code can flash.</summary>
public sealed class DebugSensorTests
{
    [Fact]
    public void Flashes_within_the_duration_add_up_and_the_count_starts_again_after_it()
    {
        using var f = HeroFixture.Create();
        Label text = null!;
        f.Run(() =>
        {
            // No sensor exists yet, so this flash must neither throw nor show up once one is
            // created.
            DebugSensor.Show(1f);
            var go = f.World.CreateObject("DebugSensor");
            text = f.World.CreateObject("Text", go.Transform).AddComponent<Label>();
            go.AddComponent<DebugSensor>(d => d.text = text);
        });
        f.Step();
        Assert.False(text.GameObject.ActiveSelf);

        f.Run(() => DebugSensor.Show(1f));
        f.StepSeconds(0.5);
        f.Run(() => DebugSensor.Show(1f));
        Assert.Equal("2", text.Text);
        Assert.True(text.GameObject.ActiveSelf);
        // 1.1 s outlasts the second flash's 1 s, so the next count is 1, not 3.
        f.StepSeconds(1.1);
        Assert.False(text.GameObject.ActiveSelf);
        f.Run(() => DebugSensor.Show(1f));
        Assert.Equal("1", text.Text);
    }
}
