/*
 * Builds the showcase scene in code, from lighting and camera to road, gate, mover, ragdoll, label
 * and screen button. Build calls one helper per piece, and the pieces share a layout by numbers
 * alone: the road's top is at y 0 and the gate, its label and the middle of the mover's path are
 * at z 10. The ragdoll is made before the screen controls because the button needs it. Once built,
 * the scene runs on the behaviours attached here.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Demo;

/// <summary>
/// The engine's showcase: a lit road in fog, a mover on a looping tween passing a trigger that
/// changes colour and bursts particles, a 3D label, a ragdoll dropped onto the road, and a screen
/// button that drops it again.
/// </summary>
public static class DemoScene
{
    public const int RoadLayer = 8;

    static readonly Color RoadColour = Color.FromHex("#F3BCD6");
    static readonly Color EdgeColour = Color.FromHex("#FFFFFF");
    static readonly Color GrassColour = Color.FromHex("#BDE8C9");

    public static void Build(Scene scene)
    {
        var look = scene.RenderSettings;
        look.FogColor = Color.FromHex("#CFE6FF");
        look.FogStart = 30f;
        look.FogEnd = 90f;
        look.AmbientColor = new Color(0.52f, 0.5f, 0.6f);

        var camera = new GameObject("Main Camera").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            // Clearing to the fog's colour lets distant things fade into the background without a
            // visible edge. The fog colour must therefore be set before the camera is made.
            c.ClearColor = look.FogColor;
        });
        camera.Transform.Position = new Vector3(0f, 7f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 9f));

        BuildRoad();
        BuildGate(new Vector3(0f, 0f, 10f));
        BuildMover();
        var ragdoll = BuildRagdoll(new Vector3(-1.9f, 3f, 6f));
        BuildLabel();
        BuildUi(ragdoll);
    }

    /// <summary>
    /// Makes a visible object with a material of its own and no collider; callers add one where
    /// bodies should touch it. The position is local, so with a parent it counts from the parent.
    /// The separate material lets GateFlash recolour the gate without touching other objects.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Color colour, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(colour); });
        return go;
    }

    static void BuildRoad()
    {
        // Centred at -0.3 with a thickness of 0.6, the slab has its top at y 0, which the other
        // heights here count from. Along z it runs from -10 to 70. The collider repeats the mesh's
        // size and must change with it.
        var road = Solid("Road", Meshes.Box(6f, 0.6f, 80f), RoadColour, new Vector3(0f, -0.3f, 30f));
        road.Layer = RoadLayer;
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 0.6f, 80f));
        Solid("Ground", Meshes.Plane(200f, 200f), GrassColour, new Vector3(0f, -2f, 40f));

        // Repeated props share one mesh and one material look, so they draw instanced.
        var stripe = Meshes.Box(0.25f, 0.08f, 1.6f);
        var tree = Meshes.Cone(0.9f, 2.6f, 16);
        var trunk = Meshes.Cylinder(0.2f, 0.8f, 10);
        for (int i = 0; i < 20; i++)
        {
            // Twenty rows, 4 apart, from z -6 to 70. A stripe 0.08 high centred at 0.04 rests on
            // the road's top.
            float z = -6f + i * 4f;
            Solid("Edge L", stripe, EdgeColour, new Vector3(-2.8f, 0.04f, z));
            Solid("Edge R", stripe, EdgeColour, new Vector3(2.8f, 0.04f, z));
            // Trees alternate, even rows on the right and odd on the left, set 2 further along
            // than the stripes. A trunk 0.8 high centred at -1.6 stands on the ground at -2.
            float side = i % 2 == 0 ? 1f : -1f;
            Solid("Trunk", trunk, Color.FromHex("#C8A27C"), new Vector3(side * 6.5f, -1.6f, z + 2f));
            Solid("Tree", tree, Color.FromHex("#8FD6A8"), new Vector3(side * 6.5f, 0f, z + 2f));
        }
    }

    static void BuildGate(Vector3 at)
    {
        var gate = new GameObject("Gate");
        gate.Transform.Position = at;
        var post = Meshes.RoundedBox(new Vector3(0.4f, 3f, 0.4f), 0.12f);
        var colour = Color.FromHex("#7FB6FF");
        var left = Solid("Post L", post, colour, new Vector3(-2.6f, 1.5f, 0f), gate.Transform);
        var right = Solid("Post R", post, colour, new Vector3(2.6f, 1.5f, 0f), gate.Transform);
        var top = Solid("Top", Meshes.RoundedBox(new Vector3(5.6f, 0.5f, 0.4f), 0.15f), colour, new Vector3(0f, 3.1f, 0f), gate.Transform);
        // The alpha of 0.35 lives in the material's colour, and GateFlash keeps it when it
        // repaints.
        var panel = Solid("Panel", Meshes.Box(4.8f, 2.6f, 0.05f), colour.WithAlpha(0.35f), new Vector3(0f, 1.4f, 0f), gate.Transform);

        var burst = new GameObject("Burst", gate.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var particles = burst.AddComponent<ParticleSystem>(p =>
        {
            // With no play on awake, no loop and a rate of 0, the system gives off nothing by
            // itself; particles come from GateFlash's Emit(60).
            p.PlayOnAwake = false;
            p.Loop = false;
            p.EmissionRate = 0f;
            p.Shape = ParticleShape.Sphere;
            p.StartSpeed = new FloatRange(2f, 5f);
            p.StartLifetime = new FloatRange(0.5f, 1.1f);
            p.StartSize = 0.35f;
            p.EndSize = 0.05f;
            p.Gravity = 0.6f;
            // Room for two full bursts at once, as when a second body enters before the first
            // burst's particles, which last up to 1.1 seconds, are gone.
            p.MaxParticles = 120;
        });

        // The gate object stands at road level, so the centre of 1.5 lifts the 3-high box to span
        // y 0 to 3. The posts and panel have no colliders, so bodies pass through and only set off
        // the trigger.
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(5f, 3f, 0.6f); b.Center = new Vector3(0f, 1.5f, 0f); });
        gate.AddComponent<GateFlash>(g =>
        {
            g.Parts = [left, right, top, panel];
            g.Burst = particles;
        });
    }

    static void BuildMover()
    {
        var mover = Solid("Mover", Meshes.Capsule(0.45f, 1.8f), Color.FromHex("#FF9EC7"), new Vector3(0f, 0.9f, 2f));
        mover.AddComponent<CapsuleCollider>(c => { c.Radius = 0.45f; c.Height = 1.8f; });
        // Kinematic, so the tween alone places it and gravity does not pull on it, while its
        // collider can still set off the gate.
        mover.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // The path from z 2 to 18 has its middle at the gate, so with the even easing and the
        // default 3 seconds the mover reaches z 10 about 1.5 seconds into each leg, in both
        // directions.
        mover.AddComponent<LoopingMover>(m => m.To = new Vector3(0f, 0.9f, 18f));
    }

    static Ragdoll BuildRagdoll(Vector3 at)
    {
        var root = new GameObject("Ragdoll");
        // The drop point has to be in place before Assemble, which drops the body at once.
        var ragdoll = root.AddComponent<Ragdoll>(r => r.DropPoint = at);
        ragdoll.Assemble();
        return ragdoll;
    }

    static void BuildLabel()
    {
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0f, 4.4f, 10f);
        label.AddComponent<TextMesh>(t =>
        {
            t.Text = "KiloDash engine";
            t.CharacterSize = 0.8f;
            t.Color = Color.FromHex("#5B4B8A");
            t.OutlineColor = Color.White;
        });
    }

    static void BuildUi(Ragdoll ragdoll)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        RectTransform.Of(canvasObject);

        var title = new GameObject("Title", canvasObject.Transform);
        var titleRect = RectTransform.Of(title);
        titleRect.AnchorMin = new Vector2(0f, 1f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0.5f, 1f);
        // The anchors already span the full width, so a width of 0 here means no more and no less
        // than the canvas; 160 is a plain height, as both anchors sit at the top.
        titleRect.SizeDelta = new Vector2(0f, 160f);
        titleRect.AnchoredPosition = new Vector2(0f, -60f);
        title.AddComponent<Text>(t =>
        {
            t.Content = "Engine demo";
            t.FontSize = 96f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.FromHex("#5B4B8A");
            t.OutlineColor = Color.White;
        });

        var button = new GameObject("Drop Button", canvasObject.Transform);
        var rect = RectTransform.Of(button);
        // Both anchors on one point at the bottom centre, so the size is taken as it stands and
        // the button keeps its place at any screen width.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(620f, 190f);
        rect.AnchoredPosition = new Vector2(0f, 140f);
        var image = button.AddComponent<Image>(i =>
        {
            i.Shape = UiShape.RoundedRectangle;
            i.CornerRadius = 80f;
            i.Color = Color.FromHex("#FF7FB0");
        });

        var label = new GameObject("Label", button.Transform);
        var labelRect = RectTransform.Of(label);
        labelRect.StretchToParent();
        var text = label.AddComponent<Text>(t =>
        {
            t.Content = "Drop again";
            t.FontSize = 72f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            // The label covers the whole button; left as a raycast target, it could take the press
            // meant for the image beneath.
            t.RaycastTarget = false;
        });

        var b = button.AddComponent<Button>(x => x.TargetGraphic = image);
        // The counter rewrites the button's own caption, so "Drop again" gives way to the count
        // after the first press.
        var counter = button.AddComponent<DropCounter>(c => { c.Label = text; c.Ragdoll = ragdoll; });
        b.OnClick.AddListener(counter.Drop);
    }
}
