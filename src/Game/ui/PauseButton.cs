/*
 * Listens to the button on its object from Awake until OnDestroy, and passes each click to the
 * Pauser looked up in Awake.
 */
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>The HUD pause button.</summary>
public sealed class PauseButton : Behaviour
{
    private Button? button;
    private Pauser? pauser;

    protected override void Awake()
    {
        pauser = ServiceLocator.Get<Pauser>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    private void OnClick() => pauser?.Pause();
}
