using Engine;

namespace App.Util;

/// <summary>
/// The fire on a burned skeleton: it shrinks, rises less and falls quiet, and after 10 s the bones' ember glow
/// goes out. (The acid variant keeps its green glow.) The glow is the skeleton material's emission: a figure
/// draws one material per part, so there is no overlay material to take away.
/// </summary>
public sealed class RedSkeletonEffect : Behaviour
{
    public MeshEffect? meshUpdater;
    public GameObject? EffectMesh;
    public ParticleSystem[] Fire = Array.Empty<ParticleSystem>();
    public Renderer? RendererMesh;
    public float Cas10 = 10f;
    public bool End;
    public AudioSource? Audio;
    public float multip = 1f;
    public bool IsAcid;

    protected override void Awake() => Audio = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (meshUpdater is not null && !IsAcid)
        {
            meshUpdater.Enabled = true;
            if (EffectMesh is not null) meshUpdater.FitTo(EffectMesh);
        }
        if (EffectMesh is not null) RendererMesh = EffectMesh.GetComponent<Renderer>() ?? EffectMesh.GetComponentInChildren<Renderer>();
        RestoreGlow();
        if (IsAcid)
        {
            End = true;
            return;
        }
        if (Fire.Length >= 2)
        {
            Fire[0].GravityModifier = -0.2f;
            Fire[0].StartSize.Constant = 2f;
            Fire[1].StartSize.Constant = 0.15f;
        }
        Cas10 = 10f;
        End = false;
        if (Audio is not null) Audio.Volume = 1f;
    }

    protected override void Update()
    {
        if (IsAcid) return;
        float dt = Time.DeltaTime;
        if (Fire.Length >= 2 && Fire[0].StartSize.Constant > 0.5f)
        {
            Fire[0].StartSize.Constant -= 0.25f * dt * multip;
            Fire[1].StartSize.Constant -= 0.01f * dt * multip;
            if (Audio is not null && Audio.Volume > 0f) Audio.Volume = MathF.Max(0f, Audio.Volume - (0.16f * dt * multip));
            if (Fire[0].GravityModifier < 0f) Fire[0].GravityModifier += 0.015f * dt * multip;
        }
        if (RendererMesh is null) return;
        Cas10 -= dt;
        if (Cas10 > 0f || End) return;
        destroyEffects();
        if (meshUpdater is not null) meshUpdater.Enabled = false;
        End = true;
    }

    private Color[]? glow;

    // A pooled skeleton comes back with the glow its last use put out; the first enabling keeps the original.
    private void RestoreGlow()
    {
        if (RendererMesh is null) return;
        var materials = RendererMesh.Materials;
        if (glow is null || glow.Length != materials.Length)
        {
            glow = new Color[materials.Length];
            for (int i = 0; i < materials.Length; i++) glow[i] = materials[i].EmissionColor;
            return;
        }
        for (int i = 0; i < materials.Length; i++) materials[i].EmissionColor = glow[i];
    }

    /// <summary>Puts out the bones' glow.</summary>
    public void destroyEffects()
    {
        if (RendererMesh is null) return;
        foreach (var material in RendererMesh.Materials) material.EmissionColor = Color.Black;
    }
}
