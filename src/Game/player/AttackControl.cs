using Engine;

namespace App.Player;

/// <summary>Whether an attack binding is read from a key or from a mouse button.</summary>
public enum ControlType
{
    Keys = 0,
    Mouse = 1,
}

/// <summary>The mouse button of an attack binding.</summary>
public enum MouseButtonType
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One attack input of the desktop keyboard layer: a key or a mouse button, and the on-screen button it stands for.</summary>
[Serializable]
public sealed class AttackControl
{
    public ControlType controlType;
    public KeyCode keyCode;
    public MouseButtonType mouseButtonType;
    public string alternativeButtonName = string.Empty;

    /// <summary>The key that this binding reads: <see cref="keyCode"/>, or the mouse button's key.</summary>
    public KeyCode BoundKey => controlType == ControlType.Mouse ? KeyCode.Mouse0 + (int)mouseButtonType : keyCode;
}
