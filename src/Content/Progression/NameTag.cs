using System.Numerics;
using App.Quests;
using Engine;

namespace Content.Progression;

/// <summary>A giver's name over the head, shown only within <see cref="Range"/> of the camera.</summary>
public sealed class NameTag : Behaviour
{
    public const float Range = 30f;

    public WorldLabel? label;
    public QuestProvider? provider;

    protected override void Update()
    {
        if (!label.Alive()) return;
        if (provider.Alive() && label!.Text.Length == 0) label.Text = provider!.Name;
        var camera = Engine.Camera.Main;
        label!.GameObject.SetActive(camera is not null && Vector3.Distance(camera.Transform.Position, Transform.Position) <= Range);
    }
}
