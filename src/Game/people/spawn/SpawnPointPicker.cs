namespace App.Spawn;

/// <summary>The choice of the next spawn point: the drawn one when it qualifies, else the first after it that does, wrapping round.</summary>
public static class SpawnPointPicker
{
    /// <summary>The index of the point to use, or −1 when none qualifies.</summary>
    public static int Pick(int drawn, int count, Func<int, bool> qualifies)
    {
        if (count <= 0) return -1;
        drawn = ((drawn % count) + count) % count;
        for (int k = 0; k < count; k++)
        {
            int i = (drawn + k) % count;
            if (qualifies(i)) return i;
        }
        return -1;
    }
}
