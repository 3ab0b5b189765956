/*
 * Hides the notice object when the button beside it is clicked; the handler is added in Awake and
 * removed in OnDestroy, and an already hidden notice is left alone.
 */
using Engine;

namespace App.Shop.GUI;

/// <summary>The OK of the no-money notice: hides the notice.</summary>
public sealed class CloseNoticeButton : Behaviour
{
    public GameObject? notice;

    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        if (notice.Alive() && notice!.ActiveSelf) notice.SetActive(false);
    }
}
