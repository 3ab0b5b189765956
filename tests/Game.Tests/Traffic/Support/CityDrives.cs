using Content.City;

namespace Game.Tests.Traffic;

/// <summary>The drives through the shipped layout's junctions that the lane-following tests take, one per movement kind.</summary>
internal static class CityDrives
{
    /// <summary>One drive through a junction of the shipped layout: the approach lane, the movement and the exit lane.</summary>
    public sealed record Drive(string Name, int Approach, int Movement, int Exit);

    /// <summary>
    /// Every movement kind of the city, each at a junction of its own so that the cars never meet: right, straight
    /// and left at street × street crossings, the same from the avenue into avenue × street crossings and from the
    /// street into them, and a corner of the ring.
    /// </summary>
    public static List<Drive> All(CityLayout layout)
    {
        var used = new HashSet<int>();
        var drives = new List<Drive>();
        bool Mixed(JunctionLayout j) => j.ColumnClass != j.RowClass;
        void Take(string name, Func<JunctionLayout, bool> junction, RoadClass from, LaneMovement movement)
        {
            foreach (var j in layout.Junctions.Where(j => !used.Contains(j.Id) && junction(j)))
                foreach (var arm in j.Arms.Where(a => layout.Roads[a.PieceId].Class == from))
                    foreach (int approach in arm.ApproachLaneIds)
                    {
                        var split = layout.Connectors[layout.Lanes[approach].EndConnectorId];
                        int child = Array.FindIndex(split.ChildLaneIds, c => layout.Lanes[c].Movement == movement);
                        if (child < 0) continue;
                        child = split.ChildLaneIds[child];
                        int merge = layout.Lanes[child].EndConnectorId;
                        drives.Add(new Drive($"{name} (junction {j.Id})", approach, child, layout.Connectors[merge].MotherLaneId));
                        used.Add(j.Id);
                        return;
                    }
            throw new InvalidOperationException("The layout has no junction for " + name);
        }
        foreach (var m in new[] { LaneMovement.Right, LaneMovement.Straight, LaneMovement.Left })
        {
            Take($"{m} at a street crossing", j => j.Kind == JunctionKind.Cross && j.ColumnClass == RoadClass.Street && j.RowClass == RoadClass.Street, RoadClass.Street, m);
            Take($"{m} from the avenue at an avenue crossing", j => j.Kind == JunctionKind.Cross && Mixed(j), RoadClass.Avenue, m);
            Take($"{m} from the street at an avenue crossing", j => j.Kind == JunctionKind.Cross && Mixed(j), RoadClass.Street, m);
        }
        var corner = layout.Junctions.First(j => j.Kind == JunctionKind.Corner);
        int first = corner.Arms[0].ApproachLaneIds[0];
        int turn = layout.Connectors[layout.Lanes[first].EndConnectorId].ChildLaneIds.Single();
        drives.Add(new Drive($"ring corner (junction {corner.Id})", first, turn, layout.Connectors[layout.Lanes[turn].EndConnectorId].MotherLaneId));
        return drives;
    }
}
