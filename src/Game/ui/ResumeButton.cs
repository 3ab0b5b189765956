using App.Util;
using Engine;

namespace App.GUI;

/// <summary>The pause panel's resume button; in keyboard mode it takes the pointer back first.</summary>
public sealed class ResumeButton : Behaviour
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

    private void OnClick()
    {
        if (InputUtils.GetControlMode() == ControlMode.Keyboard) InputUtils.LockCursor();
        pauser?.Resume();
    }
}
