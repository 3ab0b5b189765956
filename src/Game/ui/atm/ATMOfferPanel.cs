/*
 * Turns a click or key press in the ATM dialog into one ATMResult and passes it to the caller's
 * callback. Awake finds the widgets by name and wires the buttons; Show then fills in the amounts
 * and stores the callback for this round. Buttons and keys share the same public methods, which
 * end in Close, except that Hack may refuse. Moving the money and hiding the panel are left to
 * whoever receives the callback.
 */
using System.Globalization;
using Engine;

namespace App.GUI.Panels;

/// <summary>The ATM dialog: deposit all, withdraw all, hack, or back. It reports the choice and does not hide itself.</summary>
public sealed class ATMOfferPanel : AbstractPanel
{
    public enum ATMResult
    {
        Cancel = 0,
        Deposit = 1,
        Withdraw = 2,
        Hack = 3,
    }

    public AudioClip? clickSound;
    public AudioClip? failedSound;
    public Button? buttonDeposit;
    public Button? buttonWithdraw;
    public Button? buttonHack;
    public Button? buttonClose;
    public Label? textToDeposit;
    public Label? textToWithdraw;
    private CameraSounds? sounds;
    private ATMResult result;
    private bool canHack;
    private Action<ATMResult>? onClose;
    /// <summary>
    /// Frame in which the dialog was last enabled or shown. LateUpdate ignores keys in that frame,
    /// so the press that opened the dialog cannot also answer it.
    /// </summary>
    private int shownFrame = -1;

    public ATMResult LastResult => result;

    public bool CanHack => canHack;

    public override PanelType GetPanelType() => PanelType.ATMOffer;

    public override Button? FocusedButton => buttonDeposit;

    protected override void Awake()
    {
        base.Awake();
        buttonDeposit = ChildByName.Find<Button>(Transform, "ButtonDeposit");
        buttonWithdraw = ChildByName.Find<Button>(Transform, "ButtonWithdraw");
        buttonHack = ChildByName.Find<Button>(Transform, "ButtonHack");
        buttonClose = ChildByName.Find<Button>(Transform, "ButtonBack");
        // The amount label is searched for under its own button; if that button was not found, the
        // whole panel is searched instead.
        textToDeposit = ChildByName.Find<Label>(buttonDeposit?.Transform ?? Transform, "TextToDeposit");
        textToWithdraw = ChildByName.Find<Label>(buttonWithdraw?.Transform ?? Transform, "TextToWithdraw");
        foreach (var (part, name) in new (Component?, string)[]
                 {
                     (buttonDeposit, "ButtonDeposit"), (buttonWithdraw, "ButtonWithdraw"), (buttonHack, "ButtonHack"), (buttonClose, "ButtonBack"),
                     (textToDeposit, "TextToDeposit"), (textToWithdraw, "TextToWithdraw"),
                 })
        {
            // A missing part is only logged; the null checks elsewhere let the dialog work with
            // what it has.
            if (part is null) Log.Error(this, "The ATM dialog '{0}' has no '{1}'.", GameObject.GetFullPath(), name);
        }
        sounds = ServiceLocator.Get<CameraSounds>(false);
        buttonDeposit?.OnClick.Add(Deposit);
        buttonWithdraw?.OnClick.Add(Withdraw);
        buttonHack?.OnClick.Add(Hack);
        buttonClose?.OnClick.Add(Back);
    }

    protected override void OnDestroy()
    {
        buttonDeposit?.OnClick.Remove(Deposit);
        buttonWithdraw?.OnClick.Remove(Withdraw);
        buttonHack?.OnClick.Remove(Hack);
        buttonClose?.OnClick.Remove(Back);
    }

    protected override void OnEnable() => shownFrame = Time.FrameCount;

    /// <summary>
    /// The deposit button shows the money carried and the withdraw button the money in the account.
    /// The result is reset to Cancel, so LastResult does not carry over the previous round's
    /// choice.
    /// </summary>
    public void Show(int depositMoney, int inventoryMoney, bool canHack, Action<ATMResult> onClose)
    {
        if (textToDeposit.Alive()) textToDeposit!.Text = Money(inventoryMoney);
        if (textToWithdraw.Alive()) textToWithdraw!.Text = Money(depositMoney);
        result = ATMResult.Cancel;
        this.canHack = canHack;
        this.onClose = onClose;
        shownFrame = Time.FrameCount;
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every system: 1500 gives "$1500", without
    /// group separators.
    /// </summary>
    public static string Money(int amount) => "$" + amount.ToString(CultureInfo.InvariantCulture);

    public void Deposit() => Close(ATMResult.Deposit);

    public void Withdraw() => Close(ATMResult.Withdraw);

    public void Back() => Close(ATMResult.Cancel);

    public void Hack()
    {
        if (canHack)
        {
            Close(ATMResult.Hack);
            return;
        }
        // A refused hack leaves the callback in place and the dialog open, so the player can still
        // choose something else.
        sounds?.PlayOneShot(failedSound);
        if (ReferenceEquals(UiSelection.Current, buttonHack)) UiSelection.Current = null;
    }

    /// <summary>
    /// Stores the result before the callback runs, so LastResult is already current inside it. The
    /// callback is cleared first: a second press reports nothing, and a callback that calls Show
    /// again keeps the new one it sets.
    /// </summary>
    private void Close(ATMResult r)
    {
        result = r;
        sounds?.PlayOneShot(clickSound);
        var callback = onClose;
        onClose = null;
        callback?.Invoke(r);
    }

    // After every frame handler: the keyboard layer then still sees the dialog's pause and leaves Escape alone.
    protected override void LateUpdate()
    {
        if (Time.FrameCount == shownFrame || !AtmKeys.IsActive(this)) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace))
        {
            Back();
            return;
        }
        switch (AtmKeys.Digit())
        {
            case 1: Deposit(); break;
            case 2: Withdraw(); break;
            case 3: Hack(); break;
        }
    }
}
