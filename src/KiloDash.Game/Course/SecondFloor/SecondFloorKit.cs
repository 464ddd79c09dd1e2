using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The second floor: a springy mattress on the road at z and x, then a raised road on pillars over
/// the road. A heavy runner is thrown up onto it and runs along it to its end, where she is
/// thrown back down; a light one lands on the road under it. Its underside is higher than the
/// runner's road-following reaches from the road, so she runs under it untouched.
/// </summary>
public static class SecondFloorKit
{
    /// <summary>From the mattress to the raised road's near end.</summary>
    public const float FLOOR_AFTER = 6f;

    /// <summary>How far onto the raised road a heavy runner lands; where a light one lands past the mattress.</summary>
    public const float UP_LANDING = 5f, DOWN_LANDING = 9f;

    /// <summary>The floor end's trigger lies this far before the raised road's far end; she lands back down this far past it.</summary>
    public const float END_BEFORE = 3f, CONTINUE_PAST = 6f;

    public const float SLAB = 0.6f, MATTRESS_WIDTH = 3f;

    static readonly string[] FoodRows = ["none", "healthy", "fast"];

    public static readonly CourseKit Kit = new("secondFloor", "The second floor: a raised road a heavy runner is thrown up onto by a springy mattress.",
    [
        new("floor.second", "A mattress at z and x and a raised road from 6 units past it over \"length\"; from \"minWeightToPass\" kg she goes up, lighter she lands on the road under it.",
        [
            LevelField.Number("length", 12, 80, 30, "Length of the raised road."),
            LevelField.Number("height", 8, 10, 9, "Height of the raised road's top over the road; high enough that the camera following her along the road under it sees it only far ahead."),
            LevelField.Integer("minWeightToPass", 0, 100, 75, "Least weight in kg that the mattress throws up onto the raised road."),
            LevelField.Choice("food", "healthy", FoodRows, "A row of food along the raised road: none, healthy (slims her) or fast food."),
        ], Build) { Width = MATTRESS_WIDTH },
    ]);

    static readonly Material Slab = Flat(Color.FromHex("#D9C8F2"));

    static GameObject Build(Transform parent, Placement p)
    {
        float length = p.Number("length"), height = p.Number("height");
        var root = new GameObject("SecondFloor", parent);
        // The raised road and its points lie on the road's centre line, wherever the mattress is.
        var centre = new GameObject("Floor", root.Transform);
        centre.Transform.LocalPosition = new Vector3(-p.X, 0f, 0f);

        var (mattress, animator) = Mattresses.Build(root.Transform, "SecondFloorMattress", MATTRESS_WIDTH, 2f, 2f, "#FF8FB8");
        var first = Point(centre.Transform, "FirstFloor", 0f, DOWN_LANDING);
        var second = Point(centre.Transform, "SecondFloorLanding", height, FLOOR_AFTER + UP_LANDING);
        mattress.AddComponent<SecondFloorMattress>(m =>
        {
            m.firstFloor = first;
            m.secondFloor = second;
            m.mattressAnimator = animator;
            m.minWeightToPass = p.Int("minWeightToPass");
        });

        var floor = new GameObject("RaisedRoad", centre.Transform) { Layer = CourseLayout.ROAD_LAYER };
        floor.Transform.LocalPosition = new Vector3(0f, height - SLAB * 0.5f, FLOOR_AFTER + length * 0.5f);
        var size = new Vector3(CourseLayout.ROAD_WIDTH, SLAB, length);
        floor.AddComponent<BoxCollider>(c => c.Size = size);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size); r.Material = Slab; });
        var trim = new GameObject("Trim", floor.Transform);
        Paint(trim, $"floor.trim.{LevelField.F(length)}.{LevelField.F(height)}", n => TrimAndPillars(n, length, height));

        var end = new GameObject("EndOfSecondFloor", centre.Transform);
        end.Transform.LocalPosition = new Vector3(0f, height, FLOOR_AFTER + length - END_BEFORE);
        // Only over the raised road: a runner on the road below never reaches it.
        end.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.6f, 0f); c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 3f, 0.5f); });
        var back = Point(centre.Transform, "Floor1ContinuePos", 0f, FLOOR_AFTER + length + CONTINUE_PAST);
        end.AddComponent<EndOfSecondFloor>(e => e.floor1ContinuePos = back);

        FoodRow(centre.Transform, p.Text("food"), height, length);
        return root;
    }

    static Transform Point(Transform parent, string name, float y, float z)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, y, z);
        return go.Transform;
    }

    // Broccoli or burgers every few units along the raised road, left and right of the middle by turns.
    static void FoodRow(Transform parent, string kind, float height, float length)
    {
        if (kind == "none") return;
        var template = CourseCatalogue.Templates.First(t => t.Name == (kind == "fast" ? "food.burger" : "food.broccoli"));
        var values = template.Fields.ToDictionary(f => f.Name, f => f.Default);
        int i = 0;
        for (float z = FLOOR_AFTER + UP_LANDING + 3f; z < FLOOR_AFTER + length - END_BEFORE - 1f; z += 3f, i++)
        {
            float x = i % 2 == 0 ? -1.5f : 1.5f;
            var food = template.Build(parent, new Placement(-1, template.Name, x, z, values));
            food.Transform.LocalPosition = new Vector3(x, height, z);
        }
    }

    // Kerbs along the top edges and pillars down to the road along both sides, outside her lane.
    static Mesh TrimAndPillars(string name, float length, float height)
    {
        float w = CourseLayout.ROAD_WIDTH;
        var kerb = C("#A98BD6");
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.Box(0.3f, 0.3f, length), new(-w * 0.5f + 0.15f, SLAB * 0.5f + 0.15f, 0f), color: kerb),
            MeshPart.At(Meshes.Box(0.3f, 0.3f, length), new(w * 0.5f - 0.15f, SLAB * 0.5f + 0.15f, 0f), color: kerb),
        };
        var pillar = Meshes.Recolor(Meshes.Cylinder(0.3f, height - SLAB, 12), C("#8C74AD"), C("#E6DAF7"));
        for (float z = -length * 0.5f + 1f; z <= length * 0.5f - 1f + 1e-3f; z += MathF.Max((length - 2f) / MathF.Max(MathF.Round((length - 2f) / 8f), 1f), 1f))
            for (int side = -1; side <= 1; side += 2)
                parts.Add(MeshPart.At(pillar, new(side * (w * 0.5f + 0.05f), -SLAB * 0.5f - (height - SLAB) * 0.5f, z)));
        return Meshes.Merge(name, parts.ToArray());
    }
}
