using App.Interaction;

namespace App.ATM;

/// <summary>A cash terminal in the city; it does nothing yet.</summary>
public class ATMInteractiveObject : InteractiveObject
{
}
