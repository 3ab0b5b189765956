/*
 * Turns key presses into the same calls the selection's on-screen buttons make, so mouse and
 * keyboard share one path through PlayerSwitch and the button classes. Awake reads the bindings
 * from the input map once and looks up the collaborators; Update then polls the keys, but acts
 * only while the character selection is the active panel.
 */
using App.GUI;
using App.Player.CharacterSelector;
using App.Player.ColorManager.GUI;
using Engine;

namespace App.Player.CharacterSelector.GUI;

/// <summary>
/// The keyboard in the menu's character selection: the arrows or A and D step the heroes, up and down the colours,
/// Enter selects, Escape goes back and V asks for the unlock video. Only while the selection's panel is up.
/// </summary>
public sealed class CharacterSelectorKeys : Behaviour
{
    /// <summary>
    /// Awake overwrites the five codes from here to buyCode with the input map's keys; videoCode
    /// keeps its own value.
    /// </summary>
    public KeyCode leftArrow;
    public KeyCode rightArrow;
    public KeyCode leftCode;
    public KeyCode rightCode;
    public KeyCode buyCode;
    public KeyCode videoCode = KeyCode.V;
    public PlayerSwitch? playerSwitch;
    /// <summary>
    /// Neither button is looked up in Awake, so each must be assigned from outside; while one is
    /// missing, its key does nothing.
    /// </summary>
    public SelectCharacterButton? selectButton;
    public ExitCharacterSelectorButton? backButton;
    public PanelsManager? panelsManager;

    protected override void Awake()
    {
        var map = InputSystem.Of(World).Map;
        leftCode = Key(map, "Horizontal", positive: false, alternative: false);
        rightCode = Key(map, "Horizontal", positive: true, alternative: false);
        leftArrow = Key(map, "Horizontal", positive: false, alternative: true);
        rightArrow = Key(map, "Horizontal", positive: true, alternative: true);
        buyCode = Key(map, KeyboardLayerKeys.Buy, positive: true, alternative: false);
        // A reference assigned beforehand is kept; the locator is asked only for a missing one.
        playerSwitch ??= ServiceLocator.Get<PlayerSwitch>();
        panelsManager ??= ServiceLocator.Get<PanelsManager>();
    }

    protected override void Update()
    {
        if (!panelsManager.Alive() || !panelsManager!.CompareActivePanel(PanelType.CharacterSelector) || !playerSwitch.Alive()) return;
        if (Input.GetKeyDown(leftArrow) || Input.GetKeyDown(leftCode)) playerSwitch!.MoveLeft();
        if (Input.GetKeyDown(rightArrow) || Input.GetKeyDown(rightCode)) playerSwitch!.MoveRight();
        if (Input.GetKeyDown(KeyCode.UpArrow)) StepColour(-1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) StepColour(1);
        // The offer object is active only while the hero shown is locked, so V asks for no video
        // once he is free.
        if (Input.GetKeyDown(videoCode) && playerSwitch!.watchVideo is { ActiveInHierarchy: true }) playerSwitch.WatchVideo();
        // The button is hidden for a locked hero, so Enter cannot select him. A select that goes
        // through skips the Escape check, so one frame never both saves and reverts.
        if (Input.GetKeyDown(buyCode) && selectButton.Alive() && selectButton!.GameObject.ActiveInHierarchy) selectButton.OnClick();
        else if (Input.GetKeyDown(KeyCode.Escape) && backButton.Alive()) backButton!.OnClick();
    }

    private void StepColour(int step)
    {
        var colors = playerSwitch!.CurrentColors;
        if (colors is null || colors.materials.Length == 0) return;
        int n = colors.materials.Length;
        int current = colors.ColorIndex < 0 ? 0 : colors.ColorIndex;
        // The remainder of a negative number is negative in C#, hence the second wrap: with 4
        // colours, stepping -1 from 0 gives -1, then 3. From 3, +1 gives 4, then 0.
        colors.SetColorIndex(((current + step) % n + n) % n);
    }

    /// <summary>
    /// Takes the first entry of that name whose wanted slot holds a key; an entry with an empty
    /// slot is passed over, so a later one of the same name can still supply it.
    /// </summary>
    private KeyCode Key(InputMap map, string name, bool positive, bool alternative)
    {
        foreach (var entry in map.Entries)
        {
            if (entry.Name != name) continue;
            var key = (positive, alternative) switch
            {
                (true, false) => entry.Positive,
                (false, false) => entry.Negative,
                (true, true) => entry.AltPositive,
                _ => entry.AltNegative,
            };
            if (key != KeyCode.None) return key;
        }
        Log.Warning(this, "CharacterSelectorKeys '{0}': the input map has no key for '{1}'; that binding stays unbound.", GameObject.GetFullPath(), name);
        return KeyCode.None;
    }
}
