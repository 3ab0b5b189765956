using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Spawn;
using App.Util;
using Content.Animation;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles;

/// <summary>
/// A person who can drive, as the people's spawner will make one: the human rig and controller with its ragdoll,
/// the animator facade, the locomotion for AI, the body helpers, the handle sensor, a solid capsule and a wider
/// trigger, and a car driver that is not the hero's.
/// </summary>
internal static class AiHuman
{
    public static CarDriver Build(SceneBuilder b, string name, Vector3 position, Quaternion? rotation = null)
    {
        var human = b.CreateObject(name);
        human.Layer = Layers.Enemy;
        human.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        human.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 70f;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        human.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.Friction = 0f;
        });
        human.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.IsTrigger = true;
        });
        var body = HumanBodyBuilder.Build(human, withFigure: false);
        RagdollBinding.Add(body);
        human.AddComponent<AudioSource>();
        human.AddComponent<PlayerAnimatorHandler>();
        human.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = true;
            c.groundRaycastMask = Content.Player.HeroBody.GroundRaycastMask;
        });
        human.AddComponent<Health>(h => h.maxHealth = 200f);
        human.AddComponent<RigidbodyHelper>();
        human.AddComponent<RagdollHelper>(r => r.hipsForwardDirection = HipsForwardDirection.Forward);
        human.AddComponent<VehicleHandleSensor>();
        human.AddComponent<Resetor>();
        human.AddComponent<StandStill>();
        return human.AddComponent<CarDriver>(d => d.isPlayer = false);
    }

    /// <summary>Stands in for the people's walker: the locomotion runs each step with no move, so it knows the ground.</summary>
    internal sealed class StandStill : Behaviour
    {
        protected override void FixedUpdate()
        {
            var control = GetComponent<CharacterControl>();
            if (control is { Enabled: true }) control.Move(Vector3.Zero, false, false, false, Transform.Forward, Time.DeltaTime);
        }
    }
}
