using Engine;

namespace App.Vehicles.Car.Firetruck;

/// <summary>The fire truck's water cannon as far as a tank carrying one needs it; it sprays nothing yet.</summary>
public class Cannon : Behaviour
{
    /// <summary>One physics step of the cannon with its button held or not.</summary>
    public virtual void Control(bool attackPressed)
    {
    }

    /// <summary>Stops the jet.</summary>
    public virtual void Clear()
    {
    }
}
