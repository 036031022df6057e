/*
 * Checks that shipped content can be seen and told apart, by calculation instead of by rendering a
 * picture. The ground tests compare the cell kinds and vertex colours that GroundMesh derives from
 * a map. The view tests read template JSON: Collect composes the node transforms into world
 * points, which are projected on the stage camera's axes to measure their extent in pixels, while
 * TeamColour takes the first colour a template draws. The sources are read once into a static
 * field that the tests share and only read.
 */
using System.Text.Json.Nodes;
using Platform;

namespace ContentTool.Tests;

/// <summary>
/// What a battle snapshot shows of the shipped content: the ground's kinds of cell told apart by colour,
/// and every unit, building and bullet large enough to see under the battle camera, in its team's colour.
/// </summary>
public sealed class BattlePictureTests
{
    private const float SnapshotHeight = 640f;
    private const float MinimumPixels = 6f;

    /// <summary>
    /// Parsed once for the class; a test that needs changed sources must work on a copy, or it
    /// would alter what the others see.
    /// </summary>
    private static readonly ContentSources Shipped = ContentSources.Read(ContentFolder.Shipped);

    [Fact]
    public void Ground_cells_are_coloured_by_what_they_are()
    {
        // Each character of the 4 x 4 grids covers 16 x 16 of the 64 x 64 kind cells asked for
        // below. The path runs along y = 600 in a finer unit, 32 of them to a kind cell.
        var map = StageMapSource.Read("test.map.json", (JsonObject)JsonNode.Parse("""
            {
              "width": 256, "height": 256,
              "grid": ["#...", "....", "....", "...."],
              "buildingGrid": ["9999", "9099", "9999", "9999"],
              "paths": [[[8, 600], [2040, 600]]]
            }
            """)!, []);

        GroundMesh.Kind[,] kinds = GroundMesh.Kinds(map, 64, 64);

        Assert.Equal(GroundMesh.Kind.Blocked, kinds[0, 0]);
        // Cell 20 falls in character 20 / 16 = 1 on both axes, where the building grid holds its
        // only 0.
        Assert.Equal(GroundMesh.Kind.Site, kinds[20, 20]);
        // The first index is x, the second y: 600 / 32 = 18 is the row the path crosses, and
        // column 40 keeps clear of the building site.
        Assert.Equal(GroundMesh.Kind.Road, kinds[40, 600 / 32]);
        // Cell (40, 40) falls in character (2, 2): open in the grid, 9 in the building grid and
        // far from the path, so nothing overrides plain ground.
        Assert.Equal(GroundMesh.Kind.Ground, kinds[40, 40]);

        (float[] vertices, int[] triangles, float[] colors) = GroundMesh.Build(map);
        // Three floats a vertex against four a colour: 12 vertex floats are 4 vertices and need 16
        // colour floats.
        Assert.Equal(vertices.Length / 3 * 4, colors.Length);
        // A quad is two triangles, so six indices.
        Assert.Equal(0, triangles.Length % 6);
        // The quads cover the whole map: 256 tiles of 0.8 world units a side.
        Assert.Equal(204.8f, vertices.Where((_, i) => i % 3 == 0).Max(), 3);
        // Remainder 2 picks the Z coordinates, as the ground lies in the XZ plane.
        Assert.Equal(204.8f, vertices.Where((_, i) => i % 3 == 2).Max(), 3);
    }

    [Fact]
    public void Every_shipped_stage_shows_ground_road_and_blocked_cells_in_distinct_colours()
    {
        BuiltPack pack = PackBuilder.Build(Shipped);
        Assert.NotEmpty(pack.Maps);
        foreach ((string chapter, List<StageMapSource> maps) in pack.Maps)
        {
            foreach (StageMapSource map in maps)
            {
                (_, _, float[] colors) = GroundMesh.Build(map);
                // Alpha is left out of the key, so two kinds that differ only in transparency
                // count as one colour and fail the test.
                var distinct = new HashSet<(float, float, float)>();
                for (int i = 0; i < colors.Length; i += 4)
                {
                    distinct.Add((colors[i], colors[i + 1], colors[i + 2]));
                }

                GroundMesh.Kind[,] kinds = GroundMesh.Kinds(map, 64, 64);
                var present = kinds.Cast<GroundMesh.Kind>().ToHashSet();
                // Building sites are optional in a stage, hence a superset and not an exact set.
                Assert.True(present.IsSupersetOf([GroundMesh.Kind.Ground, GroundMesh.Kind.Road, GroundMesh.Kind.Blocked]), chapter + "/" + map.File);
                // Equality works both ways: two kinds sharing a colour make the colours fewer than
                // the kinds, and one kind drawn in two shades makes them more. A map with three
                // kinds must give exactly three colours.
                Assert.Equal(present.Count, distinct.Count);
            }
        }
    }

    [Fact]
    public void Every_view_covers_six_pixels_a_side_under_the_battle_camera()
    {
        Quaternion camera = StoryCameraRotation();
        // An orthographic size is half the height of the view, so the picture spans twice that
        // many world units. The largest size of the chapters gives the smallest scale, the worst
        // case: a size of 10 would give 640 / 20 = 32 pixels a unit.
        float pixelsPerUnit = SnapshotHeight / (2f * LargestOrthographicSize());
        // The camera's right and up axes in world space. Under an orthographic camera distance
        // does not change size, so the dot products with these two axes are enough and the
        // camera's position is not needed.
        Vector3 right = camera * new Vector3(1f, 0f, 0f);
        Vector3 up = camera * new Vector3(0f, 1f, 0f);
        var checkedViews = new List<string>();
        foreach (string name in ViewTemplates())
        {
            JsonObject root = (JsonObject)JsonNode.Parse(Shipped.Templates[name].Text)!["root"]!;
            // A view's root is turned by the battle (a unit's facing, a bullet's flight): every yaw must show.
            foreach (float yaw in new[] { 0f, 45f, 90f, 135f })
            {
                List<Vector3> points = [];
                // The yaw takes the place of the root's own rotation, while its scale and position
                // still apply.
                Collect(root, Quaternion.Euler(0f, yaw, 0f), Vector3.One, Vector3.Zero, isRoot: true, points);
                // Must come before the extents, since Max and Min throw on an empty list and would
                // hide the template's name.
                Assert.True(points.Count > 0, name + " draws nothing");
                float width = (points.Max(p => Vector3.Dot(p, right)) - points.Min(p => Vector3.Dot(p, right))) * pixelsPerUnit;
                float height = (points.Max(p => Vector3.Dot(p, up)) - points.Min(p => Vector3.Dot(p, up))) * pixelsPerUnit;
                Assert.True(width >= MinimumPixels && height >= MinimumPixels,
                    $"{name} at yaw {yaw} covers {width:0.0} x {height:0.0} pixels");
            }

            checkedViews.Add(name);
        }

        // A shortened enumeration would let the loop pass with views unchecked, so these names
        // must have come by.
        Assert.Contains("SkelLittle_Model", checkedViews);
        Assert.Contains("SpawnTower_Model_Red", checkedViews);
        Assert.Contains("Crossbow1_Bolt_Shot", checkedViews);
    }

    [Fact]
    public void Units_and_buildings_are_drawn_blue_for_the_player_and_red_for_the_enemy()
    {
        int definitions = 0;
        foreach ((string name, (string folder, string file, JsonObject json)) in Shipped.Definitions)
        {
            if (folder is not ("unit" or "building"))
            {
                continue;
            }

            definitions++;
            Color own = TeamColour(Template(json, "unitGameObject", file));
            Color enemy = TeamColour(Template(json, "unitGameObjectRed", file));
            // The margin of 0.3 on a 0 to 1 scale rejects greys and near ties: blue 0.6 against
            // red 0.2 passes, 0.6 against 0.4 does not.
            Assert.True(own.B > own.R + 0.3f, $"{name}: the player's view is {own}, not blue");
            Assert.True(enemy.R > enemy.B + 0.3f, $"{name}: the enemy's view is {enemy}, not red");
        }

        // Guards against a pass without checks, should the folder filter match too little.
        Assert.True(definitions >= 10, "only " + definitions + " unit and building definitions");
    }

    private static string Template(JsonObject definition, string field, string file) =>
        definition[field]?["template"]?.GetValue<string>() ?? throw new Xunit.Sdk.XunitException(file + " has no " + field);

    /// <summary>
    /// Yields the templates of both team fields of units and buildings, then the shots, which are
    /// found by their name's ending. A name used by several definitions comes out once for each. An
    /// absent field is skipped here, whereas Template makes it a failure.
    /// </summary>
    private static IEnumerable<string> ViewTemplates()
    {
        foreach ((string _, (string folder, string _, JsonObject json)) in Shipped.Definitions)
        {
            foreach (string field in new[] { "unitGameObject", "unitGameObjectRed" })
            {
                if (folder is "unit" or "building" && json[field]?["template"]?.GetValue<string>() is { } template)
                {
                    yield return template;
                }
            }
        }

        foreach (string name in Shipped.Templates.Keys.Where(n => n.EndsWith("_Shot", StringComparison.Ordinal)))
        {
            yield return name;
        }
    }

    /// <summary>The drawn colour of a view: its first sprite's tint or its first mesh's first vertex colour.</summary>
    private static Color TeamColour(string template)
    {
        JsonObject root = (JsonObject)JsonNode.Parse(Shipped.Templates[template].Text)!["root"]!;
        // Parents come before children, so a drawing component on the root decides the colour
        // ahead of any below it.
        foreach (JsonObject node in Nodes(root))
        {
            foreach (JsonNode? component in node["components"] as JsonArray ?? [])
            {
                JsonObject? fields = component?["fields"] as JsonObject;
                switch (component?["type"]?.GetValue<string>())
                {
                    case "SpriteRenderer":
                        // A sprite without a tint counts as white, whose red and blue are equal,
                        // so it fails both team checks.
                        return Hex(fields?["Color"]?.GetValue<string>() ?? "#FFFFFFFF");
                    case "MeshFilter":
                        float[] c = Shipped.Media[fields!["Mesh"]!["name"]!.GetValue<string>()].Colors;
                        // Only the first vertex is looked at; a mesh without colours counts as
                        // white too.
                        return c.Length >= 4 ? new Color(c[0], c[1], c[2], c[3]) : Color.White;
                }
            }
        }

        throw new Xunit.Sdk.XunitException(template + " draws nothing");
    }

    /// <summary>
    /// Walks depth first, the node itself before its children; a node without a children array ends
    /// its branch.
    /// </summary>
    private static IEnumerable<JsonObject> Nodes(JsonObject node)
    {
        yield return node;
        foreach (JsonNode? child in node["children"] as JsonArray ?? [])
        {
            foreach (JsonObject n in Nodes((JsonObject)child!))
            {
                yield return n;
            }
        }
    }

    /// <summary>The world points a node and its children draw: a sprite's unit square, a mesh's vertices.</summary>
    private static void Collect(JsonObject node, Quaternion parentRotation, Vector3 parentScale, Vector3 parentPosition, bool isRoot, List<Vector3> points)
    {
        JsonObject? transform = node["transform"] as JsonObject;
        Vector3 scale = Vec(transform?["scale"], Vector3.One);
        Vector3 position = Vec(transform?["position"], Vector3.Zero);
        // The root's rotation is dropped because the caller passes the battle's facing as the
        // parent rotation.
        Quaternion local = isRoot ? Quaternion.Identity : Quaternion.Euler(Vec(transform?["rotation"], Vector3.Zero));
        Quaternion rotation = parentRotation * local;
        // Scales multiply axis by axis down the tree: a child of 0.5 under a parent of 2 is drawn
        // at 1.
        Vector3 worldScale = new(parentScale.X * scale.X, parentScale.Y * scale.Y, parentScale.Z * scale.Z);
        // A child's offset is stretched by the parent's scale first and turned by the parent's
        // rotation after; the other order would misplace children of unevenly scaled parents.
        Vector3 origin = parentPosition + parentRotation * new Vector3(position.X * parentScale.X, position.Y * parentScale.Y, position.Z * parentScale.Z);
        Vector3 Place(Vector3 p) => origin + rotation * new Vector3(p.X * worldScale.X, p.Y * worldScale.Y, p.Z * worldScale.Z);
        foreach (JsonNode? component in node["components"] as JsonArray ?? [])
        {
            JsonObject? fields = component?["fields"] as JsonObject;
            switch (component?["type"]?.GetValue<string>())
            {
                case "SpriteRenderer":
                    // Corners of a square centred on the node with side 1 before scaling; the size
                    // of the sprite's picture plays no part.
                    points.AddRange(new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) }.Select(Place));
                    break;
                case "MeshFilter":
                    float[] v = Shipped.Media[fields!["Mesh"]!["name"]!.GetValue<string>()].Vertices;
                    for (int i = 0; i + 2 < v.Length; i += 3)
                    {
                        points.Add(Place(new Vector3(v[i], v[i + 1], v[i + 2])));
                    }

                    break;
            }
        }

        foreach (JsonNode? child in node["children"] as JsonArray ?? [])
        {
            // Hands down the composed transform of this node, and from here on each node's own
            // rotation counts.
            Collect((JsonObject)child!, rotation, worldScale, origin, isRoot: false, points);
        }
    }

    private static Quaternion StoryCameraRotation()
    {
        // Read from the scene file, so a change of the stage camera's angle changes what the view
        // test demands. First throws when no root holds a MainCamera.
        JsonNode scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.Shipped, "scenes", "stage", "stage.scene.json")))!;
        JsonNode camera = ((JsonArray)scene["roots"]!).SelectMany(r => Nodes((JsonObject)r!)).First(n => n["name"]?.GetValue<string>() == "MainCamera");
        return Quaternion.Euler(Vec(camera["transform"]!["rotation"], Vector3.Zero));
    }

    private static float LargestOrthographicSize() =>
        Shipped.Chapters.Values.Max(c => c.Json["mainCameraOrthographicSize"]!.GetValue<float>());

    /// <summary>
    /// The fallback is the caller's, since an absent scale has to mean one and an absent position
    /// zero.
    /// </summary>
    private static Vector3 Vec(JsonNode? node, Vector3 absent) =>
        node is JsonArray a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : absent;

    /// <summary>
    /// Expects eight digits in the order red, green, blue, alpha: "#3366FFFF" gives 51 / 255 = 0.2,
    /// 102 / 255 = 0.4, 1 and 1.
    /// </summary>
    private static Color Hex(string hex)
    {
        uint v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
