using Engine;

/// <summary>
/// The welcome and consent at the first start: it covers the menu until the player accepts, and the answer is kept in
/// the stored preferences. Return accepts, as the Accept button does.
/// </summary>
public sealed class PolicyPanel : Behaviour
{
    public const string YesKey = "Yes";

    public GameObject? Welcome;

    protected override void Start()
    {
        if (World.Preferences.GetInt(YesKey, 0) != 1)
        {
            Welcome?.SetActive(true);
            return;
        }
        GameObject.SetActive(false);
        Welcome?.SetActive(false);
    }

    protected override void Update()
    {
        if (Welcome is { ActiveInHierarchy: true } && Input.GetKeyDown(KeyCode.Return)) Yes();
    }

    public void Yes()
    {
        Welcome?.SetActive(false);
        GameObject.SetActive(false);
        World.Preferences.SetInt(YesKey, 1);
    }

    // A declined welcome stays: the menu under it is reached only after acceptance.
    public void No() { }

    public void Show()
    {
        GameObject.SetActive(true);
        Welcome?.SetActive(true);
    }

    public void WelcomeHide() => Welcome?.SetActive(false);

    public void InstallShortcut() { }
}
