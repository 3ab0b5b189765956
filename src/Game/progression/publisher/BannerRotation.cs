using System.Globalization;
using Engine;

/// <summary>
/// The banner carousel's stored state: reset once per installation, then each start shows the banner after the one
/// shown last, skipping the banners the player has clicked; with all of them clicked it shows none.
/// </summary>
public sealed class BannerRotation
{
    public const string UpdateKey = "Update";
    public const string OldUpdateKey = "Updat";
    public const string PoutacKey = "poutac";
    public const string IndexKey = "index";
    public const string RandomKey = "indexNahoda";
    public const string SwitchOffPrefix = "vypnout";

    private readonly Preferences store;
    private bool[] present = Array.Empty<bool>();

    public BannerRotation(Preferences store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    public int Count { get; private set; }
    public int Index { get; private set; }
    public int Index2 { get; private set; }
    public int PoutacIndex { get; private set; }
    public bool Reset { get; private set; }

    /// <summary>Whether banner <paramref name="i"/> may show in this run.</summary>
    public bool IsPresent(int i) => i >= 0 && i < present.Length && present[i];

    public static string SwitchOffKey(int i) => SwitchOffPrefix + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A start over <paramref name="count"/> banners; answers whether one shows (at <see cref="Index"/>).</summary>
    public bool Start(int count)
    {
        Count = Math.Max(0, count);
        present = new bool[Count];
        Reset = store.GetInt(UpdateKey, 0) == 0;
        if (Reset)
        {
            store.SetInt(UpdateKey, 1);
            store.DeleteKey(OldUpdateKey);
            for (int i = 0; i < Count; i++) store.SetInt(SwitchOffKey(i), 0);
            store.SetInt(PoutacKey, 0);
            store.SetInt(IndexKey, 0);
            store.SetInt(RandomKey, 0);
        }
        if (AllSwitchedOff()) return false;
        PoutacIndex = store.GetInt(PoutacKey, 0);
        if (PoutacIndex == 1)
        {
            int r = store.GetInt(RandomKey, 0) + 1;
            Index2 = r > 2 || r < 0 ? 0 : r;
            store.SetInt(RandomKey, Index2);
            Advance();
        }
        else
        {
            Index = 0;
            store.SetInt(IndexKey, 0);
        }
        RemoveSwitchedOff();
        return Kontrola();
    }

    /// <summary>One second into a start: later starts advance the banner.</summary>
    public void PoutacRandom() => store.SetInt(PoutacKey, 1);

    /// <summary>The next banner; answers whether one shows.</summary>
    public bool Next()
    {
        if (AllSwitchedOff()) return false;
        Advance();
        RemoveSwitchedOff();
        return Kontrola();
    }

    /// <summary>The banner at <see cref="Index"/> is clicked: it never shows again.</summary>
    public void Clicked() => store.SetInt(SwitchOffKey(Index), 1);

    /// <summary>From <see cref="Index"/> on, wrapping once, the first banner present; answers whether there is one.</summary>
    public bool Kontrola()
    {
        if (Index < 0 || Index >= Count) Index = 0;
        for (int k = 0; k < Count; k++)
        {
            int i = (Index + k) % Count;
            if (!present[i]) continue;
            Index = i;
            store.SetInt(IndexKey, Index);
            return true;
        }
        return false;
    }

    private void Advance()
    {
        int stored = store.GetInt(IndexKey, 0);
        // An edited negative index counts like one past the end.
        Index = stored < 0 || stored + 1 >= Count ? 0 : stored + 1;
        store.SetInt(IndexKey, Index);
    }

    private int SwitchedOff()
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
            if (store.GetInt(SwitchOffKey(i), 0) == 1) n++;
        return n;
    }

    private bool AllSwitchedOff() => Count == 0 || SwitchedOff() == Count;

    private void RemoveSwitchedOff()
    {
        for (int i = 0; i < Count; i++) present[i] = store.GetInt(SwitchOffKey(i), 0) != 1;
    }

    /// <summary>Takes banners out that the scene lacks (a removed entry).</summary>
    public void Remove(int i)
    {
        if (i >= 0 && i < present.Length) present[i] = false;
    }
}
