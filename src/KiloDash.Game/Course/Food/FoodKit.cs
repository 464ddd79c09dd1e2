using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Course;

/// <summary>
/// Every template a level file can place, by name. Each builds its object tree with the
/// authored values, taking the entry's fields for what the level may change. New course
/// objects join by adding a row to <see cref="All"/>.
/// </summary>
public static class CourseTemplates
{
    static readonly LevelField[] FoodFields =
    [
        LevelField.Integer("calo", -100, 100, 0),
        LevelField.Integer("energy", -100, 100, 0),
        LevelField.Flag("tracked", true),
    ];

    static readonly CourseTemplate[] All =
    [
        Food("food.burger", "burger", FoodType.FastFood, 6, 4),
        Food("food.hotdog", "hotdog", FoodType.FastFood, 5, 4),
        Food("food.fries", "fries", FoodType.FastFood, 4, 3),
        Food("food.pizza", "pizza", FoodType.FastFood, 5, 4),
        Food("food.cauliflower", "cauliflower", FoodType.HealthFood, -5, 2),
        Food("food.broccoli", "broccoli", FoodType.HealthFood, -5, 2),
        Food("food.apple", "apple", FoodType.HealthFood, -4, 3),
        Food("food.carrot", "carrot", FoodType.HealthFood, -4, 2),
        Beauty("beauty.lipstick", "lipstick"),
        Beauty("beauty.mirror", "mirror"),
        new("slip.banana", [], (parent, _) => Slip(parent)),
        new("gates",
        [
            LevelField.Choice("left", "red", "red", "blue"),
            LevelField.Choice("right", "blue", "red", "blue"),
            LevelField.Number("sink", 0, 50, 10),
            LevelField.Number("sinkTime", 0.1, 30, 5),
        ], Gates),
        new("line.stop", [], (parent, _) => Line<StopLine>(parent, "StopLine", "line.stop")),
        new("line.success", [], (parent, _) => Line<SuccessLine>(parent, "SuccessLine", "line.success")),
        new("line.jump", [], (parent, _) => Line<StartJumpLine>(parent, "StartJumpLine", "line.jump")),
        new("end.spot", [], (parent, _) => EndSpot(parent)),
    ];

    static readonly Dictionary<string, CourseTemplate> ByName = All.ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static IEnumerable<string> Names => All.Select(t => t.Name).Order(StringComparer.Ordinal);

    public static bool TryGet(string name, out CourseTemplate template) => ByName.TryGetValue(name, out template!);

    /// <summary>The name the end-of-level spot's object carries, for whoever stages the ending there.</summary>
    public const string EndSpotName = "EndOfLevelSpot";

    // ---- pickups ------------------------------------------------------------------------------

    static CourseTemplate Food(string template, string mesh, FoodType type, int calo, int energy)
    {
        var fields = new LevelField[FoodFields.Length];
        for (int i = 0; i < fields.Length; i++) fields[i] = FoodFields[i];
        fields[0] = LevelField.Integer("calo", -100, 100, calo);
        fields[1] = LevelField.Integer("energy", -100, 100, energy);
        return new(template, fields, (parent, p) =>
        {
            var food = new Food
            {
                type = p.Flag("tracked") ? type : type == FoodType.FastFood ? FoodType.FastFoodWithoutTracking : FoodType.HealthFoodWithoutTracking,
                calo = p.Int("calo"),
                energy = p.Int("energy"),
            };
            return FoodPickup(parent, mesh, food);
        });
    }

    /// <summary>A spinning food pickup with its trigger.</summary>
    public static GameObject FoodPickup(Transform parent, string mesh, Food food)
    {
        var go = Pickup(parent, mesh);
        go.AddComponent<FoodItem>(f => f.foodInfo = food);
        return go;
    }

    static CourseTemplate Beauty(string template, string mesh) =>
        new(template, [LevelField.Integer("beauty", -10, 10, 1)], (parent, p) =>
        {
            var go = Pickup(parent, mesh);
            go.AddComponent<BeautyItem>(b => b.beauty = new Game.Beauty { beauty = p.Int("beauty") });
            return go;
        });

    static GameObject Pickup(Transform parent, string mesh)
    {
        var go = new GameObject(mesh, parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.7f, 0f); c.Size = new Vector3(1f, 1.4f, 1f); });
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        model.Transform.LocalScale = new Vector3(1.3f);
        model.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get(mesh); r.Material = CourseMeshes.Painted; });
        model.AddComponent<PickupSpin>();
        return go;
    }

    static readonly AnimatorController PeelAnimator = MakePeelAnimator();

    static AnimatorController MakePeelAnimator()
    {
        var c = new AnimatorController("BananaPeel");
        c.AddParameter(AnimatorParameter.Trigger(SlipItem.breakAnimParam));
        c.AddState("Idle");
        c.AddState("Break", 0.4f, loop: false);
        c.AddAnyStateTransition("Break").When(SlipItem.breakAnimParam, AnimatorConditionMode.If).CanTransitionToSelf = true;
        c.AddTransition("Break", "Idle").AfterExitTime();
        c.DefaultState = "Idle";
        return c;
    }

    static GameObject Slip(Transform parent)
    {
        var go = new GameObject("banana", parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.3f, 0f); c.Size = new Vector3(1.2f, 0.6f, 1.2f); });
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        model.Transform.LocalScale = new Vector3(1.4f);
        model.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get("banana"); r.Material = CourseMeshes.Painted; });
        var animator = go.AddComponent<Animator>(a => a.Controller = PeelAnimator);
        go.AddComponent<SlipItem>(s => s.anim = animator);
        return go;
    }

    // ---- gates --------------------------------------------------------------------------------

    // What a gate may hold: big portions of fast food through red, of healthy food through blue.
    static readonly (string Mesh, FoodType Type, int Calo)[] RedFood = [("burger", FoodType.FastFood, 10), ("pizza", FoodType.FastFood, 12), ("hotdog", FoodType.FastFood, 8)];
    static readonly (string Mesh, FoodType Type, int Calo)[] BlueFood = [("broccoli", FoodType.HealthFood, -10), ("apple", FoodType.HealthFood, -8), ("carrot", FoodType.HealthFood, -12)];

    static GameObject Gates(Transform parent, Placement p)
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
        frame.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get(red ? "gate.red" : "gate.blue"); r.Material = CourseMeshes.Painted; });
        var filter = new GameObject("Filter", go.Transform);
        filter.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        filter.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Box(3.15f, 2.7f, 0.05f);
            r.Material = CourseMeshes.Flat(Color.FromHex(red ? "#FF8F9C" : "#7CC4FF").WithAlpha(0.4f));
        });
        var items = new List<GameObject>();
        foreach (var (mesh, foodType, calo) in red ? RedFood : BlueFood)
        {
            // Behind the gate's plane, so she is inside the gate when she eats it.
            var item = FoodPickup(go.Transform, mesh, new Food { type = foodType, calo = calo, energy = 4 });
            item.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
            item.Transform.LocalScale = new Vector3(1.4f);
            item.SetActive(false);
            items.Add(item);
        }
        go.AddComponent<Gate>(g => { g.type = type; g.gateGroup = group; g.filter = filter; g.randomItems = items; });
    }

    // ---- lines and the end ---------------------------------------------------------------------

    static GameObject Line<T>(Transform parent, string name, string mesh) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.5f, 0f); c.Size = new Vector3(LevelBuilder.ROAD_WIDTH, 3f, 0.5f); });
        go.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get(mesh); r.Material = CourseMeshes.Painted; });
        go.AddComponent<T>();
        return go;
    }

    static GameObject EndSpot(Transform parent)
    {
        var go = new GameObject(EndSpotName, parent);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get("end.spot"); r.Material = CourseMeshes.Painted; });
        // The stage is walkable road for whatever ending plays there.
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 0.15f, 0f); c.Size = new Vector3(7.2f, 0.3f, 7.2f); });
        go.Layer = LevelBuilder.ROAD_LAYER;
        return go;
    }
}

/// <summary>Turns a pickup slowly and bobs it, so it reads as collectable.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bob = 0.12f;

    float baseY;
    float phase;

    protected override void Start()
    {
        baseY = Transform.LocalPosition.Y;
        // Neighbours out of step, from their place on the road.
        phase = Transform.Position.Z * 0.7f;
    }

    protected override void Update()
    {
        Transform.Rotate(0f, degreesPerSecond * Time.DeltaTime, 0f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = baseY + bob * MathF.Sin(Time.Elapsed * 3f + phase) };
    }
}
