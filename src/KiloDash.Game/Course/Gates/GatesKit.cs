using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// A pair of gates side by side: red ones hold a big portion of fast food, blue ones of healthy
/// food; the pair sinks into the road once the runner has passed through one.
/// </summary>
public static class GatesKit
{
    static readonly string[] Colours = ["red", "blue"];

    public static readonly CourseKit Kit = new("gates", "Food gates: the runner eats the portion of the gate she runs through.",
    [
        new("gates", "Two gates side by side, 2 units left and right of x; red adds weight, blue takes it off.",
        [
            LevelField.Choice("left", "red", Colours, "Colour of the left gate."),
            LevelField.Choice("right", "blue", Colours, "Colour of the right gate."),
            LevelField.Number("sink", 0, 50, 10, "How far the pair sinks into the road once passed, world units."),
            LevelField.Number("sinkTime", 0.1, 30, 5, "How long the sinking takes, seconds."),
        ], Build) { Width = 7.5f },
    ]);

    // What a gate may hold: big portions of fast food through red, of healthy food through blue.
    static readonly (string Mesh, FoodType Type, int Calo)[] RedFood = [("burger", FoodType.FastFood, 10), ("pizza", FoodType.FastFood, 12), ("hotdog", FoodType.FastFood, 8)];
    static readonly (string Mesh, FoodType Type, int Calo)[] BlueFood = [("broccoli", FoodType.HealthFood, -10), ("apple", FoodType.HealthFood, -8), ("carrot", FoodType.HealthFood, -12)];

    static GameObject Build(Transform parent, Placement p)
    {
        var root = new GameObject("GateGroup", parent);
        var group = root.AddComponent<GateGroup>(g => { g.moveDowndistance = p.Number("sink"); g.moveDownDuration = p.Number("sinkTime"); });
        Gate(root.Transform, group, p.Text("left") == "red" ? Game.Gate.GateType.Red : Game.Gate.GateType.Blue, -2f);
        Gate(root.Transform, group, p.Text("right") == "red" ? Game.Gate.GateType.Red : Game.Gate.GateType.Blue, 2f);
        return root;
    }

    static void Gate(Transform parent, GateGroup group, Gate.GateType type, float x)
    {
        bool red = type == Game.Gate.GateType.Red;
        var go = new GameObject(red ? "RedGate" : "BlueGate", parent);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.5f, 0f); c.Size = new Vector3(3.5f, 3f, 0.6f); });
        var frame = new GameObject("Frame", go.Transform);
        var frameRenderer = Paint(frame, red ? "gate.red" : "gate.blue", Frame);
        var filter = new GameObject("Filter", go.Transform);
        filter.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        var filterRenderer = filter.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Box(3.15f, 2.7f, 0.05f);
            r.Material = Flat(Color.FromHex(red ? "#FF8F9C" : "#7CC4FF").WithAlpha(0.4f));
        });
        // The camera passes just over the frame once she is through: it fades out instead of filling the screen.
        go.AddComponent<FadeNearCamera>(f => { f.renderers = [frameRenderer, filterRenderer]; f.centre = new Vector3(0f, 3.1f, 0f); });
        var items = new List<GameObject>();
        foreach (var (mesh, foodType, calo) in red ? RedFood : BlueFood)
        {
            // Behind the gate's plane, so she is inside the gate when she eats it.
            var item = FoodKit.FoodPickup(go.Transform, mesh, new Food { type = foodType, calo = calo, energy = 4 });
            item.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
            item.Transform.LocalScale = new Vector3(1.4f);
            item.SetActive(false);
            items.Add(item);
        }
        var flash = go.AddComponent<GateFlash>(f => { f.renderers = [frameRenderer]; f.swell = frame.Transform; });
        go.AddComponent<Gate>(g => { g.type = type; g.gateGroup = group; g.filter = filter; g.randomItems = items; g.flash = flash; });
        // Under each post.
        BlobShadow.Add(go.Transform, 0.8f, 0.8f, new Vector3(-1.75f, 0f, 0f));
        BlobShadow.Add(go.Transform, 0.8f, 0.8f, new Vector3(1.75f, 0f, 0f));
    }

    // Two chunky posts, a top bar and a pale sill, in the gate's colour.
    static Mesh Frame(string name)
    {
        var (main, pale) = name == "gate.red" ? (C("#FF6F7D"), C("#FFC2C8")) : (C("#5FB4FF"), C("#C4E4FF"));
        return Meshes.Merge(name,
            MeshPart.At(Meshes.RoundedBox(new(0.35f, 3f, 0.35f), 0.1f), new(-1.75f, 1.5f, 0), color: main),
            MeshPart.At(Meshes.RoundedBox(new(0.35f, 3f, 0.35f), 0.1f), new(1.75f, 1.5f, 0), color: main),
            MeshPart.At(Meshes.RoundedBox(new(3.85f, 0.45f, 0.4f), 0.12f), new(0, 3.1f, 0), color: main),
            MeshPart.At(Meshes.Box(3.5f, 0.06f, 0.5f), new(0, 0.03f, 0), color: pale));
    }
}
