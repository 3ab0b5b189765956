using Engine;

namespace App.Util;

/// <summary>An invisible marker: its renderer is switched off at start.</summary>
public sealed class Waypoint : Behaviour
{
    protected override void Start()
    {
        var view = GameObject.GetComponent<Renderer>();
        if (view is not null) view.Enabled = false;
    }
}
