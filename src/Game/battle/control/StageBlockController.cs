using Gravelmoor.Data;
using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>
/// Painter of the building-area overlay "StageBlock": a 64 × 64 tile plane whose tiles each show
/// one palette colour, by rewriting the mesh's texture coordinates from one working copy.
/// Tile (x, y) owns the vertices 4 (x + 64 y) .. 4 (x + 64 y) + 3: upper-left, upper-right,
/// lower-right and lower-left (x along world x, y along world z).
/// </summary>
public class StageBlockController : Behaviour
{
    /// <summary>Index into <see cref="tilePalett"/>.</summary>
    public enum PaletteColor
    {
        Bule = 0,
        Brown = 1,
        Cyan = 2,
        Gray = 3,
        Green = 4,
        Magenta = 5,
        Red = 6,
        Yellow = 7,
    }

    public TilePalett[] tilePalett = new TilePalett[8];
    public MeshFilter? planesMeshFilter;
    public MeshUV uvBuffers = new();
    public float _width = 204.8f;
    public float _height = 204.8f;
    public int _widthSegments = 64;
    public int _heightSegments = 64;

    /// <summary>Takes a working copy of the plane's texture coordinates.</summary>
    public void beginWeight()
    {
        Vector2[] uv = planesMeshFilter?.Mesh?.Uv ?? [];
        uvBuffers.uv = (Vector2[])uv.Clone();
    }

    public void clearBlock(int color)
    {
        for (int x = 0; x < _widthSegments; x++)
        {
            for (int y = 0; y < _heightSegments; y++)
            {
                setUVs(x, y, color, uvBuffers.uv);
            }
        }
    }

    public void setUV(int mapTileX, int mapTileY, int color) => setUVs(mapTileX, mapTileY, color, uvBuffers.uv);

    /// <summary>
    /// Gives the tile the palette sprite's corners (lower-left, upper-left, upper-right,
    /// lower-right) on its vertices upper-left, upper-right, lower-right, lower-left; a tile
    /// outside the grid, a missing palette colour or a short array is left alone.
    /// </summary>
    public void setUVs(int mapTileX, int mapTileY, int color, Vector2[] uvs)
    {
        if (mapTileX < 0 || mapTileX >= _widthSegments || mapTileY < 0 || mapTileY >= _heightSegments)
        {
            return;
        }
        if ((uint)color >= (uint)tilePalett.Length || tilePalett[color]?.color is not { } sprite)
        {
            return;
        }
        int at = 4 * (mapTileX + mapTileY * _widthSegments);
        if (at + 3 >= uvs.Length)
        {
            return;
        }
        ReadOnlySpan<Vector2> s = sprite.Uv;
        uvs[at] = s[1];
        uvs[at + 1] = s[2];
        uvs[at + 2] = s[3];
        uvs[at + 3] = s[0];
    }

    /// <summary>Paints the grid from the engine's weight bytes (tile x + 64 y): open (0) green, every other yellow.</summary>
    public void drawBlock(byte[] array)
    {
        beginWeight();
        clearBlock((int)PaletteColor.Yellow);
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i] == 0)
            {
                setUV(i % _widthSegments, i / _widthSegments, (int)PaletteColor.Green);
            }
        }
        endWeight();
    }

    /// <summary>Writes the working copy back into the mesh, then recomputes its bounds and normals.</summary>
    public void endWeight()
    {
        if (planesMeshFilter?.Mesh is not { } mesh)
        {
            return;
        }
        mesh.Uv = uvBuffers.uv;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }

    /// <summary>
    /// A flat tile plane in the vertex order the painter expects: width × height world units in
    /// x and z from the origin, four vertices and two triangles per tile, facing up.
    /// </summary>
    public static Mesh CreateTilePlane(float width = 204.8f, float height = 204.8f, int widthSegments = 64, int heightSegments = 64)
    {
        int tiles = widthSegments * heightSegments;
        var vertices = new Vector3[4 * tiles];
        var triangles = new int[6 * tiles];
        float w = width / widthSegments;
        float h = height / heightSegments;
        for (int y = 0; y < heightSegments; y++)
        {
            for (int x = 0; x < widthSegments; x++)
            {
                int at = 4 * (x + y * widthSegments);
                float x0 = x * w;
                float z0 = y * h;
                vertices[at] = new Vector3(x0, 0f, z0 + h);
                vertices[at + 1] = new Vector3(x0 + w, 0f, z0 + h);
                vertices[at + 2] = new Vector3(x0 + w, 0f, z0);
                vertices[at + 3] = new Vector3(x0, 0f, z0);
                int t = 6 * (x + y * widthSegments);
                triangles[t] = at;
                triangles[t + 1] = at + 1;
                triangles[t + 2] = at + 2;
                triangles[t + 3] = at;
                triangles[t + 4] = at + 2;
                triangles[t + 5] = at + 3;
            }
        }
        return new Mesh("StageBlock") { Vertices = vertices, Triangles = triangles, Uv = new Vector2[4 * tiles] };
    }
}
