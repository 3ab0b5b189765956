using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation.Modes.Curve;

/// <summary>
/// The trigger box ahead of an AI car, which grows with the car's speed: each physics step it tells whether
/// something on the obstacle layers is inside, and on request it lists what was inside during one step.
/// </summary>
[ExecutionOrder(-50)]
public sealed class AICarBoxSensor : Behaviour
{
    public delegate void AnalysisDoneEventHandler(BoxAnalysisResult result);

    private const float RestSpeed = 0.5f;
    private const float RestScale = 0.05f;
    private const float ScaleTolerance = 0.001f;

    public Rigidbody? carRigidbody;
    public float maxZScaleMultiplier = 2.5f;
    public float maxXScaleMultiplier = 1.5f;
    public float maxCarSpeed = 18f;
    public int layerMask = 0x3C00;

    private readonly TriggerMonitor trigger = new();
    private readonly HashSet<Transform> usedTransforms = new();
    private readonly BoxAnalysisResult boxAnalysisResult = new();
    private Vector3 originalScale = Vector3.One;
    private Vector3 maxScale = Vector3.One;
    private bool scaled;
    private bool hit;
    private bool analyzeContent;
    private bool contentAnalysisStarted;

    public event AnalysisDoneEventHandler? OnAnalysisDone;

    /// <summary>The object whose local scale sizes the box: the sensor's parent, pivoted at the front bumper.</summary>
    private Transform Pivot => Transform.Parent ?? Transform;

    protected override void Awake() => TakeOriginalScale();

    private void TakeOriginalScale()
    {
        if (scaled) return;
        scaled = true;
        originalScale = Pivot.LocalScale;
        maxScale = new Vector3(originalScale.X * maxXScaleMultiplier, originalScale.Y, originalScale.Z * maxZScaleMultiplier);
    }

    public bool Hit() => hit;

    public void AnalyzeContent()
    {
        analyzeContent = true;
        usedTransforms.Clear();
    }

    protected override void FixedUpdate()
    {
        trigger.OnPhysicsStep();
        hit = trigger.IsTriggered();
        if (carRigidbody is not null) Resize(carRigidbody.Velocity.Length());

        if (analyzeContent && !contentAnalysisStarted)
        {
            contentAnalysisStarted = true;
            boxAnalysisResult.Clear();
        }
        else if (analyzeContent && contentAnalysisStarted)
        {
            analyzeContent = false;
            contentAnalysisStarted = false;
            OnAnalysisDone?.Invoke(boxAnalysisResult);
        }
    }

    /// <summary>The pivot's scale for a speed: a twentieth of the growth below 0.5 m/s, all of it from the top speed.</summary>
    public Vector3 ScaleFor(float speed)
    {
        TakeOriginalScale();
        float t = speed < RestSpeed ? RestScale : Math.Clamp(speed / maxCarSpeed, 0f, 1f);
        return Vector3.Lerp(originalScale, maxScale, t);
    }

    private void Resize(float speed)
    {
        var wanted = ScaleFor(speed);
        var pivot = Pivot;
        if (Vector3.Distance(pivot.LocalScale, wanted) > ScaleTolerance) pivot.LocalScale = wanted;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (((1 << other.GameObject.Layer) & layerMask) == 0) return;
        trigger.MarkTrigger(other);
        if (contentAnalysisStarted) Classify(other);
    }

    private void Classify(Collider other)
    {
        var masks = WhoIs.Masks.AICarBoxSensor;
        var vehicles = WhoIs.Masks.AllVehicles;
        foreach (var definition in masks)
        {
            var found = WhoIs.Resolve(other, definition, usedTransforms);
            bool vehicle = Array.IndexOf(vehicles, definition) >= 0;
            if (found.skipped)
            {
                // A further collider of a car already counted says nothing new; of a person, that the person
                // fills the box (a body lying there, someone standing in the way).
                if (!vehicle) boxAnalysisResult.MarkUnknown();
                return;
            }
            if (found.IsEmpty) continue;
            if (vehicle) boxAnalysisResult.AddVehicle(found.transform!);
            return;
        }
        // A part of a vehicle that no definition names (a door handle's trigger, on the hull's layer) is that
        // vehicle: otherwise every driven car standing side-on in the box would be an obstacle to drive round.
        var bodyObject = other.AttachedBodyObject;
        if (!ReferenceEquals(bodyObject, other.GameObject))
        {
            foreach (var definition in vehicles)
            {
                var found = WhoIs.ResolveSceneObject(bodyObject, definition, usedTransforms);
                if (found.skipped) return;
                if (found.IsEmpty) continue;
                boxAnalysisResult.AddVehicle(found.transform!);
                return;
            }
        }
        boxAnalysisResult.MarkUnknown();
    }
}
