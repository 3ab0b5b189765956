/*
 * Turns the grid into a graph of lanes in a fixed sequence: pieces with their lanes, the arms of
 * the junctions, planned movements, movement roads, connectors, then right of way. Run makes one
 * instance and calls Build once, and the stages share the instance's lists, in which a record's id
 * is its index. Later stages read what earlier ones filled in: planning needs the piece lanes to
 * exist, while connectors and right of way need the lane ids given out by AddMovementRoad.
 * Changing the order of the stages or loops therefore changes ids or breaks lookups.
 */
using System.Numerics;

namespace Content.City;

/// <summary>
/// Builds the road network from the grid: a piece between every two neighbouring junctions (but the one the
/// park removes), each junction's arms, a movement road for every way through a junction, the split and merge
/// connectors where lanes meet, and who gives way to whom. Ids follow the order things are made in.
/// </summary>
internal sealed class RoadStep
{
    /// <summary>
    /// One way through a junction, filled in two stages. PlanMovements sets everything except Road
    /// and Lane, which AddMovementRoad assigns; until then Lane is 0, which is also a real lane's
    /// id, so nothing may read it earlier.
    /// </summary>
    private sealed class MovementInfo
    {
        public int Junction;
        public int ApproachLane;
        public int ExitLane;
        public LaneMovement Movement;
        public Direction ApproachArm;
        public RoadClass Class;
        public List<Vector3> Points = new();
        /// <summary>
        /// Stays null for a straight movement; only turns get a corner.
        /// </summary>
        public Vector3? KerbCorner;
        public int Road, Lane;
    }

    private readonly CityParameters p;
    private readonly CityGrid grid;
    private readonly DistrictPlan districts;
    /// <summary>
    /// Append only: new ids are taken from a list's Count, so removing or reordering entries would
    /// break the lookups by id. Pieces take their id from the roads list, and pieces[id] works
    /// because the pieces are all added before the first movement road.
    /// </summary>
    private readonly List<RoadPiece> pieces = new();
    private readonly List<RoadLayout> roads = new();
    private readonly List<SegmentLayout> segments = new();
    private readonly List<LaneLayout> lanes = new();
    private readonly List<ConnectorLayout> connectors = new();
    private readonly List<JunctionLayout> junctions = new();

    private RoadStep(CityParameters p, CityGrid grid, DistrictPlan districts)
    {
        this.p = p;
        this.grid = grid;
        this.districts = districts;
    }

    public static RoadNetwork Run(CityParameters p, CityGrid grid, DistrictPlan districts) => new RoadStep(p, grid, districts).Build();

    private int JunctionId(int i, int j) => grid.JunctionId(i, j);

    private Vector3 JunctionCenter(int i, int j) => new(grid.ColumnX[i], 0f, grid.RowZ[j]);

    /// <summary>How far from the crossing road's centre line a piece's lanes end (its stop line) and begin.</summary>
    private float ArmDistance(RoadClass cls, float crossingWidth, bool crossingAvenue) =>
        (crossingWidth / 2) + p.CrosswalkWidth + p.StopGap + (cls == RoadClass.Street && crossingAvenue ? p.StreetStopSetback : 0f);

    private bool PieceExists(bool alongColumn, int line, int from) => districts.PieceExists(alongColumn, line, from);

    /// <summary>The offset of a lane of a piece from its centre line, kerb lane (index 0) outermost.</summary>
    public static float LaneOffset(CityParameters p, RoadClass cls, int index)
    {
        int n = cls == RoadClass.Avenue ? 2 : 1;
        float median = cls == RoadClass.Avenue ? p.MedianWidth / 2 : 0f;
        return median + (p.LaneWidth * (n - 1 - index)) + (p.LaneWidth / 2);
    }

    private RoadNetwork Build()
    {
        // Piece ids keyed by the junction at the piece's west or south end. Since 0 is a valid id,
        // -1 marks a missing piece, such as those past the last column or row.
        var hPiece = new int[grid.Columns + 1, grid.Rows + 1];
        var vPiece = new int[grid.Columns + 1, grid.Rows + 1];
        for (int i = 0; i <= grid.Columns; i++)
            for (int j = 0; j <= grid.Rows; j++)
                hPiece[i, j] = vPiece[i, j] = -1;

        // Pieces: junctions row-major, each junction's east piece, then its north piece.
        for (int j = 0; j <= grid.Rows; j++)
        {
            for (int i = 0; i <= grid.Columns; i++)
            {
                if (i < grid.Columns && PieceExists(false, j, i)) hPiece[i, j] = AddPiece(false, j, i);
                if (j < grid.Rows && PieceExists(true, i, j)) vPiece[i, j] = AddPiece(true, i, j);
            }
        }

        var armsOf = new JunctionArm[(grid.Columns + 1) * (grid.Rows + 1)][];
        for (int j = 0; j <= grid.Rows; j++)
        {
            for (int i = 0; i <= grid.Columns; i++)
            {
                // The north and east pieces are stored under this junction and start here; the
                // south and west ones are stored under the neighbour before it and end here. That
                // decides atStart, which in turn decides which lanes arrive and which leave.
                var arms = new List<JunctionArm>();
                if (j < grid.Rows && vPiece[i, j] >= 0) arms.Add(Arm(Direction.N, pieces[vPiece[i, j]], atStart: true));
                if (i < grid.Columns && hPiece[i, j] >= 0) arms.Add(Arm(Direction.E, pieces[hPiece[i, j]], atStart: true));
                if (j > 0 && vPiece[i, j - 1] >= 0) arms.Add(Arm(Direction.S, pieces[vPiece[i, j - 1]], atStart: false));
                if (i > 0 && hPiece[i - 1, j] >= 0) arms.Add(Arm(Direction.W, pieces[hPiece[i - 1, j]], atStart: false));
                armsOf[JunctionId(i, j)] = arms.ToArray();
            }
        }

        var movementsByJunction = new List<MovementInfo>[armsOf.Length];
        for (int j = 0; j <= grid.Rows; j++)
        {
            for (int i = 0; i <= grid.Columns; i++)
            {
                int id = JunctionId(i, j);
                var arms = armsOf[id];
                var kind = arms.Length >= 4 ? JunctionKind.Cross : arms.Length == 3 ? JunctionKind.Tee : JunctionKind.Corner;
                // PriorityKey looks junctions up by id as an index, so this row-major order has to
                // agree with the numbering of grid.JunctionId.
                junctions.Add(new JunctionLayout(id, i, j, JunctionCenter(i, j), kind, arms,
                    grid.ColumnAvenue[i] ? RoadClass.Avenue : RoadClass.Street, grid.RowAvenue[j] ? RoadClass.Avenue : RoadClass.Street));
                // Plans the paths from the piece lanes only, so the planning of one junction does
                // not depend on the movements of another.
                movementsByJunction[id] = PlanMovements(id, arms);
            }
        }

        // Movement roads, lanes and segments, in junction order.
        foreach (var list in movementsByJunction)
            foreach (var m in list) AddMovementRoad(m);

        // Both passes use the lane ids set by AddMovementRoad, so they can only run once every
        // movement has its road.
        foreach (var list in movementsByJunction) AddConnectors(list, armsOf);
        foreach (var list in movementsByJunction) AssignRightOfWay(list);

        return new RoadNetwork(pieces, junctions, roads, segments, lanes, connectors);
    }

    /// <summary>
    /// Adds one piece with its road, single segment and lanes, and returns the id that the lookup
    /// tables keep. The edges are where the crossing roads' boxes end, while Start and End lie
    /// further in by the crosswalk and stop gap. With crossings at 0 and 100, both 12 wide, a
    /// crosswalk of 3, a gap of 1 and no setback, the edges are 6 and 94 and the lanes run from 10
    /// to 90.
    /// </summary>
    private int AddPiece(bool alongColumn, int line, int from)
    {
        var info = new RoadPiece { Id = roads.Count, AlongColumn = alongColumn, Line = line, From = from };
        info.Class = (alongColumn ? grid.ColumnAvenue[line] : grid.RowAvenue[line]) ? RoadClass.Avenue : RoadClass.Street;
        if (alongColumn)
        {
            float x = grid.ColumnX[line];
            info.StartEdge = grid.RowZ[from] + (grid.RowWidth[from] / 2);
            info.EndEdge = grid.RowZ[from + 1] - (grid.RowWidth[from + 1] / 2);
            info.Start = new Vector3(x, 0f, grid.RowZ[from] + ArmDistance(info.Class, grid.RowWidth[from], grid.RowAvenue[from]));
            info.End = new Vector3(x, 0f, grid.RowZ[from + 1] - ArmDistance(info.Class, grid.RowWidth[from + 1], grid.RowAvenue[from + 1]));
            info.Dir = Vector3.UnitZ;
            info.HalfWidth = grid.ColumnWidth[line] / 2;
            info.StartJunction = JunctionId(line, from);
            info.EndJunction = JunctionId(line, from + 1);
        }
        else
        {
            float z = grid.RowZ[line];
            info.StartEdge = grid.ColumnX[from] + (grid.ColumnWidth[from] / 2);
            info.EndEdge = grid.ColumnX[from + 1] - (grid.ColumnWidth[from + 1] / 2);
            info.Start = new Vector3(grid.ColumnX[from] + ArmDistance(info.Class, grid.ColumnWidth[from], grid.ColumnAvenue[from]), 0f, z);
            info.End = new Vector3(grid.ColumnX[from + 1] - ArmDistance(info.Class, grid.ColumnWidth[from + 1], grid.ColumnAvenue[from + 1]), 0f, z);
            info.Dir = Vector3.UnitX;
            info.HalfWidth = grid.RowWidth[line] / 2;
            info.StartJunction = JunctionId(from, line);
            info.EndJunction = JunctionId(from + 1, line);
        }
        int segment = segments.Count;
        float speed = info.Class == RoadClass.Avenue ? p.AvenueSpeed : p.StreetSpeed;
        segments.Add(new SegmentLayout(segment, info.Id, info.Start, info.End, speed));
        int n = info.Class == RoadClass.Avenue ? 2 : 1;
        var laneIds = new List<int>();
        info.Positive = new int[n];
        info.Opposite = new int[n];
        // Positive lanes come first, then opposite ones, both from the kerb inwards. Index 0 is
        // thus the kerb lane in either array, which the turn rules in PlanMovements depend on.
        for (int k = 0; k < n; k++)
        {
            info.Positive[k] = lanes.Count;
            laneIds.Add(lanes.Count);
            lanes.Add(new LaneLayout(lanes.Count, info.Id, LanePolarity.Positive, LaneOffset(p, info.Class, k), false, k, LaneMovement.None));
        }
        for (int k = 0; k < n; k++)
        {
            info.Opposite[k] = lanes.Count;
            laneIds.Add(lanes.Count);
            lanes.Add(new LaneLayout(lanes.Count, info.Id, LanePolarity.Opposite, -LaneOffset(p, info.Class, k), false, k, LaneMovement.None));
        }
        roads.Add(new RoadLayout(info.Id, RoadKind.Piece, info.Class, -1, [segment], laneIds.ToArray())
        {
            AlongColumn = alongColumn,
            Line = line,
            StartJunctionId = info.StartJunction,
            EndJunctionId = info.EndJunction,
        });
        pieces.Add(info);
        return info.Id;
    }

    private static JunctionArm Arm(Direction d, RoadPiece piece, bool atStart) =>
        // At a piece's start the lanes arriving are the opposite-polarity ones, at its end the positive ones.
        atStart ? new JunctionArm(d, piece.Id, piece.Opposite, piece.Positive) : new JunctionArm(d, piece.Id, piece.Positive, piece.Opposite);

    /// <summary>
    /// The point where a lane meets its stop line. LanePointsOf reads the lane's road and segments
    /// from the lists, so they must have been added already.
    /// </summary>
    private Vector3 LaneEnd(int lane)
    {
        var pts = CityLayout.LanePointsOf(lanes[lane], roads, segments);
        return pts[^1];
    }

    private Vector3 LaneBegin(int lane) => CityLayout.LanePointsOf(lanes[lane], roads, segments)[0];

    /// <summary>
    /// Chooses the exits for each approach lane and builds the path of each choice. Right turns go
    /// to the exit's kerb lane and left turns to its innermost lane, except where a lane is paired
    /// by index. An arm with no other arm to leave by yields no movements.
    /// </summary>
    private List<MovementInfo> PlanMovements(int junction, JunctionArm[] arms)
    {
        var result = new List<MovementInfo>();
        JunctionArm? ArmAt(Direction d) => Array.Find(arms, a => a.Direction == d);
        foreach (var arm in arms)
        {
            // Traffic on an arm drives away from that arm's direction: what arrives by the south
            // arm heads north, so straight on is the north arm, right the east arm and left the
            // west arm.
            var heading = Compass.Opposite(arm.Direction);
            var straight = ArmAt(heading);
            var right = ArmAt(Compass.RightOf(heading));
            var left = ArmAt(Compass.LeftOf(heading));
            int exits = (straight is null ? 0 : 1) + (right is null ? 0 : 1) + (left is null ? 0 : 1);
            int n = arm.ApproachLaneIds.Length;
            var cls = roads[arm.PieceId].Class;
            for (int k = 0; k < n; k++)
            {
                var chosen = new List<(LaneMovement Move, JunctionArm Exit, int ExitLane)>();
                if (exits == 1)
                {
                    // A corner: each lane turns into the exit lane of its own index.
                    var exit = (right ?? left)!;
                    var move = right is not null ? LaneMovement.Right : LaneMovement.Left;
                    chosen.Add((move, exit, exit.ExitLaneIds[Math.Min(k, exit.ExitLaneIds.Length - 1)]));
                }
                else
                {
                    bool takeRight, takeStraight, takeLeft;
                    if (n == 1)
                    {
                        takeRight = right is not null;
                        takeStraight = straight is not null;
                        takeLeft = left is not null;
                    }
                    else if (straight is null)
                    {
                        takeRight = k == 0 && right is not null;
                        takeLeft = k == n - 1 && left is not null;
                        takeStraight = false;
                    }
                    else
                    {
                        // With a way ahead, all lanes may go straight, while only the kerb lane
                        // adds a right turn and only the inner lane a left.
                        takeRight = k == 0 && right is not null;
                        takeLeft = k == n - 1 && left is not null;
                        takeStraight = true;
                    }
                    // On the ring's through approaches one lane would only ever go straight (the inner lane with no left
                    // exit, the kerb lane with no right exit), and around the ring that is a loop with no way out. Where
                    // the stem has a lane for it, that lane also turns into the stem lane of its own index.
                    // The ring's stems then carry the way in: an avenue stem's two lanes turn both ways, each into the
                    // lane of its own index, so the paired ring lanes can be entered as well as left.
                    bool pairedRight = k > 0 && k == n - 1 && right is not null && right.ExitLaneIds.Length >= n
                        && ((left is null && straight is not null) || (straight is null && left is not null));
                    bool pairedLeft = k == 0 && n > 1 && left is not null && left.ExitLaneIds.Length >= n
                        && ((right is null && straight is not null) || (straight is null && right is not null));
                    if (takeRight) chosen.Add((LaneMovement.Right, right!, right!.ExitLaneIds[0]));
                    if (pairedRight) chosen.Add((LaneMovement.Right, right!, right!.ExitLaneIds[k]));
                    if (takeStraight) chosen.Add((LaneMovement.Straight, straight!, straight!.ExitLaneIds[Math.Min(k, straight.ExitLaneIds.Length - 1)]));
                    if (takeLeft) chosen.Add((LaneMovement.Left, left!, left!.ExitLaneIds[^1]));
                    if (pairedLeft) chosen.Add((LaneMovement.Left, left!, left!.ExitLaneIds[k]));
                }
                foreach (var (move, _, exitLane) in chosen)
                {
                    var m = new MovementInfo
                    {
                        Junction = junction,
                        ApproachLane = arm.ApproachLaneIds[k],
                        ExitLane = exitLane,
                        Movement = move,
                        ApproachArm = arm.Direction,
                        Class = cls,
                    };
                    var box = grid.JunctionBox(junction);
                    // The path joins the approach lane's stop line to the start of the exit lane,
                    // so the movement lane meets both piece lanes end to end.
                    m.Points = TurnPaths.MovementPath(LaneEnd(m.ApproachLane), Compass.Vector(heading), LaneBegin(exitLane), move, box);
                    if (move != LaneMovement.Straight) m.KerbCorner = TurnPaths.KerbCorner(m.Points, box);
                    result.Add(m);
                }
            }
        }
        return result;
    }

    private void AddMovementRoad(MovementInfo m)
    {
        int road = roads.Count;
        bool turn = m.Movement != LaneMovement.Straight;
        float speed = turn ? p.TurnSpeed : m.Class == RoadClass.Avenue ? p.AvenueSpeed : p.StreetSpeed;
        // One segment for each pair of neighbouring points, so five points give four segments; a
        // path needs at least two.
        var segs = new int[m.Points.Count - 1];
        for (int s = 0; s < segs.Length; s++)
        {
            segs[s] = segments.Count;
            segments.Add(new SegmentLayout(segments.Count, road, m.Points[s], m.Points[s + 1], speed));
        }
        m.Road = road;
        m.Lane = lanes.Count;
        // Offset 0 puts the lane on the road's own line, which is the planned path itself.
        lanes.Add(new LaneLayout(m.Lane, road, LanePolarity.Positive, 0f, turn, 0, m.Movement) { KerbCorner = m.KerbCorner });
        roads.Add(new RoadLayout(road, RoadKind.Movement, m.Class, m.Junction, segs, [m.Lane]));
    }

    /// <summary>
    /// Links the lanes at one junction. An approach lane ends at a split where its movements begin;
    /// an exit lane begins at a merge where its movements end. A piece lane thus gets its two
    /// connector ids from the junctions at its two ends. Splits are numbered before merges, and a
    /// junction without movements gets neither.
    /// </summary>
    private void AddConnectors(List<MovementInfo> list, JunctionArm[][] armsOf)
    {
        if (list.Count == 0) return;
        var arms = armsOf[list[0].Junction];
        foreach (var arm in arms)
        {
            foreach (int approach in arm.ApproachLaneIds)
            {
                // Children in the order right, straight, left.
                var children = list.Where(m => m.ApproachLane == approach).OrderBy(m => MoveOrder(m.Movement)).ToList();
                int id = connectors.Count;
                connectors.Add(new ConnectorLayout(id, ConnectorKind.Split, approach, children.Select(c => c.Lane).ToArray(), LaneEnd(approach)));
                lanes[approach].EndConnectorId = id;
                foreach (var c in children) lanes[c.Lane].BeginConnectorId = id;
            }
        }
        foreach (var arm in arms)
        {
            foreach (int exit in arm.ExitLaneIds)
            {
                // A merge is made even when no movement enters the exit lane; its child list is
                // then empty.
                var children = list.Where(m => m.ExitLane == exit).OrderBy(m => m.Lane).ToList();
                int id = connectors.Count;
                connectors.Add(new ConnectorLayout(id, ConnectorKind.Merge, exit, children.Select(c => c.Lane).ToArray(), LaneBegin(exit)));
                lanes[exit].BeginConnectorId = id;
                foreach (var c in children) lanes[c.Lane].EndConnectorId = id;
            }
        }
    }

    private static int MoveOrder(LaneMovement m) => m switch
    {
        LaneMovement.Right => 0,
        LaneMovement.Straight => 1,
        _ => 2,
    };

    /// <summary>
    /// The smaller key goes first, compared field by field: avenue before street, an approach with
    /// an arm opposite before one without, east-west before north-south, then straight, right,
    /// left. An avenue's left turn from the south, (0, 0, 1, 2, 52), still beats a street's
    /// straight from the east, (1, 0, 0, 0, 40). The lane id at the end is unique, so two movements
    /// never tie.
    /// </summary>
    private (int, int, int, int, int) PriorityKey(MovementInfo m)
    {
        var junction = junctions[m.Junction];
        bool through = junction.Arm(Compass.Opposite(m.ApproachArm)) is not null;
        bool eastWest = m.ApproachArm is Direction.E or Direction.W;
        int move = m.Movement switch { LaneMovement.Straight => 0, LaneMovement.Right => 1, _ => 2 };
        return (m.Class == RoadClass.Avenue ? 0 : 1, through ? 0 : 1, eastWest ? 0 : 1, move, m.Lane);
    }

    /// <summary>
    /// MustBeEmpty gets every conflicting lane, NoWaiter only those with a smaller key. As keys
    /// never tie, exactly one movement of a conflicting pair yields to the other, and two cannot
    /// each wait for the other's turn.
    /// </summary>
    private void AssignRightOfWay(List<MovementInfo> list)
    {
        var keys = list.Select(PriorityKey).ToArray();
        for (int a = 0; a < list.Count; a++)
        {
            var must = new List<int>();
            var wait = new List<int>();
            for (int b = 0; b < list.Count; b++)
            {
                if (a == b || !Conflict(list[a], list[b])) continue;
                must.Add(list[b].Lane);
                if (keys[b].CompareTo(keys[a]) < 0) wait.Add(list[b].Lane);
            }
            // Sorted by lane id, so the stored arrays do not depend on the order in which
            // movements were planned.
            must.Sort();
            wait.Sort();
            lanes[list[a].Lane].MustBeEmpty = must.ToArray();
            lanes[list[a].Lane].NoWaiter = wait.ToArray();
        }
    }

    private static bool Conflict(MovementInfo a, MovementInfo b) =>
        PathCrossings.Conflict(a.Points, a.ApproachLane, a.ExitLane, b.Points, b.ApproachLane, b.ExitLane);
}
