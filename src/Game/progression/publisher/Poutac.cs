/*
 * Shows the scene's banners in turn: BannerRotation picks and stores which one, while this
 * component handles the objects, the timing and the store link. Awake starts the rotation, matches
 * it with the scene and schedules ShowAd; ShowAd schedules NextReklama, which calls ShowAd again,
 * and so the cycle runs. Index copies the rotation's index after a move and must stay equal to it,
 * since the link uses the copy but a click is stored under the rotation's own. Hiding is final,
 * because OnDisable destroys the object.
 */
using App.Util;
using Engine;

/// <summary>
/// The cross-promotion carousel: one banner at a time, the next every 7 s or on Escape; a clicked banner opens its
/// store page and never shows again. The stored state's rules are <see cref="BannerRotation"/>'s.
/// </summary>
public sealed class Poutac : Behaviour
{
    public const float ShowSeconds = 7f;

    public GameObject?[] poutac = Array.Empty<GameObject?>();
    public string[] ID_hry = Array.Empty<string>();
    public int Index;
    public int Index2;
    public int PocetPoutacu;
    public int PoutacIndex;
    public bool amazon;
    public bool reset;
    public bool tizen;
    public int cislo;
    public bool automatika;
    public GameObject? GUI2D;
    private BannerRotation? rotation;

    public BannerRotation? Rotation => rotation;

    protected override void Awake()
    {
        // Either flag leaves rotation null, and the methods that check it then return early.
        if (amazon || automatika) return;
        rotation = new BannerRotation(World.Preferences);
        // The shorter array sets the count, so an index below it is valid in both; surplus banners
        // are still hidden below.
        PocetPoutacu = Math.Min(poutac.Length, ID_hry.Length);
        if (poutac.Length != ID_hry.Length)
            Log.Warning(this, "The banner carousel has {0} banners and {1} store ids; {2} are used.", poutac.Length, ID_hry.Length, PocetPoutacu);
        foreach (var banner in poutac) banner?.SetActive(false);
        bool shows = rotation.Start(PocetPoutacu);
        reset = rotation.Reset;
        if (rotation.Count > 0) GUI2D?.SetActive(true);
        if (!shows)
        {
            HideAll();
            return;
        }
        Invoke(nameof(poutacRandom), 1f);
        PoutacIndex = rotation.PoutacIndex;
        Index2 = rotation.Index2;
        Sync();
        // Start chose before Sync took out the missing banners, so the search runs again: with
        // index 0 chosen and poutac[0] null, it moves on to 1 and stores that.
        Kontrola();
        Invoke(nameof(ShowAd), 0.2f);
    }

    protected override void OnEnable()
    {
        if (!automatika) return;
        int c = Transform.ChildCount;
        // The first child and the last two get no slot: 6 children give 3 slots, for children 1 to
        // 3. A child skipped by name leaves its slot null.
        int n = Math.Max(0, c - 3);
        poutac = new GameObject?[n];
        ID_hry = new string[n];
        for (int k = 0; k < n && k + 1 < c; k++)
        {
            var child = Transform.GetChild(k + 1).GameObject;
            if (child.Name is "X" or "Next" or "Image") continue;
            poutac[k] = child;
            ID_hry[k] = child.GetComponent<poutacID>()?.ID_hry ?? string.Empty;
        }
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(NextReklama));
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) NextReklama();
    }

    [CallableByName]
    public void poutacRandom() => rotation?.PoutacRandom();

    /// <summary>Moves to the first banner present from <see cref="Index"/>; with none the carousel hides.</summary>
    public void Kontrola()
    {
        if (rotation is null) return;
        if (!rotation.Kontrola()) HideAll();
        Index = rotation.Index;
    }

    [CallableByName]
    public void ShowAd()
    {
        if (rotation is null || !rotation.IsPresent(Index)) return;
        Invoke(nameof(NextReklama), ShowSeconds);
        for (int i = 0; i < poutac.Length; i++) poutac[i]?.SetActive(i == Index);
    }

    [CallableByName]
    public void NextReklama()
    {
        if (amazon || rotation is null) return;
        // Escape can come before the timer fires; a leftover call would cut the next banner short.
        CancelInvoke(nameof(NextReklama));
        cislo = 0;
        PocetPoutacu = rotation.Count;
        if (Index >= 0 && Index < poutac.Length) poutac[Index]?.SetActive(false);
        if (!rotation.Next())
        {
            HideAll();
            return;
        }
        // Next rebuilds the present flags from the stored clicks alone, so the scene's gaps must
        // be taken out again after each move.
        Sync();
        Index = rotation.Index;
        ShowAd();
    }

    public void Odkliknuto()
    {
        if (rotation is null || Index < 0 || Index >= PocetPoutacu) return;
        Invoke(nameof(invisible), 1f);
        string id = ID_hry[Index] ?? string.Empty;
        string url = tizen ? "tizenstore://ProductDetail/" + id : "market://details?id=" + id;
        if (tizen) Log.Info(url);
        PlatformServices.Of(World).Urls.OpenUrl(url);
        rotation.Clicked();
    }

    [CallableByName]
    public void invisible()
    {
        GUI2D?.SetActive(false);
        CancelInvoke(nameof(invisible));
        CancelInvoke(nameof(NextReklama));
        GameObject.SetActive(false);
    }

    // The scene's missing banners count as removed.
    private void Sync()
    {
        if (rotation is null) return;
        for (int i = 0; i < rotation.Count; i++)
        {
            if (poutac[i] is null) rotation.Remove(i);
            else if (!rotation.IsPresent(i)) poutac[i] = null;
        }
    }

    private void HideAll()
    {
        GameObject.SetActive(false);
        GUI2D?.SetActive(false);
        Log.Info("vypnuto");
    }
}
