using App.Util;
using Engine;

namespace App.GUI;

/// <summary>The on-screen button that opens the weapon list; in keyboard mode its key opens and closes it.</summary>
public sealed class SwitchWeaponButton : Behaviour
{
    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        var list = WeaponSwitch.Instance;
        if (!list.Alive()) return;
        if (InputUtils.GetControlMode() == ControlMode.Keyboard && list!.Shown) list.Hide();
        else list!.Show();
    }
}
