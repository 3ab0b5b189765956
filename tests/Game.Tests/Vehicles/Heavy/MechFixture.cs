using System.Numerics;
using App.Abilities;
using App.Util;
using App.Vehicles.Mech;
using Engine;
using Engine.Animation;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>One of the mech templates on the heavy vehicles' plain, with the parts the tests read.</summary>
internal sealed class Mech
{
    public static readonly Vector3 Start = new(0f, 0.02f, -1500f);

    public Mech(HeavyFixture f, GameObject go)
    {
        F = f;
        Go = go;
    }

    public HeavyFixture F { get; }
    public GameObject Go { get; }
    public Rigidbody Body => Go.GetComponent<Rigidbody>()!;
    public MechController Controller => Go.GetComponent<MechController>()!;
    public MechManager Manager => Go.GetComponent<MechManager>()!;
    public MechCabinRotator Cabin => Go.GetComponentInChildren<MechCabinRotator>()!;
    public Animator Animator => Go.GetComponent<Animator>()!;
    public MechSounds Sounds => Go.GetComponentInChildren<MechSounds>()!;
    public Health Health => Go.GetComponent<Health>()!;
    public MechRoller Roller => Go.GetComponent<MechRoller>()!;
    public MechJetpack Jetpack => Go.GetComponent<MechJetpack>()!;
    public AbilityAbsorbShield? Shield => Controller.abilityShield;
    public Vector3 Position => Go.Transform.Position;
    public float Height => Go.Transform.Position.Y;
    public Vector3 Flat => new(Body.Velocity.X, 0f, Body.Velocity.Z);

    /// <summary>The cabin's local yaw in (−180, 180].</summary>
    public float CabinYaw => Signed(Cabin.Transform.LocalRotation.EulerAngles().Y);

    public float BodyYaw => Signed(Go.Transform.EulerAngles.Y);

    public static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathx.Rad2Deg;

    public static Mech Spawn(HeavyFixture f, string template = "Mech", Vector3? at = null, float settle = 1f)
    {
        var go = f.Spawn(template, at ?? Start);
        if (go is null) throw new InvalidOperationException($"'{template}' did not build: {string.Join(" | ", f.Runner.Log.Entries)}");
        f.StepSeconds(settle);
        return new Mech(f, go);
    }

    /// <summary>Takes the mech as its driver will, with the fixture's pilot.</summary>
    public void Drive() => F.Run(() => Manager.Activate(F.Pilot));

    /// <summary>Places the aim point <paramref name="yaw"/> degrees right of the mech's forward, level with the cabin, far away.</summary>
    public void AimAt(float yaw, float distance = 200f) => F.Run(() =>
        F.Aim.Transform.Position = Position + new Vector3(0f, 4f, 0f) + (Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f) * Go.Transform.Rotation) * distance));

    /// <summary>A move input fed every frame from now on, as a driver that is not the player would.</summary>
    public MechMover Mover(Vector2 input) => F.Run(() => Go.AddComponent<MechMover>(m =>
    {
        m.Controller = Controller;
        m.Input = input;
    }));
}

/// <summary>Feeds a fixed move input to a mech each frame.</summary>
#pragma warning disable CS0649 // set by the tests that add it
internal sealed class MechMover : Behaviour
{
    public MechController? Controller;
    public Vector2 Input;

    protected override void Update() => Controller?.Move(Input);
}
#pragma warning restore CS0649
