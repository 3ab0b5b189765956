/*
 * Asks one yes-or-no question and reports the choice to the callback that came with it. Show
 * stores that callback, binds both buttons and activates the object; a click goes through Answer,
 * which closes the dialog before it reports. Close called directly drops the question with no
 * answer given.
 */
using Engine;

namespace App.GUI.Panels;

/// <summary>The offer's inline question before the active quest is replaced.</summary>
public sealed class ConfirmDialog : Behaviour
{
    public enum Result
    {
        Cancel = 0,
        Accept = 1,
    }

    public Button? buttonAccept;
    public Button? buttonClose;
    public Label? textDescription;
    private Action<Result>? resultCallback;

    public void Show(string text, Action<Result> callback)
    {
        if (textDescription.Alive()) textDescription!.Text = text;
        resultCallback = callback;
        // Handlers left from a question still open come off first, so one click can't answer
        // twice.
        Unbind();
        buttonAccept?.OnClick.Add(OnAccept);
        buttonClose?.OnClick.Add(OnCancel);
        GameObject.SetActive(true);
    }

    public void Close()
    {
        Unbind();
        resultCallback = null;
        GameObject.SetActive(false);
    }

    private void OnAccept() => Answer(Result.Accept);

    private void OnCancel() => Answer(Result.Cancel);

    private void Answer(Result result)
    {
        // Close clears the field, so the callback is copied first; running it last lets it open a
        // new question that stays open.
        var callback = resultCallback;
        Close();
        callback?.Invoke(result);
    }

    private void Unbind()
    {
        buttonAccept?.OnClick.Remove(OnAccept);
        buttonClose?.OnClick.Remove(OnCancel);
    }
}
