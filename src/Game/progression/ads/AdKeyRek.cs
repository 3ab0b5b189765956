using Engine;

/// <summary>Holds an ad network's application key and its switches; nothing reads them.</summary>
public sealed class AdKeyRek : Behaviour
{
    public string AppKey;
    public bool TestMode;
    public bool ShowBanner;
    public string BannerPosition = string.Empty;

    public AdKeyRek() => AppKey = "85460dcd9c2d41b8a0a1";

    protected override void Awake() { }
}
