/*
 * Assembles the base layer of the human state machine: its states, nested machines and the
 * transitions between them. BuildBaseLayer creates the states first, calling BuildCar, BuildRide
 * and BuildSkateboard for the vehicle machines, and then wires the rest by path. A state's
 * transitions are tested in the order they are added, so a transition with more conditions has to
 * come before its broader fallback. Conditions chained on one transition must hold together. A
 * clip name missing from the library throws while the layer is being built.
 */
using Engine.Animation;

namespace Content.Animation;

public static partial class HumanAnimatorController
{
    /// <summary>
    /// Kind is the prefix of the clip names, so "Bike" needs BikeThrowOut, BikeGetOn, BikeSeated
    /// and BikeGetOff in the library. Use is the bool parameter that starts the ride and, once
    /// cleared, ends it. Row order matters too: Grounded tests the rides in this order, so the bike
    /// wins if several are requested at once.
    /// </summary>
    private static readonly (string Kind, string Machine, string GetOn, string Seated, string GetOff, string Use)[] Rides =
    {
        ("Bike", "BikeMachine", "GetOnBike", "SittingOnBike", "GetOffBike", "UseBike"),
        ("Bicycle", "BicycleMachine", "GetOnBicycle", "SittingOnBicycle", "GetOffBicycle", "UseBicycle"),
        ("Gyroboard", "GyroboardMachine", "GetOnGyroboard", "StandingOnGyroboard", "GetOffGyroboard", "UseGyroboard"),
    };

    /// <summary>
    /// Each entry of the fight list must have a clip of the same name, since that name serves as
    /// both the state name and the clip lookup.
    /// </summary>
    private static void BuildBaseLayer(LayerBuilder layer, ClipLibrary clips, IReadOnlyList<FightAnimation> fight)
    {
        // States first, in the order of the game's tables; transitions below name them by path.
        var grounded = layer.AddState("Grounded", WalkTree(clips));
        layer.SetDefault("Grounded");
        // Jump places the pose between falling at -10, the apex at 0 and rising at 10; a value of
        // 5 lies halfway between apex and rise.
        var airborne = layer.AddState("Airborne", new BlendTree1D("Jump", "AirTree")
            .Add(-10f, clips["AirFall"]).Add(0f, clips["AirApex"]).Add(10f, clips["AirRise"]));
        var flip = layer.AddState("FrontFlip", clips["FrontFlip"]);
        // No transition in this layer leads into the two stand-up states, NullState or tpose. They
        // are entered by naming their path, as the gallery does, so renaming one breaks those
        // callers and not this builder.
        var upBack = layer.AddState("StandUpFromBack", clips["StandUpFromBack"]);
        var upBelly = layer.AddState("StandUpFromBelly", clips["StandUpFromBelly"]);
        var nullState = layer.AddState("NullState", clips["Idle"]);
        layer.AddState("tpose", clips["TPose"]);

        var glideMachine = layer.AddMachine("GlideMachine");
        var glide = glideMachine.AddState("Glide", new BlendTree1D("GlideY", "GlideTree").Add(0f, clips["GlideLevel"]).Add(1f, clips["GlideDive"]));
        var roll = glideMachine.AddState("RollFromGlide", clips["RollFromGlide"]);
        var fly = layer.AddState("Fly", FlyTree(clips));

        var climbMachine = layer.AddMachine("ClimbMachine");
        var climbIdle = climbMachine.AddState("ClimbIdle", clips["ClimbIdle"]);
        var climbMove = climbMachine.AddState("ClimbMove", clips["ClimbMove"]);
        // The whole values 0, 1 and 2 of ClimbExitBlend each pick one clip; a value in between
        // would mix two different exits.
        var climbExit = climbMachine.AddState("ClimbExit", new BlendTree1D("ClimbExitBlend", "ClimbExitTree")
            .Add(0f, clips["ClimbStandUp"]).Add(1f, clips["ClimbLetGo"]).Add(2f, clips["ClimbFlip"]));

        var ropeMachine = layer.AddMachine("RopeMachine");
        var pullTo = ropeMachine.AddState("PullToRope", clips["PullToRope"]);
        var pull = ropeMachine.AddState("PullRope", clips["PullRope"]);
        var ropeRoll = ropeMachine.AddState("RopeRoll", clips["RopeRoll"]);

        var fightMachine = layer.AddMachine("FightMachine");
        var fightIdle = fightMachine.AddState("FightIdle", clips["FightIdle"]);
        var punch = fightMachine.AddState("Punch", clips["Punch"]);
        var kick = fightMachine.AddState("Kick", clips["Kick"]);

        var magic = layer.AddMachine("Magic");
        var magic1 = magic.AddState("Magic1", clips["MagicStorm"]);
        var magic2 = magic.AddState("Magic2", clips["MagicShield"]);
        var investigate = layer.AddState("Investigate", new BlendTree1D("InvestigateBlend", "InvestigateTree")
            .Add(0f, clips["InvestigateLow"]).Add(1f, clips["InvestigateHigh"]));
        var rescue = layer.AddState("Rescue", clips["Rescue"]);

        var advanced = layer.AddMachine("AdvancedFightMachine");
        // Each state is kept beside its animation because the combo wiring further down needs
        // Next. ToArray matters: Select is lazy, so without it these states would not be added
        // until that later loop, after the vehicle states.
        var fightStates = fight.Select(f => (f, advanced.AddState(f.Name, clips[f.Name]).Tagged(FightAnimations.Tag))).ToArray();

        BuildCar(layer, clips);
        foreach (var ride in Rides) BuildRide(layer, clips, ride);
        BuildSkateboard(layer, clips);
        var helicopter = layer.AddState("SittingInHelicopter", clips["SittingInHelicopter"]);
        var tank = layer.AddState("SittingInTank", clips["SittingInTank"]);

        // Grounded, in the order its transitions are tested.
        grounded.AddTransition("CarMachine.OpenCarDoor").WhenTrue("UseCar").Duration(0.15f);
        foreach (var (_, machine, getOn, _, _, use) in Rides)
        {
            // Tested before the plain get-on, which needs only the use flag. In the other order
            // the get-on would win whenever both flags are set, and the driver would never be
            // thrown out. The car differs: Grounded always opens the door, and the car machine
            // decides about the driver afterwards.
            grounded.AddTransition(machine + ".ThrowOutDriver").WhenTrue(use).WhenTrue("ThrowOutDriver").Duration(0.15f);
            grounded.AddTransition(machine + "." + getOn).WhenTrue(use).Duration(0.15f);
        }
        grounded.AddTransition("SkateboardMachine.ThrowOutDriver").WhenTrue("UseSkateboard").WhenTrue("ThrowOutDriver").Duration(0.15f);
        grounded.AddTransition("SkateboardMachine.GetOnSkateboard").WhenTrue("UseSkateboard").Duration(0.15f);
        grounded.AddTransition("SittingInHelicopter").WhenTrue("UseHelicopter").Duration(0.2f);
        grounded.AddTransition("SittingInTank").WhenTrue("UseTank").Duration(0.2f);
        // Placed ahead of the Airborne transition, so a jump that raises the trigger and clears
        // OnGround in the same frame becomes a flip.
        grounded.AddTransition("FrontFlip").WhenTrigger("FrontFlip").Duration(0.05f);
        grounded.AddTransition("Airborne").WhenFalse("OnGround").Duration(0.1f);
        grounded.AddTransition("ClimbMachine.ClimbIdle").WhenTrue("Climb").Duration(0.1f);
        grounded.AddTransition("RopeMachine.PullToRope").WhenTrue("PullToRope").Duration(0.1f);
        grounded.AddTransition("RopeMachine.PullRope").WhenTrue("PullRope").Duration(0.1f);
        grounded.AddTransition("Fly").WhenTrue("Fly").Duration(0.2f);
        grounded.AddTransition("FightMachine.FightIdle").WhenTrue("Fight").Duration(0.1f);
        grounded.AddTransition("Investigate").WhenTrue("Investigate").Duration(0.3f);
        grounded.AddTransition("Rescue").WhenTrue("Rescue").Duration(0.3f);

        // The shared air exits are added before the landing transition, so a glide, flight, climb
        // or rope request wins over touching the ground in the same frame.
        AirExits(airborne, climbToo: true, pullRope: true);
        airborne.AddTransition("Grounded").WhenTrue("OnGround").Duration(0.1f);
        AirExits(flip, climbToo: true, pullRope: false);
        // On the ground the flip may leave at 80 percent of its clip; in the air it plays to the
        // end and then passes to Airborne.
        flip.AddTransition("Grounded").ExitTime(0.8f).WhenTrue("OnGround").Duration(0.1f);
        flip.AddTransition("Airborne").ExitTime(1f).WhenFalse("OnGround").Duration(0.1f);
        upBack.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
        upBelly.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
        // The StandUp trigger leaves early; otherwise the end of the idle clip does.
        nullState.AddTransition("Grounded").WhenTrigger("StandUp").Duration(0.2f);
        nullState.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);

        glide.AddTransition("Fly").WhenTrue("Fly").Duration(0.2f);
        glide.AddTransition("ClimbMachine.ClimbIdle").WhenTrue("Climb").Duration(0.1f);
        glide.AddTransition("RopeMachine.PullToRope").WhenTrue("PullToRope").Duration(0.1f);
        // Gliding into the ground ends in a roll. The next transition asks only for Glide to be
        // false, so it must stay second or it would take the landing case as well.
        glide.AddTransition("GlideMachine.RollFromGlide").WhenFalse("Glide").WhenTrue("OnGround").Duration(0.1f);
        glide.AddTransition("Airborne").WhenFalse("Glide").Duration(0.2f);
        roll.AddTransition("Grounded").ExitTime(1f).Duration(0.15f);

        fly.AddTransition("ClimbMachine.ClimbIdle").WhenTrue("Climb").Duration(0.1f);
        fly.AddTransition("Grounded").WhenFalse("Fly").WhenTrue("OnGround").Duration(0.2f);
        fly.AddTransition("Airborne").WhenFalse("Fly").Duration(0.2f);

        climbIdle.AddTransition("ClimbMachine.ClimbMove").WhenTrue("ClimbMove").Duration(0.15f);
        climbMove.AddTransition("ClimbMachine.ClimbIdle").WhenFalse("ClimbMove").Duration(0.15f);
        foreach (var climbing in new[] { climbIdle, climbMove })
        {
            // FastClimbExit skips the ClimbExit clip and drops straight into Airborne. It is
            // tested first because the second transition accepts any cleared Climb flag.
            climbing.AddTransition("Airborne").WhenFalse("Climb").WhenTrue("FastClimbExit").Duration(0.1f);
            climbing.AddTransition("ClimbMachine.ClimbExit").WhenFalse("Climb").Duration(0.1f);
        }
        climbExit.AddTransition("Grounded").ExitTime(1f).WhenTrue("OnGround").Duration(0.15f);
        climbExit.AddTransition("Airborne").ExitTime(1f).Duration(0.15f);

        pullTo.AddTransition("ClimbMachine.ClimbIdle").WhenTrue("Climb").Duration(0.1f);
        // Once PullToRope clears, the exits narrow down in order: a requested roll, then the
        // ground, then the air. With both Roll and OnGround set the human rolls and reaches
        // Grounded only when that clip ends.
        pullTo.AddTransition("RopeMachine.RopeRoll").WhenFalse("PullToRope").WhenTrue("Roll").Duration(0.1f);
        pullTo.AddTransition("Grounded").WhenFalse("PullToRope").WhenTrue("OnGround").Duration(0.2f);
        pullTo.AddTransition("Airborne").WhenFalse("PullToRope").Duration(0.2f);
        pull.AddTransition("Grounded").WhenFalse("PullRope").WhenTrue("OnGround").Duration(0.2f);
        pull.AddTransition("Airborne").WhenFalse("PullRope").Duration(0.2f);
        ropeRoll.AddTransition("Grounded").ExitTime(1f).Duration(0.15f);

        // Punch is tested before Kick, so it wins when both are set. Both return to FightIdle at
        // the end of their clip, which means that clearing Fight during a punch takes effect only
        // after it.
        fightIdle.AddTransition("FightMachine.Punch").WhenTrue("Punch").Duration(0.05f);
        fightIdle.AddTransition("FightMachine.Kick").WhenTrue("Kick").Duration(0.05f);
        fightIdle.AddTransition("Grounded").WhenFalse("Fight").Duration(0.2f);
        punch.AddTransition("FightMachine.FightIdle").ExitTime(1f).Duration(0.1f);
        kick.AddTransition("FightMachine.FightIdle").ExitTime(1f).Duration(0.1f);

        // The cast is reachable from every state, fight moves and flight included.
        layer.AddAnyStateTransition("Magic.Magic1").WhenEqual("MagicShield", 1).Duration(0.15f);
        layer.AddAnyStateTransition("Magic.Magic2").WhenEqual("MagicShield", 2).Duration(0.15f);
        // A cast is held for as long as MagicShield is non-zero. Changing it from 1 to 2 moves to
        // the other cast through the any-state transition, without passing Grounded.
        magic1.AddTransition("Grounded").WhenEqual("MagicShield", 0).Duration(0.2f);
        magic2.AddTransition("Grounded").WhenEqual("MagicShield", 0).Duration(0.2f);
        investigate.AddTransition("Grounded").WhenFalse("Investigate").Duration(0.3f);
        rescue.AddTransition("Grounded").WhenFalse("Rescue").Duration(0.3f);

        foreach (var (animation, state) in fightStates)
        {
            // A chained move is wired only if the list passed in contains it, because the path
            // must name an existing state. Jab can go on to Cross from 70 percent of its clip
            // while ContinueFightCombo is set; Cross has no Next and falls through to the plain
            // exit.
            if (animation.Next is { } next && fight.Any(f => f.Name == next))
                state.AddTransition("AdvancedFightMachine." + next).WhenTrue("ContinueFightCombo").ExitTime(0.7f).NormalizedDuration(0.15f);
            // Added after the combo transition and without a condition, so reactions, grabs and
            // unchained moves also find their way back to Grounded.
            state.AddTransition("Grounded").ExitTime(1f).Duration(0.1f);
        }

        helicopter.AddTransition("Grounded").WhenFalse("UseHelicopter").Duration(0.2f);
        tank.AddTransition("Grounded").WhenFalse("UseTank").Duration(0.2f);
    }

    /// <summary>
    /// Adds the exits shared by Airborne and FrontFlip, in priority order. Call it before adding
    /// the state's own landing transitions, which would otherwise be tested first. A false flag
    /// leaves that exit out: FrontFlip passes false for pullRope, so PullRope does not interrupt a
    /// flip, while PullToRope still does.
    /// </summary>
    private static void AirExits(StateBuilder state, bool climbToo, bool pullRope)
    {
        state.AddTransition("GlideMachine.Glide").WhenTrue("Glide").Duration(0.2f);
        state.AddTransition("Fly").WhenTrue("Fly").Duration(0.2f);
        if (climbToo) state.AddTransition("ClimbMachine.ClimbIdle").WhenTrue("Climb").Duration(0.1f);
        state.AddTransition("RopeMachine.PullToRope").WhenTrue("PullToRope").Duration(0.1f);
        if (pullRope) state.AddTransition("RopeMachine.PullRope").WhenTrue("PullRope").Duration(0.1f);
    }

    /// <summary>
    /// The normal course is open door, optional throw-out, get in, close from inside, sit, get out,
    /// close door, Grounded. All steps but sitting move on when their clip ends.
    /// </summary>
    private static void BuildCar(LayerBuilder layer, ClipLibrary clips)
    {
        var car = layer.AddMachine("CarMachine");
        // Every car state reads the same mirror parameter, so it has to keep its value through the
        // whole sequence; a change halfway would flip the remaining steps.
        StateBuilder State(string name, string clip) => car.AddState(name, clips[clip]).MirroredBy("MirrorGetInVehicle");
        var open = State("OpenCarDoor", "OpenCarDoor");
        var throwOut = State("ThrowOutDriver", "ThrowOutCarDriver");
        var getIn = State("GetInCar", "GetInCar");
        var closeInside = State("CloseCarDoorFromInside", "CloseCarDoorFromInside");
        var sitting = State("SittingInCar", "SittingInCar");
        var getOut = State("GetOutOffCar", "GetOutOffCar");
        var close = State("CloseCarDoor", "CloseCarDoor");
        // At the end of the door clip the throw-out is tested first, then getting in if UseCar
        // still holds. If UseCar was cleared while the door opened, the last transition closes it
        // again and nobody gets in.
        open.AddTransition("CarMachine.ThrowOutDriver").ExitTime(1f).WhenTrue("ThrowOutDriver").Duration(0.1f);
        open.AddTransition("CarMachine.GetInCar").ExitTime(1f).WhenTrue("UseCar").Duration(0.1f);
        open.AddTransition("CarMachine.CloseCarDoor").ExitTime(1f).Duration(0.1f);
        throwOut.AddTransition("CarMachine.GetInCar").ExitTime(1f).WhenTrue("UseCar").Duration(0.1f);
        throwOut.AddTransition("CarMachine.CloseCarDoor").ExitTime(1f).Duration(0.1f);
        // UseCar is not checked here or in the next step: once getting in has begun, the human
        // reaches the seat, and only SittingInCar reacts to a cleared flag.
        getIn.AddTransition("CarMachine.CloseCarDoorFromInside").ExitTime(1f).Duration(0.1f);
        closeInside.AddTransition("CarMachine.SittingInCar").ExitTime(1f).Duration(0.1f);
        sitting.AddTransition("CarMachine.GetOutOffCar").WhenFalse("UseCar").Duration(0.1f);
        getOut.AddTransition("CarMachine.CloseCarDoor").ExitTime(1f).Duration(0.1f);
        close.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
    }

    private static void BuildRide(LayerBuilder layer, ClipLibrary clips, (string Kind, string Machine, string GetOn, string Seated, string GetOff, string Use) ride)
    {
        var (kind, machineName, getOnName, seatedName, getOffName, use) = ride;
        var machine = layer.AddMachine(machineName);
        // Only the bicycle's states follow the mirror parameter; the bike and the gyroboard always
        // play their clips as authored.
        bool mirrored = kind == "Bicycle";
        StateBuilder State(string name, Motion motion)
        {
            var s = machine.AddState(name, motion);
            return mirrored ? s.MirroredBy("MirrorGetInVehicle") : s;
        }
        var throwOut = State("ThrowOutDriver", clips[kind + "ThrowOut"]);
        var getOn = State(getOnName, clips[kind + "GetOn"]);
        // A ride with a SeatedAlt clip gets a blend between two postures, any other a single clip.
        // Contains is asked first because the library's indexer throws on an unknown name.
        Motion seat = clips.Contains(kind + "SeatedAlt")
            ? new BlendTree1D("SitOnBicycleBlend", kind + "Postures").Add(0f, clips[kind + "Seated"]).Add(1f, clips[kind + "SeatedAlt"])
            : clips[kind + "Seated"];
        var seated = State(seatedName, seat);
        var getOff = State(getOffName, clips[kind + "GetOff"]);
        string prefix = machineName + ".";
        // The use flag is read again after the throw-out; if it was cleared meanwhile, the next
        // transition returns to Grounded without mounting.
        throwOut.AddTransition(prefix + getOnName).ExitTime(1f).WhenTrue(use).Duration(0.1f);
        throwOut.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
        getOn.AddTransition(prefix + seatedName).ExitTime(1f).Duration(0.1f);
        seated.AddTransition(prefix + getOffName).WhenFalse(use).Duration(0.1f);
        getOff.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
    }

    private static void BuildSkateboard(LayerBuilder layer, ClipLibrary clips)
    {
        // Tags the five states in which the rider is on the moving board; throwing out, getting on
        // and getting off stay untagged.
        const string Active = "ActiveSkateboard";
        const string M = "SkateboardMachine.";
        var skate = layer.AddMachine("SkateboardMachine");
        var throwOut = skate.AddState("ThrowOutDriver", clips["SkateThrowOut"]);
        var getOn = skate.AddState("GetOnSkateboard", clips["SkateGetOn"]);
        var riding = skate.AddState("SkateboardGrounded", new BlendTree1D("SkaterDirection", "SkateStances")
            .Add(-1f, clips["SkateRidingBack"]).Add(0f, clips["SkateRiding"]).Add(1f, clips["SkateRidingForward"])).Tagged(Active);
        var push = skate.AddState("SkateboardPush", clips["SkatePush"]).Tagged(Active);
        var jump = skate.AddState("SkateboardJump", clips["SkateJump"]).Tagged(Active);
        var fall = skate.AddState("SkateboardFall", clips["SkateFall"]).Tagged(Active);
        var land = skate.AddState("SkateboardLand", clips["SkateLand"]).Tagged(Active);
        var getOff = skate.AddState("GetOffSkateboard", clips["SkateGetOff"]);

        throwOut.AddTransition(M + "GetOnSkateboard").ExitTime(1f).WhenTrue("UseSkateboard").Duration(0.1f);
        throwOut.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
        // No exit time here: the start trigger, however late, always finds the rider waiting.
        getOn.AddTransition(M + "SkateboardGrounded").WhenTrigger("StartSkateboard").Duration(0.1f);
        // Added before the other transitions of these states and without an exit time, so clearing
        // UseSkateboard gets the rider off at once, even in the middle of a jump, ahead of pushing
        // or landing.
        foreach (var active in new[] { riding, push, jump, fall, land })
            active.AddTransition(M + "GetOffSkateboard").WhenFalse("UseSkateboard").Duration(0.1f);
        riding.AddTransition(M + "SkateboardPush").WhenTrigger("SkaterPush").Duration(0.1f);
        push.AddTransition(M + "SkateboardGrounded").ExitTime(1f).Duration(0.1f);
        // The 0.3 exit time keeps a jump from landing in its first moments, before SkaterInAir may
        // have been set. If the rider is still in the air when the clip ends, the next transition
        // goes to SkateboardFall, which lands as soon as the flag clears.
        jump.AddTransition(M + "SkateboardLand").ExitTime(0.3f).WhenFalse("SkaterInAir").Duration(0.1f);
        jump.AddTransition(M + "SkateboardFall").ExitTime(1f).WhenTrue("SkaterInAir").Duration(0.1f);
        fall.AddTransition(M + "SkateboardLand").WhenFalse("SkaterInAir").Duration(0.1f);
        land.AddTransition(M + "SkateboardGrounded").ExitTime(1f).Duration(0.1f);
        getOff.AddTransition("Grounded").ExitTime(1f).Duration(0.2f);
    }
}
