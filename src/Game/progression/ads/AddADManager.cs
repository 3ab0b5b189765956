using Engine;

/// <summary>At the menu's start: makes the persistent advertising object once, then asks for the home page's interstitial.</summary>
public sealed class AddADManager : Behaviour
{
    public const string ObjectName = "ADManager";

    public GameObject? aDManager;

    protected override void Start()
    {
        aDManager = World.Find(ObjectName);
        if (aDManager is null && World.Templates.Get(ObjectName) is { } template)
        {
            aDManager = World.Instantiate(template);
            if (aDManager is not null)
            {
                aDManager.Name = ObjectName;
                World.DontDestroyOnLoad(aDManager);
            }
        }
        OpenAD.Instance.YSAD("HomePage");
    }
}
