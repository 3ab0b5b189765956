using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const int WaterHintText = 5151;
    public const int LiftHintText = 5152;
    public const int PitchforkUpHintText = 5153;
    public const int PitchforkDownHintText = 5154;
    public const int DumpStartHintText = 5155;
    public const int DumpEndHintText = 5156;

    /// <summary>The service vehicles' action holders of the Vehicle panel: each its on-screen button and its hint.</summary>
    public GameObject WaterHolder { get; private set; } = null!;

    public GameObject[] GarbageHolders { get; private set; } = [];

    /// <summary>
    /// One holder per action, switched by the Vehicle panel while the action can run: the on-screen button at the
    /// bottom right (hidden in keyboard mode with the other touch controls) and its hint at the bottom centre, the
    /// action's text followed in keyboard mode by its key.
    /// </summary>
    private void ServiceVehicleControls(SceneBuilder b, Transform panel, VehiclePanel vehiclePanel)
    {
        WaterHolder = ActionHolder(b, panel, "AttackButton", InputUtils.WaterShoot, WaterHintText, new Vector2(-40f, 260f), 88f);
        GarbageHolders =
        [
            ActionHolder(b, panel, "LiftButton", InputUtils.LiftContainer, LiftHintText, new Vector2(-40f, 260f), 88f),
            ActionHolder(b, panel, "PitchforkUpButton", InputUtils.PitchforkUp, PitchforkUpHintText, new Vector2(-160f, 260f), 120f),
            ActionHolder(b, panel, "PitchforkDownButton", InputUtils.PitchforkDown, PitchforkDownHintText, new Vector2(-160f, 260f), 120f),
            ActionHolder(b, panel, "DumpStartButton", InputUtils.DumpStart, DumpStartHintText, new Vector2(-280f, 260f), 152f),
            ActionHolder(b, panel, "DumpEndButton", InputUtils.DumpEnd, DumpEndHintText, new Vector2(-280f, 260f), 152f),
        ];
        vehiclePanel.attackButton = WaterHolder;
        vehiclePanel.liftButton = GarbageHolders[0];
        vehiclePanel.pitchforkUpButton = GarbageHolders[1];
        vehiclePanel.pitchforkDownButton = GarbageHolders[2];
        vehiclePanel.dumpStartButton = GarbageHolders[3];
        vehiclePanel.dumpEndButton = GarbageHolders[4];
    }

    private GameObject ActionHolder(SceneBuilder b, Transform panel, string name, InputButton input, int textId, Vector2 buttonPosition, float hintHeight)
    {
        var holder = UiParts.Fill(b, name, panel);
        var button = TouchKey(b, input.ButtonName, holder.Transform, new Vector2(1f, 0f), buttonPosition, new Vector2(110f, 110f));
        TouchControls = [.. TouchControls, button];
        var hint = UiParts.Box(b, name + "Hint", holder.Transform, new Vector2(0.5f, 0f), new Vector2(0f, hintHeight), new Vector2(480f, 28f));
        var label = hint.AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.White;
        });
        hint.AddComponent<KeyHintCaption>(k =>
        {
            k.textId = textId;
            k.inputName = input.InputName;
            k.label = label;
        });
        holder.SetActive(false);
        return holder;
    }
}
