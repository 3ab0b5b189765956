/*
 * Runs the screen around a HackingGame and reports how it ended through a callback. StartGame
 * builds the widgets on first use, deals the symbols and draws the first frame. Update then
 * advances the countdown and redraws it, while clicks and number keys both arrive at Pick.
 * Success, time-out and cancelling all go through Close, which ends the effects and invokes the
 * callback once. The panel must be enabled before StartGame is called, because OnEnable stops the
 * game.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The hacking mini-game's screen: five symbols to pick in order from eight buttons against a real-time countdown.
/// The rules are <see cref="HackingGame"/>'s; this panel shows them, blinks the lamps, flashes wrong picks and plays the sounds.
/// </summary>
public sealed class HackingPanel : AbstractPanel
{
    public enum Result
    {
        Cancel = 0,
        Success = 1,
        Fail = 2,
    }

    public const float ErrorFlashSeconds = 0.2f;

    public List<Sprite> images = new();
    public Template? itemTemplate;
    public Button? buttonCancel;
    public HorizontalLayout? sequenceList;
    public GridLayout? optionsList;
    public List<Image> blinkIndicators = new();
    public Image? progressIndicator;
    public UiRect? countdown;
    public Color colorNormal = new(0.2f, 0.85f, 0.3f, 1f);
    public Color colorWarning = new(1f, 0.7f, 0.1f, 1f);
    public Color colorCritical = new(0.95f, 0.15f, 0.1f, 1f);
    public float blinkInterval = 0.5f;
    public AudioClip? clickSound;
    public AudioClip? successSound;

    public readonly List<HackingItemControl> sequence = new(HackingGame.MAX_SEQUENCE_LENGTH);
    public readonly List<HackingItemControl> options = new(HackingGame.MAX_OPTIONS_LENGTH);
    private readonly HackingGame game = new();
    private bool isInitialized;
    /// <summary>
    /// Width of the bar at full time, read once in Initialize before WriteFrame starts shrinking
    /// it.
    /// </summary>
    private float maxProgressWidth;
    private RoutineHandle? blinking;
    private RoutineHandle? errorFlash;
    private Label? textMinutes;
    private Label? textSeconds;
    private Label? textMiliseconds;
    private Image? imageSequnceBG;
    /// <summary>
    /// The backing's resting colour, saved before any flash so that it can be restored afterwards.
    /// </summary>
    private Color colorSequnceBG;
    private Action<Result>? onClose;
    private CameraSounds? sounds;
    private int shownFrame = -1;
    /// <summary>
    /// The shown values start at -1, which HackingGame.Split never returns, so the first WriteFrame
    /// writes every text.
    /// </summary>
    private int minutesShown = -1;
    private int secondsShown = -1;
    private int hundredthsShown = -1;
    private HackingGame.Phase phaseShown = (HackingGame.Phase)(-1);
    private bool lampsOn;

    public HackingGame Game => game;

    public bool isRunning => game.IsRunning;

    public override PanelType GetPanelType() => PanelType.HackingScreen;

    public override Button? FocusedButton => buttonCancel;

    /// <summary>The countdown's three texts, for the checks that read them.</summary>
    public (string Minutes, string Seconds, string Hundredths) CountdownTexts => (textMinutes?.Text ?? string.Empty, textSeconds?.Text ?? string.Empty, textMiliseconds?.Text ?? string.Empty);

    public bool LampsShown => lampsOn;

    public Color SequenceBackground => imageSequnceBG?.Color ?? colorSequnceBG;

    protected override void OnEnable()
    {
        shownFrame = Time.FrameCount;
        game.Stop();
    }

    /// <summary>
    /// Only stops the game; the callback is not invoked, so disabling the panel by itself reports
    /// no result.
    /// </summary>
    protected override void OnDisable() => game.Stop();

    public void StartGame(float hackingTimeLimit, float penalization, Action<Result> onClose)
    {
        if (!isInitialized) Initialize();
        // Stored before the checks below, so a game that cannot start still answers its caller
        // with Cancel.
        this.onClose = onClose;
        shownFrame = Time.FrameCount;
        foreach (var slot in sequence) slot.SetSprite(null);
        foreach (var option in options) option.SetSprite(null);
        // Null and repeated sprites do not count towards the eight, as the player must be able to
        // tell the options apart.
        int distinct = images.Where(s => s is not null).Distinct().Count();
        if (distinct < HackingGame.MAX_OPTIONS_LENGTH || sequence.Count < HackingGame.MAX_SEQUENCE_LENGTH || options.Count < HackingGame.MAX_OPTIONS_LENGTH)
        {
            Log.Error(this, "The hacking game needs 8 symbols; {0} are set.", distinct);
            Close(Result.Cancel);
            return;
        }
        if (!float.IsFinite(hackingTimeLimit) || hackingTimeLimit < HackingGame.MinTimeLimit)
            Log.Warning(this, "The hacking time limit {0} is not a positive number of seconds; {1} s is used.", hackingTimeLimit, HackingGame.ClampLimit(hackingTimeLimit));
        // The game deals in indices into images; the two loops below turn them into sprites.
        game.Start(images.Count, hackingTimeLimit, penalization, World.Random);
        for (int i = 0; i < HackingGame.MAX_OPTIONS_LENGTH; i++) options[i].SetSprite(images[game.Options[i]]);
        for (int i = 0; i < HackingGame.MAX_SEQUENCE_LENGTH; i++) sequence[i].SetSprite(images[game.Sequence[i]]);
        // A restart may come while the last round's effects are still running. They are stopped
        // before the colour and lamps are reset, since a live routine would change them again.
        StopBlinking();
        StopFlash();
        if (imageSequnceBG.Alive()) imageSequnceBG!.Color = colorSequnceBG;
        ShowLamps(false);
        // Forgetting what was shown makes WriteFrame write every text and the bar's colour again,
        // even if the new values equal the old ones.
        minutesShown = secondsShown = hundredthsShown = -1;
        phaseShown = (HackingGame.Phase)(-1);
        WriteFrame();
    }

    private void Initialize()
    {
        // Set before the work, so a failed setup is not repeated. StartGame's count check then
        // turns down each later attempt, because the lists stayed short.
        isInitialized = true;
        textMinutes = ChildByName.Find<Label>(countdown?.Transform, "TextMinutes");
        textSeconds = ChildByName.Find<Label>(countdown?.Transform, "TextSeconds");
        textMiliseconds = ChildByName.Find<Label>(countdown?.Transform, "TextMiliseconds");
        sounds = ServiceLocator.Get<CameraSounds>(false);
        // The backing may stand beside the row rather than in it, where the layout would place it as a slot.
        imageSequnceBG = ChildByName.Find<Image>(sequenceList?.Transform, "BG") ?? ChildByName.Find<Image>(sequenceList?.Transform.Parent, "BG");
        colorSequnceBG = imageSequnceBG?.Color ?? Color.White;
        buttonCancel?.OnClick.Add(Cancel);
        // Builds 13 items in one pass: i from 0 to 4 are the read-only sequence slots, i from 5 to
        // 12 the options.
        for (int i = 0; i < HackingGame.MAX_SEQUENCE_LENGTH + HackingGame.MAX_OPTIONS_LENGTH; i++)
        {
            bool readOnly = i < HackingGame.MAX_SEQUENCE_LENGTH;
            var parent = readOnly ? sequenceList?.Transform : optionsList?.Transform;
            // Null when the template or the parent list is missing, or when the instance has no
            // HackingItemControl; each case ends the setup below.
            var item = itemTemplate is null || parent is null ? null : World.Instantiate(itemTemplate, parent)?.GetComponent<HackingItemControl>();
            if (item is null)
            {
                Log.Error(this, "The hacking game '{0}' has no item template or lists; it cannot start.", GameObject.GetFullPath());
                return;
            }
            item.Initialize(readOnly);
            // Keys 1–8 pick the options in grid order; the corner shows each one's key in keyboard mode.
            item.SetKey(!readOnly && App.Util.InputUtils.ControlMode == App.Util.ControlMode.Keyboard ? (options.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null);
            if (readOnly) sequence.Add(item);
            else
            {
                item.OnClick += OnOptionClicked;
                options.Add(item);
            }
        }
        maxProgressWidth = progressIndicator?.Rect.SizeDelta.X ?? 0f;
        foreach (var lamp in blinkIndicators) lamp.Color = colorCritical;
    }

    protected override void OnDestroy()
    {
        buttonCancel?.OnClick.Remove(Cancel);
        foreach (var option in options) option.OnClick -= OnOptionClicked;
    }

    protected override void Update()
    {
        if (!game.IsRunning) return;
        // Penalties from wrong picks are noticed here too: Pick may push the time below zero, and
        // the next Tick reports the time-out.
        if (game.Tick(Time.UnscaledDeltaTime) == HackingGame.TickResult.TimedOut)
        {
            // Drawn once more before closing, so the countdown ends on 00, 00, 00 with an empty
            // bar; time below zero is shown as zero.
            WriteFrame();
            Close(Result.Fail);
            return;
        }
        WriteFrame();
        // Starts the lamps once the remaining share drops below 0.33, for example under 3.3 s of a
        // 10 s limit. The handle check prevents a second routine in later frames, and an interval
        // of zero or less turns blinking off.
        if (game.CurrentPhase == HackingGame.Phase.Critical && blinking is null && blinkInterval > 0f) blinking = StartRoutine(Blink());
    }

    // After every frame handler: the keyboard layer then still sees the dialog's pause and leaves Escape alone.
    protected override void LateUpdate()
    {
        // Skips the frame in which the game was shown, so the key press that opened it does not
        // also count as a pick.
        if (!game.IsRunning || Time.FrameCount == shownFrame || !AtmKeys.IsActive(this)) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Cancel();
            return;
        }
        int digit = AtmKeys.Digit();
        // Digit returns 0 for no key and up to 9; only 1 to 8 map to an option, so key 1 picks
        // index 0 and key 9 does nothing.
        if (digit is >= 1 and <= HackingGame.MAX_OPTIONS_LENGTH && digit - 1 < options.Count) Pick(digit - 1);
    }

    /// <summary>The countdown and the bar, written only when what they show changes.</summary>
    private void WriteFrame()
    {
        // For example, 65.5 s left gives 1, 5 and 50, shown as 01, 05 and 50.
        var (m, s, h) = HackingGame.Split(game.TimeLeft);
        if (m != minutesShown && textMinutes is not null) textMinutes.Text = HackingGame.Digits(minutesShown = m);
        if (s != secondsShown && textSeconds is not null) textSeconds.Text = HackingGame.Digits(secondsShown = s);
        if (h != hundredthsShown && textMiliseconds is not null) textMiliseconds.Text = HackingGame.Digits(hundredthsShown = h);
        if (progressIndicator is null) return;
        var rect = progressIndicator.Rect;
        var size = rect.SizeDelta;
        // With a full width of 200 and 5 s left of 10 s, the fraction is 0.5 and the bar is 100
        // wide.
        float width = game.Fraction * maxProgressWidth;
        if (size.X != width) rect.SizeDelta = new Vector2(width, size.Y);
        var phase = game.CurrentPhase;
        if (phase != phaseShown)
        {
            phaseShown = phase;
            progressIndicator.Color = phase switch
            {
                HackingGame.Phase.Critical => colorCritical,
                HackingGame.Phase.Warning => colorWarning,
                _ => colorNormal,
            };
        }
    }

    private void OnOptionClicked(HackingItemControl item)
    {
        int index = options.IndexOf(item);
        if (index >= 0) Pick(index);
    }

    /// <summary>Picks option <paramref name="index"/> (0–7, in grid order).</summary>
    public void Pick(int index)
    {
        if (!game.IsRunning) return;
        sounds?.PlayOneShot(clickSound);
        // Read before the pick, because a right pick advances Picked: the first right pick must
        // clear slot 0, not slot 1.
        int slot = game.Picked;
        switch (game.Pick(index))
        {
            case HackingGame.PickResult.Wrong:
                // Ends a flash still running from an earlier wrong pick; otherwise that one would
                // restore the colour too early and cut the new flash short.
                StopFlash();
                errorFlash = StartRoutine(Flash());
                break;
            case HackingGame.PickResult.Right:
                sequence[slot].SetSprite(null);
                break;
            case HackingGame.PickResult.Done:
                // The last pick clears its slot like the others, then the win is reported; the
                // game has already stopped itself.
                sequence[slot].SetSprite(null);
                sounds?.PlayOneShot(successSound);
                Close(Result.Success);
                break;
        }
    }

    public void Cancel()
    {
        sounds?.PlayOneShot(clickSound);
        // Stopped before the callback runs, so Update cannot go on to time out a cancelled game
        // and report Fail.
        game.Stop();
        Close(Result.Cancel);
    }

    /// <summary>
    /// Ends the effects, then hands over the result. The callback is cleared before it is invoked,
    /// so a later Close reports nothing and a callback that starts a new game keeps the one it
    /// passes in.
    /// </summary>
    private void Close(Result result)
    {
        StopBlinking();
        StopFlash();
        // A flash stopped halfway never reaches its own restoring line, so the colour is put back
        // here.
        if (imageSequnceBG.Alive()) imageSequnceBG!.Color = colorSequnceBG;
        var callback = onClose;
        onClose = null;
        callback?.Invoke(result);
    }

    /// <summary>
    /// Toggles the lamps every blinkInterval real seconds, starting lit, until the game stops.
    /// Clearing the handle at the end lets Update start the routine again in a later game.
    /// </summary>
    private IEnumerator Blink()
    {
        bool on = true;
        while (game.IsRunning)
        {
            ShowLamps(on);
            yield return Wait.RealSeconds(blinkInterval);
            on = !on;
        }
        blinking = null;
    }

    /// <summary>
    /// Tints the sequence backing for ErrorFlashSeconds of real time, then restores the saved
    /// colour and clears its handle.
    /// </summary>
    private IEnumerator Flash()
    {
        if (imageSequnceBG.Alive()) imageSequnceBG!.Color = colorCritical;
        yield return Wait.RealSeconds(ErrorFlashSeconds);
        if (imageSequnceBG.Alive()) imageSequnceBG!.Color = colorSequnceBG;
        errorFlash = null;
    }

    private void ShowLamps(bool on)
    {
        lampsOn = on;
        foreach (var lamp in blinkIndicators) lamp.GameObject.SetActive(on);
    }

    /// <summary>
    /// Leaves the lamps as they were at that moment; StartGame switches them off itself.
    /// </summary>
    private void StopBlinking()
    {
        if (blinking is null) return;
        StopRoutine(blinking);
        blinking = null;
    }

    private void StopFlash()
    {
        if (errorFlash is null) return;
        StopRoutine(errorFlash);
        errorFlash = null;
    }
}
