/*
 * Wraps one symbol widget so that its owner deals with sprites and a single click event instead of
 * the button inside. Initialize must run first, since it finds the button and images the other
 * methods use. A click travels from the button through Clicked and Click to the OnClick
 * subscribers, with this control as the argument, so the owner can tell which one was picked.
 */
using Engine;

namespace App.GUI.Panels;

/// <summary>One symbol of the hacking game: a read-only slot of the sequence, or an option button the player picks.</summary>
public sealed class HackingItemControl : Behaviour
{
    public Button? button;
    public Image? image;
    public Image? imageBG;
    private Action<HackingItemControl>? onClick;
    /// <summary>
    /// Keeps a repeated Initialize from adding the click handler twice, which would raise OnClick
    /// twice per press.
    /// </summary>
    private bool bound;

    public event Action<HackingItemControl>? OnClick
    {
        add => onClick += value;
        remove => onClick -= value;
    }

    public Sprite? Sprite => image?.Sprite;

    /// <summary>Whether the symbol shows.</summary>
    public bool HasSymbol => image.Alive() && image!.GameObject.ActiveSelf && image.Sprite is not null;

    public void Initialize(bool isReadOnly)
    {
        button = GameObject.GetComponentInChildren<Button>(true);
        var under = button?.Transform ?? Transform;
        image = ChildByName.Find<Image>(under, "Image");
        imageBG = ChildByName.Find<Image>(under, "BG");
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (button is null) return;
        if (isReadOnly)
        {
            // A sequence slot only displays its symbol: it takes no clicks and loses its button
            // backing.
            button.Interactable = false;
            imageBG?.GameObject.SetActive(false);
        }
        if (!bound)
        {
            button.OnClick.Add(Clicked);
            bound = true;
        }
    }

    /// <summary>The key that picks this option, shown in its corner; null hides the corner.</summary>
    public void SetKey(string? key)
    {
        var label = ChildByName.Find<Label>(button?.Transform ?? Transform, "Key");
        if (label is null) return;
        label.Text = key ?? string.Empty;
        label.GameObject.SetActive(key is not null);
    }

    /// <summary>
    /// Null hides the image object as well as clearing it, which is how a slot is shown as empty.
    /// </summary>
    public void SetSprite(Sprite? sprite)
    {
        if (!image.Alive()) return;
        image!.Sprite = sprite;
        image.GameObject.SetActive(sprite is not null);
    }

    public void Click() => onClick?.Invoke(this);

    private void Clicked() => Click();

    protected override void OnDestroy()
    {
        if (bound) button?.OnClick.Remove(Clicked);
        onClick = null;
    }
}
