using System.Globalization;
using System.Runtime.CompilerServices;
using App;
using Engine;

/// <summary>
/// Asks the platform for the advertising start time and records whether the local clock has reached it. The time
/// stamp is 64-bit, so it keeps counting past January 2038.
/// </summary>
public sealed class OpenChest : Behaviour
{
    public const string DefaultShowTime = "1722942000";

    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public string ShowTime = DefaultShowTime;
    public long m_timestamp;

    /// <summary>Whether the advertising start time has been reached, in this world; false without a world.</summary>
    public static bool TimeShowAD
    {
        get => WorldState.Global<StateSlot<OpenChest, StrongBox<bool>>>()?.Value?.Value ?? false;
        set
        {
            var slot = WorldState.Global<StateSlot<OpenChest, StrongBox<bool>>>();
            if (slot is not null) (slot.Value ??= new StrongBox<bool>()).Value = value;
        }
    }

    protected override void Awake()
    {
        SetChest(GameObject.Name, "setChest", ShowTime);
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => Open();

    // The bridge addresses the answer to this component itself, so the question carries only the value.
    public void SetChest(string ChestGameManagerName, string SetMethod, string testValue) => ShowAD("SetChest", ChestGameManagerName, SetMethod, testValue);

    public void ShowAD(string method, string objectName, string answerMethod, string value)
    {
        try
        {
            PlatformServices.Of(World).Bridge.Ask(method, this, answerMethod, value);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, this, e, "The advertising question '{0}' failed: {1}", method, e.Message);
        }
    }

    [CallableByName]
    public void setChest(string value)
    {
        ShowTime = value;
        GetBool();
    }

    public void GetBool()
    {
        m_timestamp = GetTimeStamp(World.Application.Now);
        if (long.TryParse(ShowTime, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long start)) TimeShowAD = m_timestamp >= start;
        else Log.Warning(this, "The advertising start time '{0}' is not a whole number; it is ignored.", ShowTime);
    }

    /// <summary>Whole seconds, halves to even, from 1970-01-01 08:00:00 to <paramref name="time"/>, both on the local clock.</summary>
    public static long GetTimeStamp(DateTime time) =>
        (long)Math.Round((DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - Epoch).TotalSeconds, MidpointRounding.ToEven);

    public void Open() { }
}
