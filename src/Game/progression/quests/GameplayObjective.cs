using System.Numerics;
using App.Effects;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>
/// One step of a quest or a crime job. It owns the step's state (its object is active only while Active), the time
/// limit, the marker over the target and the texts; the kinds decide when they are finished or failed.
/// </summary>
public class GameplayObjective : Behaviour, INavigationItem
{
    public enum State
    {
        Inactive = 0,
        Active = 1,
        Finished = 2,
        Failed = 3,
    }

    /// <summary>What the owner's shared record is to release when this objective starts.</summary>
    public sealed class DataManagement
    {
        public bool CleanVehicle;
        public bool CleanNPC;
    }

    public bool isVisbleOnMap = true;
    public float timeLimit;
    public int shortDescriptionID;
    public int longDescriptionID;
    public int dialogHeaderTextID;
    public bool disableDefaultEffect;
    public Template? customEffect;
    public Vector3 effectOffset;
    public DataManagement dataManagement = new();

    protected string shortDescriptionOrg = string.Empty;
    protected string longDescriptionOrg = string.Empty;
    protected ObjectiveData? data;
    private State currentState;
    private Action? stateChanged;
    protected readonly DurationTimer timer = new();
    private string shortDescription = string.Empty;
    private string longDescription = string.Empty;
    private GameplayEffect? effect;

    public PlayerModel? Player { get; private set; }
    public EffectsManager? EffectManager { get; private set; }
    public Action? TextChanged { get; set; }

    Vector3 INavigationItem.Position => GetNavigationPosition();
    bool INavigationItem.ShowOnMap => ShowOnMap;
    public virtual bool ShowOnMap => isVisbleOnMap;

    /// <summary>The world position of the objective's own object.</summary>
    public Vector3 Position => Transform.Position;

    public State CurrentState
    {
        get => currentState;
        set => SetState(value);
    }

    public bool IsActive => currentState == State.Active;
    public int HeaderTextID => dialogHeaderTextID;
    public ObjectiveData? Data => data;

    /// <summary>Seconds left of the time limit; 0 without one.</summary>
    public float RemainingTime => timeLimit > 0f ? timeLimit * (1f - timer.GetProgress()) : 0f;

    public string ShortDecription
    {
        get => shortDescription;
        set => SetShortDescription(value);
    }

    public string LongDescription
    {
        get => longDescription;
        set => SetLongDescription(value);
    }

    public void Initialize()
    {
        SetState(State.Inactive);
        OnReset();
        Player = ServiceLocator.GetPlayerModel();
        EffectManager = ServiceLocator.Get<EffectsManager>();
        shortDescription = GetText(shortDescriptionID);
        longDescription = GetText(longDescriptionID);
        shortDescriptionOrg = shortDescription;
        longDescriptionOrg = longDescription;
        OnInitialized();
        SetState(State.Inactive);
        GameObject.SetActive(false);
        timer.Stop();
    }

    public void Activate(ObjectiveData objectiveData, Action? objectiveChanged)
    {
        data = objectiveData;
        stateChanged = objectiveChanged;
        if (dataManagement.CleanVehicle) objectiveData.CleanVehicle(false);
        if (dataManagement.CleanNPC) objectiveData.CleanNPC();
        SetState(State.Active);
        OnActivated();
    }

    public void Deactivate()
    {
        SetState(State.Inactive);
        OnDeactivated();
    }

    public void ResetState()
    {
        SetState(State.Inactive);
        OnReset();
    }

    public void Finish() => SetState(State.Finished);

    public void Fail() => SetState(State.Failed);

    public void SetState(State state)
    {
        bool active = state == State.Active;
        GameObject.SetActive(active);
        if (active && timeLimit > 0f) timer.Run(timeLimit);
        else timer.Stop();

        if (state == currentState) return;
        currentState = state;
        stateChanged?.Invoke();
        OnStateChanged();

        if (state == State.Inactive)
        {
            DeactivateEffect();
            stateChanged = null;
        }
        // An owner that ended the objective from inside its callback would otherwise get a marker with no owner.
        else if (active && currentState == State.Active)
        {
            ActivateEffect();
        }
    }

    protected override void Update()
    {
        if (currentState != State.Active) return;
        UpdateEffect();
        data?.Update(this);
        OnUpdate(Time.DeltaTime);
        if (currentState == State.Active && timeLimit > 0f && timer.Done())
        {
            timer.Stop();
            OnTimeIsUp();
        }
    }

    public void SetShortDescription(string text)
    {
        Log.Trace(this, "{0}", text);
        shortDescription = text;
        TextChanged?.Invoke();
    }

    public void SetLongDescription(string text)
    {
        longDescription = text;
        TextChanged?.Invoke();
    }

    public void OndescriptionChanged() => TextChanged?.Invoke();

    /// <summary>The text of <paramref name="textID"/>; id 0 and an id in no table give the empty text.</summary>
    public string GetText(int textID) => textID == 0 ? string.Empty : LocalizationManager.Instance.GetText(textID) ?? string.Empty;

    public void ActivateEffect()
    {
        // Finished or Failed keep their marker; an owner that makes such an objective Active again without going
        // through Inactive would otherwise leave the first marker standing, lost to its pool.
        DeactivateEffect();
        var template = disableDefaultEffect ? customEffect : EffectManager?.objectiveEffectTemplate;
        if (template is null || !EffectManager.Alive()) return;
        effect = EffectManager!.GetEffect(template);
        effect?.Activate(GetEffectPosition(), null);
    }

    public void DeactivateEffect()
    {
        if (effect.Alive()) effect!.Deactivate();
        effect = null;
    }

    public void UpdateEffect()
    {
        if (effect.Alive()) effect!.Transform.Position = GetEffectPosition();
    }

    public Vector3 GetEffectPosition() => GetNavigationPosition() + effectOffset;

    /// <summary>The hero's transform, or none.</summary>
    protected Transform? HeroTransform
    {
        get
        {
            var hero = Player?.SceneObject;
            return hero.Alive() ? hero!.Transform : null;
        }
    }

    /// <summary>The vehicle the hero sits in (cars, motorbikes, bicycles and boards), or none.</summary>
    protected VehicleComponents? HeroVehicle() => HeroTransform?.GetComponent<PlayerMonitor>()?.GetVehicle();

    /// <summary>Whether the hero is the driver of <paramref name="candidate"/>.</summary>
    protected bool HeroDrives(VehicleComponents? candidate)
    {
        var hero = HeroTransform;
        return hero is not null && candidate.Alive() && candidate!.driver.Alive() && ReferenceEquals(candidate.driver, hero);
    }

    protected virtual void OnInitialized() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnReset() { }
    protected virtual void OnStateChanged() { }
    protected virtual void OnUpdate(float deltaTime) { }
    public virtual Vector3 GetNavigationPosition() => Position;
    public virtual string GetShortDescription() => shortDescription;
    public virtual string GetLongDescription() => longDescription;
    protected virtual void OnTimeIsUp() => SetState(State.Failed);
}
