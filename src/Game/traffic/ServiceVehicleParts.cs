using Engine;

namespace App.Vehicles.Car
{
    /// <summary>The ambulance's AI; no car carries one yet.</summary>
    public class AmbulanceAI : Behaviour
    {
    }

    /// <summary>The hero's controls of the fire truck; no car carries one yet.</summary>
    public class PlayerFiretruckControl : Behaviour
    {
    }
}

namespace App.Vehicles.Car.GarbageTruck
{
    /// <summary>The hero's controls of the garbage truck; no car carries one yet, and none of its actions is possible.</summary>
    public class PlayerGarbageTruckControl : Behaviour
    {
        public virtual bool CanPitchforkUp => false;

        public virtual bool CanPitchforkDown => false;

        public virtual bool CanDumpStart => false;

        public virtual bool CanDumpEnd => false;

        public virtual bool CanLift => false;
    }
}
