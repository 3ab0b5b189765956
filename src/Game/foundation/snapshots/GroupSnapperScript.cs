/*
 * Moves scene objects between their current local poses and those stored in the snapshot asset.
 * Applying by name resolves to a number and then shares the numbered path; recording runs the
 * other way, from transforms into the asset. Both directions first require an asset and skip
 * entries whose object is missing or dead.
 */
using Engine;

namespace App.Util;

/// <summary>Puts a group of objects into stored poses of a <see cref="SnapAsset"/>, by snapshot number or name.</summary>
public sealed class GroupSnapperScript : Behaviour
{
    public SnapAsset? snapData;
    public SnappedObject[] snappedObjects = { new() };

    private bool warnedNoAsset;
    private readonly HashSet<SnappedObject> warnedNullTid = new();

    [CallableByName]
    public void ApplySnap(string snapName, bool registerUndo)
    {
        if (!HasAsset()) return;
        // A name's position is its snapshot number: with names "open", "shut", "shut" gives 1 and
        // picks the poses whose index field is 1, wherever they sit in their group.
        int index = Array.IndexOf(snapData!.snapNames, snapName);
        if (index < 0)
        {
            Log.Error(this, "Snap '{0}' was not found.", snapName);
            return;
        }
        ApplySnap(index, registerUndo);
    }

    public void ApplySnap(int snapIndex, bool registerUndo)
    {
        if (!HasAsset()) return;
        foreach (var o in snappedObjects)
        {
            if (o?.sceneObject is not { } go || !go.Alive()) continue;
            WarnNullTid(o);
            // An object without a group or without this snapshot number keeps its pose, while the
            // others still move.
            if (!snapData!.TryGetBySnappedObject(o, out var group) || !group.TryGetByIndex(snapIndex, out var item)) continue;
            go.Transform.LocalPosition = item.position;
            go.Transform.LocalRotation = item.rotation;
        }
    }

    public void SnapToIndex(int index)
    {
        if (!HasAsset()) return;
        foreach (var o in snappedObjects)
        {
            if (o?.sceneObject is not { } go || !go.Alive()) continue;
            WarnNullTid(o);
            // Recording a number again replaces that pose; a new id or number grows the asset's
            // arrays in memory.
            snapData!.SaveSnap(new SnapItem(index, go.Transform.LocalPosition, go.Transform.LocalRotation), o);
        }
    }

    private bool HasAsset()
    {
        if (snapData is not null) return true;
        if (!warnedNoAsset)
        {
            warnedNoAsset = true;
            Log.Error(this, "GroupSnapperScript on '{0}' has no snapshot asset.", GameObject.Name);
        }
        return false;
    }

    private void WarnNullTid(SnappedObject o)
    {
        // Add is true only the first time, which limits the warning to one per entry.
        if (o.tid is null && warnedNullTid.Add(o))
            Log.Warning(this, "GroupSnapperScript on '{0}': '{1}' has no id; it is stored under the empty one.", GameObject.Name, o.sceneObject?.Name);
    }
}
