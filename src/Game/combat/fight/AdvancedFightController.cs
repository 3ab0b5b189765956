using System.Numerics;
using Engine;

namespace App.Player.FightSystem;

/// <summary>The hand-to-hand fight module. It cannot start yet, so it never runs.</summary>
public sealed class AdvancedFightController : Behaviour, App.Player.IFightModule
{
    public bool isPlayer;

    private Action? onStartCombo;

    /// <summary>Raised when a combo starts; no combo starts yet.</summary>
    public event Action? OnStartCombo
    {
        add => onStartCombo += value;
        remove => onStartCombo -= value;
    }

    public void Run()
    {
    }

    public bool Running() => false;

    public void Stop()
    {
        if (!Running()) return;
    }

    public void Control(bool attackPressed, bool attackPressedDown, bool isMagic)
    {
    }

    public bool NeedStrafeWalk() => false;

    public void UpdateStrafe(Vector3 cameraForward, float horizontal, float vertical)
    {
    }

    /// <summary>Whether a fight move moves the body itself.</summary>
    public bool RunningCustomMovement() => false;
}
