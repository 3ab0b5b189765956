/*
 * Pins down the names that game code relies on in the shared human animator controller:
 * parameters, states, layers, tags and clips. Most checks read the controller's data directly
 * through C, with the two data methods feeding the theories one name at a time. Two tests also run
 * a human in AnimationHarness, because playing a state by hash shows its result only on a stepped
 * animator.
 */
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Tests.Animation;

public class HumanControllerTests
{
    private static readonly AnimatorController C = HumanAnimatorController.Shared;

    // The facade's 47 parameters, those the locomotion writes by name, and the blend weights of the walk tree.
    public static TheoryData<string, AnimatorParameterKind> Parameters()
    {
        // One row per parameter, so a missing or mistyped name fails under its own name instead of
        // hiding the rest.
        var data = new TheoryData<string, AnimatorParameterKind>();
        const AnimatorParameterKind F = AnimatorParameterKind.Float, B = AnimatorParameterKind.Bool, T = AnimatorParameterKind.Trigger;
        (string, AnimatorParameterKind)[] named =
        {
            ("FlyType", F), ("Forward", F), ("IdleBlend", F), ("Glide", B), ("GlideY", F), ("Fight", B), ("Kick", B), ("Punch", B),
            ("Gun", F), ("LoopGunFire", B), ("UseCar", B), ("UseBike", B), ("UseBicycle", B), ("UseGyroboard", B), ("UseSkateboard", B),
            ("SkaterYOffset", F), ("SkaterInAir", B), ("SkaterDirection", F), ("MirrorGetInVehicle", B), ("UseHelicopter", B), ("UseTank", B),
            ("ThrowOutDriver", B), ("Climb", B), ("ClimbMove", B), ("ClimbExitBlend", F), ("FastClimbExit", B), ("PullToRope", B),
            ("PullRope", B), ("Roll", B), ("Fly", B), ("FlyX", F), ("FlyZ", F), ("FlyY", F), ("Rescue", B), ("Investigate", B),
            ("SitOnBicycleBlend", F), ("JumpHeight", F), ("OnGround", B), ("ContinueFightCombo", B), ("MagicShield", AnimatorParameterKind.Int),
            ("FrontFlip", T), ("StandUp", T), ("Shot", T), ("Reload", T), ("ThrowGrenade", T), ("StartSkateboard", T), ("SkaterPush", T),
            ("Turn", F), ("Crouch", B), ("Jump", F), ("JumpLeg", F),
            ("WalkTree", F), ("StrafeX", F), ("StrafeY", F), ("IdleSubBlend", F), ("InvestigateBlend", F),
        };
        foreach (var (n, k) in named) data.Add(n, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Every_parameter_the_game_writes_exists_with_its_kind(string name, AnimatorParameterKind kind)
    {
        var p = C.FindParameter(name);
        Assert.NotNull(p);
        // The kind matters as much as the name: Jump must be a Float while Punch must be a Bool,
        // and swapping either fails here.
        Assert.Equal((name, kind), (p!.Name, p.Kind));
    }

    public static TheoryData<string, int> States()
    {
        var data = new TheoryData<string, int>();
        string[] baseStates =
        {
            "NullState", "Grounded", "Airborne", "FrontFlip", "StandUpFromBack", "StandUpFromBelly", "GlideMachine.Glide",
            "GlideMachine.RollFromGlide", "FightMachine.FightIdle", "FightMachine.Punch", "Magic.Magic1", "Magic.Magic2",
            "CarMachine.OpenCarDoor", "CarMachine.GetInCar", "CarMachine.CloseCarDoorFromInside", "CarMachine.SittingInCar",
            "CarMachine.GetOutOffCar", "CarMachine.CloseCarDoor", "CarMachine.ThrowOutDriver", "BikeMachine.GetOnBike",
            "BikeMachine.SittingOnBike", "BikeMachine.GetOffBike", "BikeMachine.ThrowOutDriver", "SittingInHelicopter", "SittingInTank",
            "GyroboardMachine.GetOnGyroboard", "GyroboardMachine.StandingOnGyroboard", "GyroboardMachine.GetOffGyroboard",
            "GyroboardMachine.ThrowOutDriver", "SkateboardMachine.GetOnSkateboard", "SkateboardMachine.SkateboardGrounded",
            "SkateboardMachine.SkateboardPush", "SkateboardMachine.SkateboardJump", "SkateboardMachine.SkateboardFall",
            "SkateboardMachine.SkateboardLand", "SkateboardMachine.GetOffSkateboard", "SkateboardMachine.ThrowOutDriver",
            "BicycleMachine.GetOnBicycle", "BicycleMachine.SittingOnBicycle", "BicycleMachine.GetOffBicycle", "BicycleMachine.ThrowOutDriver",
            "ClimbMachine.ClimbIdle", "ClimbMachine.ClimbMove", "RopeMachine.PullToRope", "RopeMachine.PullRope", "Fly", "tpose",
        };
        // These names are relative to the base layer; the prefix makes them full paths, as in
        // "Base Layer.CarMachine.GetInCar", on layer 0.
        foreach (var s in baseStates) data.Add("Base Layer." + s, 0);
        // Fight moves come from their own table, so a move added there is checked here without
        // touching this list.
        foreach (var f in FightAnimations.All) data.Add(FightAnimations.PathOf(f.Name), 0);
        // The numbers are layer indices and follow the layer order asserted further down:
        // TorsoGunLayer is 1 and GrenadeTorsoLayer is 3. Reordering the layers breaks these rows
        // too.
        data.Add("TorsoGunLayer.GunReload", 1);
        data.Add("GrenadeTorsoLayer.GrenadeIdle", 3);
        data.Add("GrenadeTorsoLayer.GrenadeThrow", 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_the_game_names_exists_on_its_layer(string path, int layer)
    {
        // The lookup goes by hash, as game code does, and the full path is compared afterwards to
        // prove that the hash led to the intended state.
        var s = C.FindState(Animator.Hash(path), layer);
        Assert.NotNull(s);
        Assert.Equal(path, s!.FullPath);
        Assert.Equal(layer, s.LayerIndex);
    }

    [Fact]
    public void Layers_tags_and_names_answer_as_the_game_expects()
    {
        Assert.Equal(new[] { "Base Layer", "TorsoGunLayer", "LaserHandLayer", "GrenadeTorsoLayer" }, C.Layers.Select(l => l.Name));
        // Only the base layer starts with weight; the other three are at 0 by default.
        Assert.Equal(new[] { 1f, 0f, 0f, 0f }, C.Layers.Select(l => l.DefaultWeight));
        Assert.All(FightAnimations.All, f => Assert.Equal(Animator.Hash(FightAnimations.Tag), C.FindState(FightAnimations.PathOf(f.Name))!.TagHash));
        foreach (var s in new[] { "SkateboardGrounded", "SkateboardPush", "SkateboardJump", "SkateboardFall", "SkateboardLand" })
            Assert.Equal(Animator.Hash("ActiveSkateboard"), C.FindState("Base Layer.SkateboardMachine." + s)!.TagHash);
        // Getting on the board must not count as actively skating, so this state has no tag, which
        // reads as hash 0.
        Assert.Equal(0, C.FindState("Base Layer.SkateboardMachine.GetOnSkateboard")!.TagHash);

        using var h = new AnimationHarness();
        h.Step();
        var info = h.Animator.GetCurrentState(0);
        // The same state must answer to its full path and to its short name.
        Assert.True(info.IsName("Base Layer.Grounded"));
        Assert.True(info.IsName("Grounded"));
        Assert.False(info.IsTag("AdvancedFight"));
        h.Animator.Play(Animator.Hash("Base Layer.AdvancedFightMachine.Jab"));
        // The frame is stepped before reading, so the check sees the state that Play led to and
        // its AdvancedFight tag.
        h.Step();
        Assert.True(h.Animator.GetCurrentState(0).IsTag("AdvancedFight"));
    }

    [Fact]
    public void A_short_name_in_five_machines_plays_the_first_and_logs_once()
    {
        using var h = new AnimationHarness();
        // ThrowOutDriver exists in the car, bike, gyroboard, skateboard and bicycle machines, so
        // its short hash is ambiguous. The car's must win, and three calls must leave one log
        // entry, not three.
        for (int i = 0; i < 3; i++) h.Animator.Play(Animator.Hash("ThrowOutDriver"));
        h.Step();
        Assert.Equal("Base Layer.CarMachine.ThrowOutDriver", h.Current());
        Assert.Equal(1, h.Runner.Log.Entries.Count(e => e.Message.Contains("are named 'ThrowOutDriver'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_car_and_bicycle_state_mirrors_by_the_entry_side()
    {
        // The trailing dot limits the match to states inside those machines. "BikeMachine."
        // contains neither text, so motorbike states are not held to this rule.
        foreach (var s in C.Layers[0].States.Where(s => s.FullPath.Contains("CarMachine.", StringComparison.Ordinal) || s.FullPath.Contains("BicycleMachine.", StringComparison.Ordinal)))
            Assert.Equal("MirrorGetInVehicle", s.MirrorParameter);
    }

    [Fact]
    public void Only_locomotion_stand_ups_rolls_fight_moves_reactions_and_the_grab_pair_move_the_root()
    {
        // Clip names, not state paths: the locomotion clips, both stand-ups and the two rolls. The
        // fight moves are added from their table below.
        var allowed = new HashSet<string>(StringComparer.Ordinal)
        {
            "Walk", "Run", "Sprint", "StrafeForward", "StrafeBack", "StrafeLeft", "StrafeRight",
            "StandUpFromBack", "StandUpFromBelly", "RollFromGlide", "RopeRoll",
        };
        foreach (var f in FightAnimations.All) allowed.Add(f.Name);
        // The first direction: a clip in the controller with root motion must be on the list, and
        // the message names the one that is not.
        foreach (var clip in C.Clips)
            Assert.True(!clip.HasRootMotion || allowed.Contains(clip.Name), $"{clip.Name} moves the root");
        // The other direction: each listed name must be a library clip that does move the root, so
        // the list cannot keep entries that no longer apply.
        Assert.All(allowed, name => Assert.True(ClipLibrary.Shared[name].HasRootMotion, name));
    }
}
