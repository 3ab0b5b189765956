/*
 * Drives particle effects from keys, toggles and calls made by name. In the two toggle-driven
 * switches, offOnButton and onOff read IsOn and pass it to the particle system, while the key
 * handler of the looping one only flips IsOn. The one-shot replays by cycling its own GameObject.
 * The gallery keeps effects and ps in parallel under the index count, and its paging works only
 * after Start has filled ps.
 */
using Engine;

namespace App.Util;

/// <summary>A looping effect switched by a key or its toggle: the key flips the toggle, the toggle's change switches the emission.</summary>
public sealed class EffectButtonLoop : Behaviour
{
    public string button = string.Empty;
    public Toggle? myToggle;
    public ParticleSystem? ps;

    protected override void Start()
    {
        if (!DemoChecks.Require(this, myToggle is not null, nameof(myToggle))) return;
        // Emission starts off whatever the toggle shows; it follows IsOn only once offOnButton
        // runs.
        if (ps is not null) ps.Emission.Enabled = false;
    }

    [CallableByName]
    public void offOnButton()
    {
        if (ps is not null && myToggle is not null) ps.Emission.Enabled = myToggle.IsOn;
    }

    protected override void Update()
    {
        if (myToggle is null || string.IsNullOrEmpty(button) || !Input.GetKeyDown(button)) return;
        myToggle.IsOn = !myToggle.IsOn;
    }
}

/// <summary>A one-shot effect a key fires again, once the last one is over.</summary>
public sealed class magicEffectButton : Behaviour
{
    public string button = string.Empty;
    public ParticleSystem? ps;

    protected override void Start()
    {
        ps = GameObject.GetComponent<ParticleSystem>();
        if (ps is null) return;
        // Stop ends emission and Clear removes the particles already out, so the effect begins
        // empty.
        ps.Stop(withChildren: true);
        ps.Clear(withChildren: true);
    }

    [CallableByName]
    public void offOnButton()
    {
        // A child system still alive also blocks the replay, so a key press in mid-effect is
        // dropped, not queued.
        if (ps is null || ps.IsAlive(withChildren: true)) return;
        // Switching the object off and on plays its systems from the start.
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!string.IsNullOrEmpty(button) && Input.GetKeyDown(button)) offOnButton();
    }
}

/// <summary>An effect gallery: one effect at a time, paged with next and prev, its name on a label.</summary>
public sealed class toggleControlSingle : Behaviour
{
    public GameObject?[] effects = Array.Empty<GameObject?>();
    public ParticleSystem?[] ps = Array.Empty<ParticleSystem?>();
    public Toggle? toggleButton;
    public Label? toggleText;
    public Button? prevButton;
    public Button? nextButton;
    public int count;

    protected override void Start()
    {
        if (!DemoChecks.Require(this, effects.Length > 0 && effects.All(e => e is not null), nameof(effects))) return;
        ShowName();
        // Slot i belongs to effects[i] and stays null when that object has no particle system of
        // its own.
        ps = new ParticleSystem?[effects.Length];
        for (int i = 0; i < effects.Length; i++) ps[i] = effects[i]!.GetComponent<ParticleSystem>();
        count = 0;
        Show(true);
    }

    [CallableByName]
    public void onOff()
    {
        if (!Ready) return;
        // Without a toggle the effect counts as on.
        Show(toggleButton is null || toggleButton.IsOn);
    }

    [CallableByName]
    public void next() => Page(+1);

    [CallableByName]
    public void prev() => Page(-1);

    /// <summary>
    /// The length check holds back calls that come before Start has sized ps to match effects.
    /// </summary>
    private bool Ready => Enabled && effects.Length > 0 && ps.Length == effects.Length;

    private void Page(int by)
    {
        if (!Ready) return;
        // Show acts on effects[count], so the old effect must be hidden before count moves.
        Show(false);
        // Wraps both ways: with 3 effects, prev from 0 gives (-1 + 3) % 3 = 2, and next from 2
        // gives 0.
        count = ((count + by) % effects.Length + effects.Length) % effects.Length;
        ShowName();
        Show(true);
        // Paging shows the new effect even if the toggle was off, so the toggle is brought into
        // line.
        if (toggleButton is not null) toggleButton.IsOn = true;
    }

    private void ShowName()
    {
        if (toggleText is not null && count < effects.Length) toggleText.Text = effects[count]?.Name ?? string.Empty;
    }

    private void Show(bool on)
    {
        var effect = effects[count];
        // A destroyed effect keeps its place in the paging but shows nothing.
        if (effect is null || !effect.Alive()) return;
        if (on)
        {
            effect.SetActive(true);
            ps[count]?.Play(withChildren: true);
        }
        else
        {
            ps[count]?.Stop(withChildren: true);
            effect.SetActive(false);
        }
    }
}

/// <summary>One particle system played or stopped by its toggle.</summary>
public sealed class toggleParticleSystem : Behaviour
{
    public ParticleSystem? ps;
    public Toggle? toggleButton;

    /// <summary>
    /// Each enabling looks the system up again, replacing whatever ps held.
    /// </summary>
    protected override void OnEnable() => ps = GameObject.GetComponent<ParticleSystem>();

    [CallableByName]
    public void onOff()
    {
        if (ps is null || toggleButton is null) return;
        if (toggleButton.IsOn) ps.Play(withChildren: true);
        else ps.Stop(withChildren: true);
    }
}
