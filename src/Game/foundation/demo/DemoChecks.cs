using Engine;

namespace App.Util;

/// <summary>The demo components' one check at start: a missing piece is named once and the component switches itself off.</summary>
internal static class DemoChecks
{
    public static bool Require(Behaviour owner, bool present, string what)
    {
        if (present) return true;
        owner.Log.Error(owner, "{0} on '{1}' has no {2}.", owner.GetType().Name, owner.GameObject.Name, what);
        owner.Enabled = false;
        return false;
    }
}
