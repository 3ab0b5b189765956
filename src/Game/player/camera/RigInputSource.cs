using App.SaveSystem;
using App.Util;
using Engine;

namespace App.Camera;

/// <summary>
/// Feeds the orbit rig the player's look input, scaled by the saved screen sensitivities.
/// </summary>
public class RigInputSource : Behaviour, ICameraRigInput
{
    public SettingsSaveEntity? settingsSave;

    private bool warnedSensitivity;

    public virtual bool IsEnabled { get; set; } = true;

    public virtual float ViewX => InputUtils.GetHorizontalLookAxis() * Sensitivity(settingsSave?.screenSensitivyX);

    public virtual float ViewY => InputUtils.GetVerticalLookAxis() * Sensitivity(settingsSave?.screenSensitivyY);

    public virtual bool IsViewingActivated => true;

    protected override void Awake()
    {
        IsEnabled = true;
        settingsSave = ServiceLocator.Get<SaveEntities>()?.SettingsSave;
        if (settingsSave is not null)
        {
            Sensitivity(settingsSave.screenSensitivyX);
            Sensitivity(settingsSave.screenSensitivyY);
        }
    }

    // The preference file is the user's to edit: a value that cannot scale the look input falls back to the
    // default, and the fall-back is reported once rather than every frame.
    private float Sensitivity(float? stored)
    {
        if (stored is not { } value) return SettingsSaveEntity.DefaultSensitivity;
        if (float.IsFinite(value) && value > 0f) return value;
        if (!warnedSensitivity)
        {
            warnedSensitivity = true;
            Log.Warning(this, "The stored screen sensitivity {0} is not a number above 0; the default {1} is used.", value, SettingsSaveEntity.DefaultSensitivity);
        }
        return SettingsSaveEntity.DefaultSensitivity;
    }
}
