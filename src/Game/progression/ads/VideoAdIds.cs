using Engine;

/// <summary>Holds the engine ad service's game identifier; nothing reads it.</summary>
public sealed class VideoAdIds : Behaviour
{
    public string VideoAdsID = string.Empty;

    protected override void Awake() { }
}
