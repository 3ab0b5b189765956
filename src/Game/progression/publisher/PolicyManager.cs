using Engine;

/// <summary>The privacy-policy button: it asks the platform whether it has a policy page, and hides itself when it has none.</summary>
public sealed class PolicyManager : Behaviour
{
    public const string HiddenValue = "-1";

    public string TestValue = HiddenValue;
    public bool FirstEnable;

    protected override void OnEnable()
    {
        SetPolicy(GameObject.Name, "setPolicy", TestValue);
        if (FirstEnable) return;
        FirstEnable = true;
        GetComponent<Button>()?.OnClick.Add(Policy);
    }

    protected override void OnDestroy()
    {
        if (FirstEnable) GetComponent<Button>()?.OnClick.Remove(Policy);
    }

    // The bridge addresses the answer to this component itself, so the question carries only the value.
    public void SetPolicy(string PolicyManagerName, string SetMethod, string testValue) => ShowAD("SetPolicy", PolicyManagerName, SetMethod, testValue);

    [CallableByName]
    public void setPolicy(string value)
    {
        if (value != HiddenValue) return;
        Log.Info("隐藏{0}", GameObject.Name);
        GameObject.SetActive(false);
    }

    public void Policy() => ShowAD("Policy");

    public void ShowAD(string ADName)
    {
        try
        {
            PlatformServices.Of(World).Bridge.Call(ADName);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, this, e, "The platform call '{0}' failed: {1}", ADName, e.Message);
        }
    }

    public void ShowAD(string method, string objectName, string answerMethod, string value)
    {
        try
        {
            PlatformServices.Of(World).Bridge.Ask(method, this, answerMethod, value);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, this, e, "The platform question '{0}' failed: {1}", method, e.Message);
        }
    }
}
