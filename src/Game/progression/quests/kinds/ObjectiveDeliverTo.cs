namespace App.Quests;

/// <summary>Bring something to a person: the same as talking to them.</summary>
public class ObjectiveDeliverTo : ObjectiveTalkTo
{
    public void RemoveItem() { }
}
