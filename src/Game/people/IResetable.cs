namespace App.Spawn;

/// <summary>A component that can go back to the state its object had when it was first made.</summary>
public interface IResetable
{
    void ResetStates();
}
