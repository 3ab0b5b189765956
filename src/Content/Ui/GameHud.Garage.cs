using System.Numerics;
using App.GUI;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string GarageDoorsButtonName = "GarageDoorsButton";
    public const string GarageDoorsHintName = "GarageDoorsHint";
    public const int GarageDoorsTextId = 4601;

    /// <summary>The touch button that opens and closes a garage, shown by the Game panel at a garage's door.</summary>
    public GameObject GarageDoorsButton { get; private set; } = null!;

    /// <summary>The keyboard mode's hint at a garage's door.</summary>
    public GameObject GarageDoorsHint { get; private set; } = null!;

    private void GarageWidgets(SceneBuilder b)
    {
        var game = GamePanel.Transform;
        // Level with the vehicle button, just left of its column at the right edge.
        GarageDoorsButton = TouchKey(b, GarageDoorsButtonName, game, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(110f, 110f));
        GarageDoorsButton.SetActive(false);

        // The lowest slot of the panel's hint stack at the bottom centre.
        var hint = UiParts.Box(b, GarageDoorsHintName, game, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(600f, 28f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        hint.GameObject.AddComponent<KeyHintCaption>(k =>
        {
            k.textId = GarageDoorsTextId;
            k.inputName = "GarageDoors";
            k.label = hint;
        });
        GarageDoorsHint = hint.GameObject;
        GarageDoorsHint.SetActive(false);

        GamePanel.garageDoorsButton = GarageDoorsButton;
        GamePanel.garageDoorsHint = GarageDoorsHint;
        TouchControls = TouchControls.Concat(new[] { GarageDoorsButton }).ToArray();
    }
}
