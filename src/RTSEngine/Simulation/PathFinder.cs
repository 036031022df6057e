namespace RTSEngine.Simulation;

/// <summary>
/// A* over the node grid (8 neighbours, no corner cutting, octile costs 10/14) with pooled arrays,
/// an expansion cap, string-pull smoothing and a fallback to the best node reached.
/// </summary>
public sealed class PathFinder
{
    public static readonly int[] DirX = [1, -1, 0, 0, 1, 1, -1, -1];
    public static readonly int[] DirY = [0, 0, 1, -1, 1, -1, 1, -1];

    public const int MaxExpansions = 20_000;

    /// <summary>Heuristic weight in halves (2 = plain A*). Above 2 the search trades a few percent of path length for far fewer expansions.</summary>
    public const int HeuristicWeight = 3;

    private readonly MapGrid _grid;
    private readonly int[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly int[] _closed;
    /// <summary>Heap position of each open node of the current search, so each node sits in the heap at most once.</summary>
    private readonly int[] _heapPos;
    private readonly HeapItem[] _heap;
    private int _heapCount;
    private int _search;
    private int[] _nodes = new int[256];

    public PathFinder(MapGrid grid)
    {
        _grid = grid;
        int n = grid.Width * grid.Height;
        _g = new int[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new HeapItem[n + 1];
    }

    /// <summary>Expansions made by the last search (tests and benchmarks).</summary>
    public int LastExpansions { get; private set; }

    /// <summary>Searches and expansions since creation (benchmarks).</summary>
    public long TotalSearches { get; private set; }
    public long TotalExpansions { get; private set; }

    /// <summary>
    /// Plans from (sx, sy) to (gx, gy) in dots and writes smoothed way points (dots) into the actor's
    /// path. When the goal cannot be reached the path ends at the reachable node nearest to it.
    /// Returns false when the search hit its expansion cap and the path only leads closer.
    /// </summary>
    public bool Plan(Actor a, int sx, int sy, int gx, int gy)
    {
        MapGrid g = _grid;
        int startX = Math.Clamp(MapGrid.FloorDiv(sx, MapGrid.DotsPerNode), 0, g.Width - 1);
        int startY = Math.Clamp(MapGrid.FloorDiv(sy, MapGrid.DotsPerNode), 0, g.Height - 1);
        int goalX = MapGrid.FloorDiv(gx, MapGrid.DotsPerNode), goalY = MapGrid.FloorDiv(gy, MapGrid.DotsPerNode);
        bool exactGoal = true;

        // A goal that is blocked, off the map or in another component becomes the nearest node the unit can reach.
        int startComp = FirstFreeComponent(startX, startY, out startX, out startY);
        if (startComp < 0)
        {
            a.PathHead = a.PathCount = 0;
            return true;
        }
        if (g.ComponentOf(goalX, goalY) != startComp)
        {
            int cx = Math.Clamp(goalX, 0, g.Width - 1), cy = Math.Clamp(goalY, 0, g.Height - 1);
            g.NearestInComponent(cx, cy, startComp, out goalX, out goalY);
            exactGoal = false;
        }

        int reached = Search(startX, startY, goalX, goalY);
        int goalNode = goalY * g.Width + goalX;
        // A capped search that made no headway counts as done, so a unit never re-plans the same dead end.
        bool complete = reached == goalNode || reached == startY * g.Width + startX;
        if (reached != goalNode)
        {
            exactGoal = false;
        }

        int count = 0;
        for (int n = reached; ; n = _parent[n])
        {
            if (count == _nodes.Length)
            {
                Array.Resize(ref _nodes, count * 2);
            }
            _nodes[count++] = n;
            if (_parent[n] == n)
            {
                break;
            }
        }
        Array.Reverse(_nodes, 0, count);
        Smooth(a, sx, sy, count, exactGoal ? gx : -1, gy);
        return complete;
    }

    private int FirstFreeComponent(int x, int y, out int fx, out int fy)
    {
        fx = x;
        fy = y;
        int c = _grid.ComponentOf(x, y);
        if (c >= 0)
        {
            return c;
        }
        // Standing on a blocked node (spawned on a wall, or a building appeared): leave by the nearest free node.
        for (int r = 1; r < 4; r++)
        {
            for (int d = 0; d < 8; d++)
            {
                int nx = x + DirX[d] * r, ny = y + DirY[d] * r;
                c = _grid.ComponentOf(nx, ny);
                if (c >= 0)
                {
                    fx = nx;
                    fy = ny;
                    return c;
                }
            }
        }
        return -1;
    }

    /// <summary>Runs A*; returns the goal node, or the node with the lowest heuristic reached when capped.</summary>
    private int Search(int sx, int sy, int gx, int gy)
    {
        MapGrid grid = _grid;
        int w = grid.Width;
        _search++;
        _heapCount = 0;
        int start = sy * w + sx, goal = gy * w + gx;
        _g[start] = 0;
        _parent[start] = start;
        _stamp[start] = _search;
        int bestNode = start, bestH = Heuristic(sx, sy, gx, gy);
        SiftUp(_heapCount++, new HeapItem(bestH * HeuristicWeight / 2, bestH, start));
        int expansions = 0;
        while (_heapCount > 0)
        {
            HeapItem item = Pop();
            int n = item.Node;
            _closed[n] = _search;
            if (item.H < bestH)
            {
                bestH = item.H;
                bestNode = n;
            }
            if (n == goal)
            {
                LastExpansions = expansions;
                TotalExpansions += expansions;
                TotalSearches++;
                return goal;
            }
            if (++expansions > MaxExpansions)
            {
                break;
            }
            int x = n % w, y = n / w;
            int gn = _g[n];
            for (int d = 0; d < 8; d++)
            {
                int nx = x + DirX[d], ny = y + DirY[d];
                if (!grid.CanStep(x, y, nx, ny))
                {
                    continue;
                }
                int m = ny * w + nx;
                if (_closed[m] == _search)
                {
                    continue;
                }
                int cost = gn + (d < 4 ? 10 : 14);
                bool seen = _stamp[m] == _search;
                if (seen && _g[m] <= cost)
                {
                    continue;
                }
                _g[m] = cost;
                _parent[m] = n;
                int h = Heuristic(nx, ny, gx, gy);
                var entry = new HeapItem(cost + h * HeuristicWeight / 2, h, m);
                if (seen)
                {
                    SiftUp(_heapPos[m], entry);
                }
                else
                {
                    _stamp[m] = _search;
                    SiftUp(_heapCount++, entry);
                }
            }
        }
        LastExpansions = expansions;
        TotalExpansions += expansions;
        TotalSearches++;
        return bestNode;
    }

    /// <summary>
    /// String-pull: from each kept point, jump to a far node still in clear sight, found by galloping
    /// (1, 2, 4 … nodes ahead) and then bisecting, so long paths cost O(log n) sight tests per kept point.
    /// Every kept segment is tested clear.
    /// </summary>
    private void Smooth(Actor a, int sx, int sy, int count, int exactX, int exactY)
    {
        a.SetPathCapacity(count + 1);
        int n = 0;
        int fromX = sx, fromY = sy;
        int w = _grid.Width;
        int i = 0;
        while (i < count)
        {
            int good = i, step = 1;
            int bad = count;
            while (good + step < count)
            {
                int j = good + step;
                if (_grid.LineClear(fromX, fromY, CentreX(_nodes[j], w), CentreY(_nodes[j], w)))
                {
                    good = j;
                    step *= 2;
                }
                else
                {
                    bad = j;
                    break;
                }
            }
            while (bad - good > 1)
            {
                int mid = (good + bad) >> 1;
                if (_grid.LineClear(fromX, fromY, CentreX(_nodes[mid], w), CentreY(_nodes[mid], w)))
                {
                    good = mid;
                }
                else
                {
                    bad = mid;
                }
            }
            fromX = CentreX(_nodes[good], w);
            fromY = CentreY(_nodes[good], w);
            a.PathX[n] = fromX;
            a.PathY[n] = fromY;
            n++;
            i = good + 1;
        }
        if (exactX >= 0 && n > 0)
        {
            // The goal node was reached: finish on the exact goal point rather than its node centre.
            a.PathX[n - 1] = exactX;
            a.PathY[n - 1] = exactY;
        }
        a.PathHead = 0;
        a.PathCount = n;
    }

    private static int CentreX(int node, int w) => node % w * MapGrid.DotsPerNode + MapGrid.DotsPerNode / 2;

    private static int CentreY(int node, int w) => node / w * MapGrid.DotsPerNode + MapGrid.DotsPerNode / 2;

    private static int Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return 10 * Math.Max(dx, dy) + 4 * Math.Min(dx, dy);
    }

    private void SiftUp(int i, HeapItem item)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(item, _heap[p]))
            {
                break;
            }
            _heap[i] = _heap[p];
            _heapPos[_heap[i].Node] = i;
            i = p;
        }
        _heap[i] = item;
        _heapPos[item.Node] = i;
    }

    private HeapItem Pop()
    {
        HeapItem top = _heap[0];
        HeapItem last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount)
            {
                break;
            }
            if (c + 1 < _heapCount && Less(_heap[c + 1], _heap[c]))
            {
                c++;
            }
            if (!Less(_heap[c], last))
            {
                break;
            }
            _heap[i] = _heap[c];
            _heapPos[_heap[i].Node] = i;
            i = c;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapPos[last.Node] = i;
        }
        return top;
    }

    // Ties broken by h, then node number, so every search is deterministic.
    private static bool Less(in HeapItem a, in HeapItem b) =>
        a.F != b.F ? a.F < b.F : a.H != b.H ? a.H < b.H : a.Node < b.Node;

    private readonly record struct HeapItem(int F, int H, int Node);
}
