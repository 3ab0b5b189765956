using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Util;
using Engine;

namespace App;

/// <summary>
/// The camera settings of the options screen: look sensitivity and view distance, kept in the save and the
/// stored "Sight".
/// </summary>
public sealed class PlayerCamera : Behaviour
{
    public const float MinSensitivity = 0.15f;
    public const float MinSight = 0.1f;
    private const float DefaultSight = 0.3f;
    private const float SensitivityScale = 400f;
    private const float SightScale = 500f;

    public SettingsSaveEntity? settings;
    public PlayerModel? playerModel;
    public Slider? SensitivityAxisX;
    public Slider? SensitivityAxisY;
    public Slider? sightofviewSlider;
    public Engine.Camera? Cam;
    public float xSpeed = 150f;
    public float ySpeed = 150f;
    public bool visibleMouseCursor = true;
    public bool controlled = true;

    // Orbit values of the camera rig; the game does not read them here.
    public float yMinLimit = -40f;
    public float yMaxLimit = 60f;
    public float cameraDistance = 2.5f;
    public float smoothTime = 0.15f;
    public float smoothRotate = 0.1f;
    public float distance = 10f;
    public System.Numerics.Vector3 targetOffset;

    private Action<float>? sensitivityChanged;
    private Action<float>? sightChanged;

    protected override void Awake()
    {
        settings = ServiceLocator.Get<SaveEntities>()?.SettingsSave;
        playerModel = ServiceLocator.GetPlayerModel();
        sensitivityChanged = _ => SensitivityTouchpad();
        sightChanged = _ => SightofviewEvent();
        SensitivityAxisX?.OnValueChanged.Add(sensitivityChanged);
        SensitivityAxisY?.OnValueChanged.Add(sensitivityChanged);
        sightofviewSlider?.OnValueChanged.Add(sightChanged);
    }

    protected override void OnDestroy()
    {
        if (sensitivityChanged is not null)
        {
            SensitivityAxisX?.OnValueChanged.Remove(sensitivityChanged);
            SensitivityAxisY?.OnValueChanged.Remove(sensitivityChanged);
        }
        if (sightChanged is not null) sightofviewSlider?.OnValueChanged.Remove(sightChanged);
    }

    protected override void Start()
    {
        // Only a wish: the desktop keyboard layer writes the pointer, and a scene without it keeps the pointer free.
        if (visibleMouseCursor) InputUtils.UnlockCuros();
        else InputUtils.LockCursor();

        float sx = StoredSensitivity(settings?.screenSensitivyX, nameof(SettingsSaveEntity.screenSensitivyX));
        float sy = StoredSensitivity(settings?.screenSensitivyY, nameof(SettingsSaveEntity.screenSensitivyY));
        if (SensitivityAxisY.Alive())
        {
            SensitivityAxisX?.SetValueWithoutNotify(sx);
            SensitivityAxisY!.SetValueWithoutNotify(sy);
        }
        xSpeed = sx * SensitivityScale;
        ySpeed = sy * SensitivityScale;

        Cam = ServiceLocator.GetSceneObject(Tags.MainCamera)?.GetComponent<Engine.Camera>();
        float sight = StoredSetting.ReadFloat(World.Preferences, "Sight", DefaultSight, MinSight, 1f);
        sightofviewSlider?.SetValueWithoutNotify(sight);
        if (Cam.Alive()) Cam!.FarClipPlane = sight * SightScale;
    }

    /// <summary>The sensitivity sliders' change handler; running it twice changes nothing more.</summary>
    public void SensitivityTouchpad()
    {
        float x = ClampSensitivity(SensitivityAxisX?.Value ?? SettingsSaveEntity.DefaultSensitivity);
        float y = ClampSensitivity(SensitivityAxisY?.Value ?? SettingsSaveEntity.DefaultSensitivity);
        SensitivityAxisX?.SetValueWithoutNotify(x);
        SensitivityAxisY?.SetValueWithoutNotify(y);
        xSpeed = x * SensitivityScale;
        ySpeed = y * SensitivityScale;
        if (settings is null) return;
        settings.screenSensitivyX = x;
        settings.screenSensitivyY = y;
        settings.Save();
    }

    /// <summary>The view slider's change handler: clamps first, so the far plane never reaches 0.</summary>
    public void SightofviewEvent()
    {
        float sight = ClampSight(sightofviewSlider?.Value ?? DefaultSight);
        sightofviewSlider?.SetValueWithoutNotify(sight);
        if (Cam.Alive()) Cam!.FarClipPlane = sight * SightScale;
        World.Preferences.SetFloat("Sight", sight);
    }

    // The save's value, clamped like the slider's, with the stored key named when it had to change.
    private float StoredSensitivity(float? stored, string field)
    {
        if (stored is not { } value || settings is null) return SettingsSaveEntity.DefaultSensitivity;
        return StoredSetting.Clamp(World.Preferences, settings.GetFullParamKey(field), value, SettingsSaveEntity.DefaultSensitivity, MinSensitivity, 1f);
    }

    public static float ClampSensitivity(float value) => float.IsNaN(value) ? SettingsSaveEntity.DefaultSensitivity : Math.Clamp(value, MinSensitivity, 1f);

    public static float ClampSight(float value) => float.IsNaN(value) ? DefaultSight : Math.Clamp(value, MinSight, 1f);
}
