using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>Finds cycles in the lanes' no-waiter lists, where lanes would wait for each other's waiters for ever.</summary>
internal static class RightOfWay
{
    public static void ReportCycles(RoadsContainer container, IReadOnlyList<Road> roads)
    {
        // 0 unvisited, 1 on the current path, 2 done.
        var state = new Dictionary<TrafficRoute, int>();
        var path = new List<TrafficRoute>();
        foreach (var road in roads)
            foreach (var lane in road.routes)
                Visit(container, lane, state, path);
    }

    private static void Visit(RoadsContainer container, TrafficRoute start, Dictionary<TrafficRoute, int> state, List<TrafficRoute> path)
    {
        if (state.GetValueOrDefault(start) != 0) return;
        // An explicit stack: a long chain of lists must not exhaust the call stack.
        var stack = new Stack<(TrafficRoute Lane, int Next)>();
        stack.Push((start, 0));
        state[start] = 1;
        path.Add(start);
        while (stack.Count > 0)
        {
            var (lane, next) = stack.Pop();
            var edges = lane.noWaiterRoutes;
            if (next < edges.Length)
            {
                stack.Push((lane, next + 1));
                var to = edges[next];
                if (to is null) continue;
                int s = state.GetValueOrDefault(to);
                if (s == 1)
                {
                    int from = path.IndexOf(to);
                    var names = path.Skip(from).Append(to).Select(l => l.GameObject.GetFullPath());
                    container.Log.Error(container, "Right-of-way cycle: {0}", string.Join(" -> ", names));
                }
                else if (s == 0)
                {
                    state[to] = 1;
                    path.Add(to);
                    stack.Push((to, 0));
                }
                continue;
            }
            state[lane] = 2;
            path.RemoveAt(path.Count - 1);
        }
    }
}
