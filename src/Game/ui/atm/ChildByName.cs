/*
 * Searches depth first and returns the first child whose name matches exactly, case included; the
 * root itself is not tested.
 */
using Engine;

namespace App.GUI.Panels;

/// <summary>Finds a panel's named parts anywhere below it, inactive ones included.</summary>
internal static class ChildByName
{
    public static Transform? Find(Transform? root, string name)
    {
        if (root is null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal)) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// The first name match decides: if that object has no T, the search does not go on to a later
    /// namesake.
    /// </summary>
    public static T? Find<T>(Transform? root, string name) where T : Component => Find(root, name)?.GameObject.GetComponent<T>();
}
