using Engine;

namespace App.Util;

/// <summary>Destroys its object <see cref="deadTime"/> seconds after it was made.</summary>
public sealed class KillScript : Behaviour
{
    public float deadTime;

    protected override void Awake() => Destroy(GameObject, Math.Max(0f, deadTime));
}
