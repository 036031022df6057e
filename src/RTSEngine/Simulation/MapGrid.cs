namespace RTSEngine.Simulation;

/// <summary>
/// The node grid (W × H nodes of 8 dots) with map weights and building occupancy, and the static
/// building grid (tiles of 4 × 4 nodes) with its area layer and building occupancy kept apart.
/// </summary>
public sealed class MapGrid
{
    public const int DotsPerNode = 8;
    public const int NodesPerStaticTile = 4;
    public const int DotsPerStaticTile = DotsPerNode * NodesPerStaticTile;

    private readonly byte[] _weight;
    private readonly ushort[] _occupied;
    private readonly int[] _component;
    private readonly byte[] _area;
    private readonly ushort[] _staticOccupied;
    private bool _componentsDirty = true;
    private int[]? _bfs;

    public MapGrid(int staticWidth, int staticHeight, int nodeWidth, int nodeHeight)
    {
        StaticWidth = staticWidth;
        StaticHeight = staticHeight;
        Width = nodeWidth;
        Height = nodeHeight;
        _weight = new byte[Width * Height];
        _occupied = new ushort[Width * Height];
        _component = new int[Width * Height];
        _area = new byte[staticWidth * staticHeight];
        _staticOccupied = new ushort[staticWidth * staticHeight];
    }

    public int Width { get; }
    public int Height { get; }
    public int StaticWidth { get; }
    public int StaticHeight { get; }
    /// <summary>Bumped whenever a node's passability changes.</summary>
    public int Version { get; private set; } = 1;
    public int WidthDots => Width * DotsPerNode;
    public int HeightDots => Height * DotsPerNode;

    public bool InNodes(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public bool IsBlocked(int x, int y) => !InNodes(x, y) || IsBlocked(y * Width + x);

    public bool IsBlocked(int node) => _weight[node] != 0 || _occupied[node] != 0;

    public int GetWeight(int x, int y) => InNodes(x, y) ? Math.Max(_weight[y * Width + x], _occupied[y * Width + x] > 0 ? (byte)1 : (byte)0) : 1;

    public void SetWeight(int x, int y, byte weight)
    {
        if (InNodes(x, y))
        {
            _weight[y * Width + x] = weight;
            Changed();
        }
    }

    public void SetArea(int x, int y, byte weight)
    {
        if ((uint)x < (uint)StaticWidth && (uint)y < (uint)StaticHeight)
        {
            _area[y * StaticWidth + x] = weight;
        }
    }

    public byte GetArea(int x, int y) => _area[y * StaticWidth + x];

    public bool IsStaticOccupied(int x, int y) => _staticOccupied[y * StaticWidth + x] != 0;

    /// <summary>Byte x + 64·y: max(area, building-occupied ? 1 : 0) over the client's 64 × 64 view.</summary>
    public void FillStaticWeights(Span<byte> into64x64)
    {
        into64x64.Clear();
        int w = Math.Min(StaticWidth, 64), h = Math.Min(StaticHeight, 64);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * StaticWidth + x;
                into64x64[x + 64 * y] = Math.Max(_area[i], _staticOccupied[i] != 0 ? (byte)1 : (byte)0);
            }
        }
    }

    /// <summary>Marks (delta +1) or clears (delta −1) a building's static tiles and nodes.</summary>
    public void Occupy(in Footprint f, int delta)
    {
        for (int y = f.StaticY; y < f.StaticY + f.StaticH; y++)
        {
            for (int x = f.StaticX; x < f.StaticX + f.StaticW; x++)
            {
                if ((uint)x < (uint)StaticWidth && (uint)y < (uint)StaticHeight)
                {
                    _staticOccupied[y * StaticWidth + x] = (ushort)(_staticOccupied[y * StaticWidth + x] + delta);
                }
            }
        }
        for (int y = f.NodeY; y < f.NodeY + f.NodeH; y++)
        {
            for (int x = f.NodeX; x < f.NodeX + f.NodeW; x++)
            {
                if (InNodes(x, y))
                {
                    _occupied[y * Width + x] = (ushort)(_occupied[y * Width + x] + delta);
                }
            }
        }
        Changed();
    }

    /// <summary>Connected component of a free node (−1 for blocked or off-map).</summary>
    public int ComponentOf(int x, int y)
    {
        if (!InNodes(x, y))
        {
            return -1;
        }
        if (_componentsDirty)
        {
            LabelComponents();
        }
        return _component[y * Width + x];
    }

    /// <summary>Labels the 8-connected (no corner cutting) components of free nodes.</summary>
    public void LabelComponents()
    {
        _bfs ??= new int[Width * Height];
        Array.Fill(_component, -1);
        int label = 0;
        for (int start = 0; start < _component.Length; start++)
        {
            if (_component[start] != -1 || IsBlocked(start))
            {
                continue;
            }
            int head = 0, tail = 0;
            _bfs[tail++] = start;
            _component[start] = label;
            while (head < tail)
            {
                int n = _bfs[head++];
                int nx = n % Width, ny = n / Width;
                for (int d = 0; d < 8; d++)
                {
                    int mx = nx + PathFinder.DirX[d], my = ny + PathFinder.DirY[d];
                    if (!CanStep(nx, ny, mx, my))
                    {
                        continue;
                    }
                    int m = my * Width + mx;
                    if (_component[m] == -1)
                    {
                        _component[m] = label;
                        _bfs[tail++] = m;
                    }
                }
            }
            label++;
        }
        _componentsDirty = false;
    }

    /// <summary>A step to a neighbour node; diagonals need both side nodes free (no corner cutting).</summary>
    public bool CanStep(int x, int y, int nx, int ny)
    {
        if (IsBlocked(nx, ny))
        {
            return false;
        }
        if (nx != x && ny != y)
        {
            return !IsBlocked(nx, y) && !IsBlocked(x, ny);
        }
        return true;
    }

    /// <summary>
    /// Whether the segment between two dot positions crosses only free nodes, touching no blocked
    /// corner. The start node itself is not tested, so a unit standing on a blocked node can leave it.
    /// </summary>
    public bool LineClear(int x0, int y0, int x1, int y1)
    {
        int cx = FloorDiv(x0, DotsPerNode), cy = FloorDiv(y0, DotsPerNode);
        int ex = FloorDiv(x1, DotsPerNode), ey = FloorDiv(y1, DotsPerNode);
        int dx = x1 - x0, dy = y1 - y0;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        long adx = Math.Abs((long)dx), ady = Math.Abs((long)dy);
        int guard = Width + Height + 4 + Math.Abs(ex - cx) + Math.Abs(ey - cy);
        while ((cx != ex || cy != ey) && guard-- > 0)
        {
            // Parametric distance to the next vertical and horizontal node boundary, compared by cross-multiplication.
            long tx = sx == 0 ? long.MaxValue : Math.Abs((long)((sx > 0 ? (cx + 1) * DotsPerNode : cx * DotsPerNode) - x0)) * ady;
            long ty = sy == 0 ? long.MaxValue : Math.Abs((long)((sy > 0 ? (cy + 1) * DotsPerNode : cy * DotsPerNode) - y0)) * adx;
            if (tx < ty)
            {
                cx += sx;
            }
            else if (ty < tx)
            {
                cy += sy;
            }
            else
            {
                if (IsBlocked(cx + sx, cy) || IsBlocked(cx, cy + sy))
                {
                    return false;
                }
                cx += sx;
                cy += sy;
            }
            if (IsBlocked(cx, cy))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The free node of component <paramref name="component"/> nearest (Euclidean) to the node
    /// (gx, gy); ties go to the lower y, then lower x. Returns false when the component is empty.
    /// </summary>
    public bool NearestInComponent(int gx, int gy, int component, out int bx, out int by)
    {
        bx = by = -1;
        long best = long.MaxValue;
        int maxR = Width + Height;
        for (int r = 0; r <= maxR; r++)
        {
            if ((long)r * r > best)
            {
                break;
            }
            for (int y = gy - r; y <= gy + r; y++)
            {
                bool edgeRow = y == gy - r || y == gy + r;
                for (int x = gx - r; x <= gx + r; x += edgeRow || r == 0 ? 1 : 2 * r)
                {
                    if (!InNodes(x, y) || ComponentOf(x, y) != component)
                    {
                        continue;
                    }
                    long d = (long)(x - gx) * (x - gx) + (long)(y - gy) * (y - gy);
                    if (d < best)
                    {
                        best = d;
                        bx = x;
                        by = y;
                    }
                }
            }
        }
        return bx >= 0;
    }

    public static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private void Changed()
    {
        Version++;
        _componentsDirty = true;
    }
}

/// <summary>A building's footprint: static tiles and nodes.</summary>
public readonly record struct Footprint(int StaticX, int StaticY, int StaticW, int StaticH, int NodeX, int NodeY, int NodeW, int NodeH)
{
    /// <summary>Footprint of a building with its corner at (cx, cy) dots.</summary>
    public static Footprint At(int cornerX, int cornerY, UnitProperty p) => new(
        MapGrid.FloorDiv(cornerX, MapGrid.DotsPerStaticTile), MapGrid.FloorDiv(cornerY, MapGrid.DotsPerStaticTile),
        p.StaticSizeX, p.StaticSizeY,
        MapGrid.FloorDiv(cornerX, MapGrid.DotsPerNode) + p.DynamicOriginX, MapGrid.FloorDiv(cornerY, MapGrid.DotsPerNode) + p.DynamicOriginY,
        p.DynamicSizeX, p.DynamicSizeY);

    public bool ContainsDot(int x, int y) =>
        x >= NodeX * MapGrid.DotsPerNode && x < (NodeX + NodeW) * MapGrid.DotsPerNode &&
        y >= NodeY * MapGrid.DotsPerNode && y < (NodeY + NodeH) * MapGrid.DotsPerNode;
}
