using Engine;

namespace App.Spawn;

/// <summary>Draws templates so that each comes once per cycle: a bag refilled from the source when it runs empty.</summary>
public sealed class TemplateCycle
{
    /// <summary>What is left of the current cycle.</summary>
    public List<Template> Remaining { get; } = new(8);

    /// <summary>The next template, drawn uniformly from what is left; none when the source is empty.</summary>
    public Template? Next(IReadOnlyList<Template> source, RandomSource random)
    {
        if (Remaining.Count == 0)
        {
            for (int i = 0; i < source.Count; i++)
            {
                if (source[i] is not null) Remaining.Add(source[i]);
            }
        }
        if (Remaining.Count == 0) return null;
        int index = random.Range(0, Remaining.Count);
        var drawn = Remaining[index];
        Remaining.RemoveAt(index);
        return drawn;
    }
}
