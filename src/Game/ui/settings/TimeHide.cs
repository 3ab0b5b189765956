using Engine;

namespace App.GUI;

/// <summary>
/// A message that stays up for <see cref="Timed"/> seconds, also over a pause: it lets time run while it shows and
/// pauses again when it goes. Hidden early, it leaves the time as it is then.
/// </summary>
public sealed class TimeHide : Behaviour
{
    public float Timed = 3f;
    public bool Pause;

    private readonly DurationTimer timer = new();

    protected override void OnEnable()
    {
        if (Time.TimeScale < 0.1f)
        {
            Pause = true;
            Time.TimeScale = 1f;
        }
        timer.Run(Timed);
    }

    protected override void OnDisable() => timer.Stop();

    protected override void Update()
    {
        if (!timer.Done()) return;
        timer.Stop();
        GameObject.SetActive(false);
        if (!Pause) return;
        Pause = false;
        Time.TimeScale = App.Util.Pauser.PAUSE_TIME_SCALE;
    }
}

/// <summary>Three exclusive difficulty toggles; the choice is not stored.</summary>
public sealed class SelectDifficulty : Behaviour
{
    public GameObject? easy;
    public GameObject? med;
    public GameObject? hard;

    public void SelectEasy() => Select(easy);

    public void SelectMed() => Select(med);

    public void SelectHard() => Select(hard);

    private void Select(GameObject? chosen)
    {
        foreach (var option in new[] { easy, med, hard })
        {
            var toggle = option.Alive() ? option!.GetComponent<Toggle>() : null;
            if (toggle is not null) toggle.IsOn = ReferenceEquals(option, chosen);
        }
    }
}

/// <summary>
/// Plays a click sound whenever the button on the same object is clicked: its object's audio source, or one set
/// beforehand that outlives the button's panel (a source on a button that hides its panel would stop at once).
/// </summary>
public sealed class AudioButton : Behaviour
{
    public AudioSource? Audio;

    private Button? button;

    protected override void Start()
    {
        Audio ??= GetComponent<AudioSource>();
        button = GetComponent<Button>();
        button?.OnClick.Add(Play);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(Play);

    private void Play() => Audio?.Play();
}
