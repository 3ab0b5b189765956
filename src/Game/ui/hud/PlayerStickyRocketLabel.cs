/*
 * Polls the hero's rocket controller and copies its count to a label, looking the controller up
 * again while none is alive, so a hero that appears late or is replaced is picked up.
 */
using System.Globalization;
using App.Player;
using Engine;

namespace App.GUI.Player;

/// <summary>The HUD's sticky rocket count, written only when it changes.</summary>
public sealed class PlayerStickyRocketLabel : Behaviour
{
    public Label? countText;
    public StickyRocketController? stickyRocketController;
    public int lastCount = int.MinValue;

    protected override void Awake() => countText ??= GetComponent<Label>();

    protected override void Update()
    {
        if (!stickyRocketController.Alive())
        {
            stickyRocketController = ServiceLocator.GetPlayerModel()?.SceneObject?.GetComponent<StickyRocketController>()
                ?? ServiceLocator.GetSceneObject(Tags.Player, false)?.GetComponent<StickyRocketController>();
            if (stickyRocketController is null) return;
        }
        int count = stickyRocketController!.AvailableRocketCount;
        // The count is remembered only once a live label can take it, so a missing label does not
        // swallow a change.
        if (count == lastCount || !countText.Alive()) return;
        lastCount = count;
        countText!.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
