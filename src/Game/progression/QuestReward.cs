namespace App;

/// <summary>The money a quest pays when it starts or ends.</summary>
public sealed record QuestReward
{
    public int Amount { get; init; }
}
