/*
 * Holds the constants and step enums that the garbage-truck code shares, with no state or logic of
 * its own. GarbageTruckAI takes its distances, angles and timers from here, and GarbageCapacity
 * its easing speed. Several values depend on one another, such as turning speeds and the time
 * limits they must fit, so check the sums before changing one.
 */
namespace App.Vehicles.Car.GarbageTruck;

/// <summary>The pitchfork step in progress.</summary>
public enum AnimationPitchforkPiece
{
    /// <summary>
    /// These numbers differ from the animator's state values below (StartLift is 0, LiftStateValue
    /// 3), so a cast between them picks the wrong state.
    /// </summary>
    StartLift = 0,
    Lifting = 1,
    EndLift = 2,
    PitchforkUp = 3,
    PitchforkDown = 4,
}

/// <summary>The cargo-body movement last started.</summary>
public enum AnimationCargoPiece
{
    CargoDown = 0,
    CargoUp = 1,
}

/// <summary>The step of the collection job on one truck.</summary>
public enum MissionPiece
{
    Empty = 0,
    Collecting = 1,
    Landfill = 2,
    Done = 3,
}

/// <summary>The garbage truck's, the dumpsters' and the collection job's fixed numbers and names.</summary>
public static class GarbageSettings
{
    // The truck's animator.
    public const string PitchforkStateName = "PitchforkState";
    public const string CargoStateName = "CargoState";
    public const int DownStateValue = 1;
    public const int UpStateValue = 2;
    public const int LiftStateValue = 3;
    public const int EndLiftStateValue = 4;
    public const int CargoUpStateValue = 5;
    public const int CargoDownStateValue = 6;

    /// <summary>The cargo layer's state that lowers the body, played from the height it reached.</summary>
    public const string CargoLoweringStateName = "Lowering";

    // The truck's machinery, seconds.
    public const float UpAnimationDelay = 2f;
    public const float DownAnimationDelay = 2f;
    /// <summary>
    /// With LiftingDelay, EndLiftAnimationDelay and AiStayDelay this makes LiftWait, 3.7 + 3 + 4 +
    /// 5 = 15.7 s, for which the AI holds the brakes before backing away.
    /// </summary>
    public const float LiftAnimationDelay = 3.7f;
    public const float LiftingDelay = 3f;
    public const float EndLiftAnimationDelay = 4f;
    public const float DumpAnimationDelay = 3f;
    public const float DumpBackAnimationDelay = 3f;
    public const float DumpingDelay = 3f;
    public const float ToDrainOneDumpsterDelay = 2f;
    public const float DumpingDuration = 5f;
    public const float DumpingDurationInFront = 1f;
    public const int TrashMultiplier = 3;
    public const int TrashDumpMultiplier = 2;
    public const float TimeToNextMissionInFrontDumping = 5f;
    public const float MaxVerticalAngle = 35f;
    public const float VerticalChangeSpeed = 2f;
    /// <summary>
    /// Share of the remaining gap closed per second, not a fixed rate: a 0.02 s frame closes 4%. A
    /// frame over 0.5 s overshoots, and the next Update then snaps to the target.
    /// </summary>
    public const float CapacityProgressSpeed = 2f;
    public const float MinDelayToDisableAnimator = 0.2f;

    // The dumpsters.
    public const string ReallyDumpsterName = "Dumpster";
    public const string ContactColliderName = "ContactCollider";
    /// <summary>
    /// Compared exactly, case included, with the scene objects' names; if they differ, the AI finds
    /// no dumpster to approach.
    /// </summary>
    public const string AiPointName = "AIpoint";
    public const string DumpsterDefaultAnimationName = "Default";
    public const string DumpsterBlinkingAnimationName = "Blinking";
    public const string DumpsterUpAnimationName = "Up";
    public const float DumpsterUpAnimationDelay = 11.433f;
    public const float DumpsterAudioStartDelay = 5f;
    public const float DelayToFullDumpsterInMinutes = 5f;
    public const float DumpsterCorrectAngle = 90f;
    public const float DumpsterAngleTolerance = 5f;
    public const float LiftingDumpsterMass = 100f;
    public const float LiftingExplosionForce = 25000f;
    public const float TimeToActivateColliders = 0.2f;
    public const float ExplosionForce = 150000f;
    public const float ExplosionRadius = 10f;
    public const float TimeToDestroyWrack = 45f;
    public const float ClearDistance = 50f;

    /// <summary>A fresh dumpster standing farther than this from its place, not lifted, is put back once the hero is away.</summary>
    public const float DisplacedDistance = 2f;

    // The AI.
    public const float AiCheckDumpsterDelay = 2f;
    public const float AiCheckDistance = 20f;
    /// <summary>
    /// Runs from choosing a dumpster and counts only until the lift starts, so it must cover the
    /// approach and the slow turn.
    /// </summary>
    public const float AiActionCollectDelay = 45f;
    public const float DistanceBetweenAiAndAiPoint = 15f;
    public const float AiMaxSpeedToDumpster = 10f;
    /// <summary>
    /// Also the least distance to the finish for choosing a dumpster, plus one second of travel: at
    /// 6 m/s the finish must lie 13 m ahead.
    /// </summary>
    public const float AiDistanceForReversing = 7f;
    public const float AiDumpsterAngleTolerance = 7.5f;
    public const float AiReversingDelay = 5f;
    /// <summary>
    /// Measured on the level from the truck's root to the finish point, not to the dumpster; the
    /// fork's sensor must also hold a container before the lift starts.
    /// </summary>
    public const float DistanceBetweenAiAndDumpster = 4.45f;
    /// <summary>
    /// Degrees per second: a 90° turn takes about 12.9 s, which must stay below PullOutTime's 20 s.
    /// </summary>
    public const float AiMaxRotateSpeedToDumpster = 7f;
    public const float AiMaxMovementSpeedToDumpster = 0.5f;
    public const float AngleToleranceToVirtualMove = 90f;
    public const float AiStayDelay = 5f;

    // The job.
    public const int NumberOfDumpsters = 4;
    public const float MaxDistanceBetweenPlayerAndCar = 30f;
    public const float TimeToNextDumpsterInSeconds = 120f;
    public const float TimeToNextDumpInSeconds = 120f;
    public const int MissionReward = 500;
    public const float NewMissionDelay = 10f;
    public const float FirstMissionDelay = 5f;
}
