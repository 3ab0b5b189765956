using Engine;

namespace App.Util;

/// <summary>Shows its object only when it is meant for the Android content, which every platform uses.</summary>
public sealed class IOSvsAndroid_Visible : Behaviour
{
    public bool Android;

    protected override void Awake() => GameObject.SetActive(Android);
}
