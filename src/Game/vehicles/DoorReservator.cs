using Engine;

namespace App.Vehicles;

/// <summary>The reservation of one door: while held, no one else opens it.</summary>
public sealed class DoorReservator : Behaviour
{
    public Transform? reservator;

    public Transform? Reservator => reservator;

    public bool Reserved => reservator is not null;

    /// <summary>Takes the door for <paramref name="holder"/> when it is free; a held door refuses everyone, its holder included.</summary>
    public bool Reserve(Transform holder)
    {
        if (Reserved) return false;
        reservator = holder;
        return true;
    }

    /// <summary>Frees the door when <paramref name="holder"/> holds it.</summary>
    public bool ReleaseReservation(Transform? holder)
    {
        if (holder is null || !ReferenceEquals(reservator, holder)) return false;
        reservator = null;
        return true;
    }
}
