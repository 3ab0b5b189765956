using Engine;

namespace App.Enemies.Vehicles;

/// <summary>A marker that stands where the hero stands, for aims that follow him without holding him.</summary>
public sealed class VirtualPlayer : Behaviour
{
    public Transform? player;

    protected override void Start() => player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;

    protected override void Update()
    {
        if (player.Alive()) Transform.Position = player!.Position;
    }
}
