namespace App.Vehicles.Car.Navigation
{
    /// <summary>The four driving inputs of a car-like vehicle, as the AI, the player control and the stopper send them.</summary>
    public interface IVehicleController
    {
        void Move(float steering, float accel, float footbrake, float handbrake);

        void SetOptimizedForAI(bool value);

        void UpdateOldRotation();

        void SteerHelper();

        /// <summary>Whether the AI must send its inputs every physics step rather than only on a change.</summary>
        bool MoveEachFrame();
    }

    /// <summary>The hero's input component of a vehicle, switched by the vehicle's mode.</summary>
    public interface IPlayerVehicleController
    {
        bool Enabled { get; set; }
    }

    /// <summary>Who drives a vehicle.</summary>
    public enum VehicleMode
    {
        Empty = 0,
        Player = 1,
        AI = 2,
    }
}

namespace App.Vehicles.Car
{
    /// <summary>What the engine sound reads of a vehicle.</summary>
    public interface ISoundableCar
    {
        float GetRevs();

        float GetAccelerationInput();
    }
}

namespace App.Vehicles.Skid
{
    /// <summary>The hand brake a vehicle applies, 0 to 1, read by the skid effect.</summary>
    public interface IHandbrakeVehicle
    {
        float HandbreakInput { get; }
    }
}
