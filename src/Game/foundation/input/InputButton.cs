using Engine;

namespace App.Util;

/// <summary>
/// A named game button bound to a keyboard input name and an on-screen control name; the control mode
/// decides which one is read.
/// </summary>
public sealed class InputButton
{
    public InputButton(string buttonName, string inputName)
    {
        ButtonName = buttonName ?? string.Empty;
        InputName = inputName ?? string.Empty;
    }

    /// <summary>The on-screen control's name; empty when the button has none.</summary>
    public string ButtonName { get; }

    /// <summary>The keyboard input map's name; empty when the button has none.</summary>
    public string InputName { get; }

    public bool IsPressed => GetButtonState(true);

    public bool IsDown => GetButtonState(false);

    /// <summary>
    /// Released this frame: the key in keyboard mode (false while paused), the on-screen control otherwise.
    /// </summary>
    public bool IsUP
    {
        get
        {
            if (InputUtils.GetControlMode() == ControlMode.Keyboard)
                return InputName.Length > 0 && !InputUtils.GetIsGamePaused() && Input.GetButtonUp(InputName);
            return ButtonName.Length > 0 && (TouchControls.Current?.GetButtonUp(ButtonName) ?? false);
        }
    }

    /// <summary>Held (<paramref name="isPress"/>) or went down this frame.</summary>
    public bool GetButtonState(bool isPress)
    {
        if (InputUtils.GetControlMode() == ControlMode.Keyboard)
        {
            if (InputName.Length == 0 || InputUtils.GetIsGamePaused()) return false;
            return isPress ? Input.GetButton(InputName) : Input.GetButtonDown(InputName);
        }
        // The pause panel covers the on-screen controls, so the touch path needs no pause test.
        if (ButtonName.Length == 0) return false;
        var controls = TouchControls.Current;
        if (controls is null) return false;
        return isPress ? controls.GetButton(ButtonName) : controls.GetButtonDown(ButtonName);
    }

    public override string ToString() => $"InputButton({ButtonName}, {InputName})";
}
