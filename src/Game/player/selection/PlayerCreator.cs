using App.SaveSystem;
using Engine;

namespace App.Player.CharacterSelector;

/// <summary>Makes the saved hero in his saved colour at the start point of a scene that holds no hero yet.</summary>
public sealed class PlayerCreator : Behaviour
{
    public Template?[] playerTemplates = Array.Empty<Template?>();

    protected override void Awake()
    {
        // The city makes its hero while it is built; only a scene without one gets one here.
        if (ServiceLocator.GetSceneObject(Tags.Player, showError: false) is not null) return;
        var save = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        int index = HeroIndex.Checked(save, playerTemplates.Length, World.Log);
        if (index >= playerTemplates.Length || playerTemplates[index] is not { } template) return;
        var start = ServiceLocator.GetSceneObject(Tags.PlayerInitPosition)?.Transform;
        var hero = World.Instantiate(template, start?.Position ?? System.Numerics.Vector3.Zero, start?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (hero is null) return;
        ServiceLocator.GetPlayerModel()?.SetPlayer(hero);
        if (save is not null) hero.GetComponent<PlayerColorManager>()?.SetColorIndex(save.colorIndex);
    }
}
