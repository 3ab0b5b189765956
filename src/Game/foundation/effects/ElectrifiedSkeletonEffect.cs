/*
 * Runs a countdown that OnEnable refills and Update drains: enabling switches the mesh effect on
 * and fits it to effectMesh, and the frame that brings duration to zero or below clears it and
 * switches it off.
 */
using Engine;

namespace App.Util;

/// <summary>Blue arcs fitted over an electrified skeleton for 5 s after each enabling.</summary>
public sealed class ElectrifiedSkeletonEffect : Behaviour
{
    public GameObject? effectMesh;
    public MeshEffect? meshUpdater;
    public float effectDuration = 5f;
    public float duration;

    protected override void OnEnable()
    {
        duration = effectDuration;
        if (meshUpdater is null) return;
        meshUpdater.GameObject.SetActive(true);
        meshUpdater.Enabled = true;
        if (effectMesh is not null) meshUpdater.FitTo(effectMesh);
    }

    protected override void Update()
    {
        // A spent countdown stays at or below zero, so the shutdown runs once per enabling.
        if (duration <= 0f) return;
        duration -= Time.DeltaTime;
        if (duration > 0f || meshUpdater is null) return;
        meshUpdater.Clear();
        meshUpdater.Enabled = false;
        meshUpdater.GameObject.SetActive(false);
    }
}
