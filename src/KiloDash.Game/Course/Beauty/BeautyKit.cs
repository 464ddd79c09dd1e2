/*
 * Defines the beauty pickups, which differ only in template id, mesh and description. One shared
 * factory gives each template its "beauty" field and a build step that makes the pickup's body and
 * attaches a BeautyItem holding the authored amount. BeautyItem hands that record to the receiver
 * on contact.
 */
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The beauty pickups: make-up and a hand mirror that raise the runner's beauty.</summary>
public static class BeautyKit
{
    public static readonly CourseKit Kit = new("beauty", "Beauty pickups: the runner picks up what she runs through.",
    [
        Beauty("beauty.lipstick", "lipstick", "A lipstick"),
        Beauty("beauty.mirror", "mirror", "A hand mirror"),
    ]);

    /// <summary>
    /// The mesh name also selects the case in Build, so a new pickup needs a matching case there or
    /// building it throws.
    /// </summary>
    static CourseTemplate Beauty(string template, string mesh, string what) =>
        new(template, $"{what}: a beauty pickup.",
        [
            LevelField.Integer("beauty", -10, 10, 1, "Beauty change when picked up."),
        ], (parent, p) =>
        {
            var go = PickupBody.Build(parent, mesh, Get(mesh, Build));
            // Qualified with Game because this method's own name hides the record type; each
            // pickup gets its own record.
            go.AddComponent<BeautyItem>(b => b.beauty = new Game.Beauty { beauty = p.Int("beauty") });
            return go;
        });

    /// <summary>
    /// Parts overlap slightly to leave no gap: the lipstick's case ends at y -0.025 and its stick
    /// begins at -0.045.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "lipstick" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cylinder(0.15f, 0.35f, 14), new(0, -0.2f, 0), color: C("#F3CB6B")),
            MeshPart.At(Meshes.Cylinder(0.11f, 0.25f, 14), new(0, 0.08f, 0), color: C("#FF5FA2")),
            MeshPart.At(Meshes.Cone(0.11f, 0.18f, 14), new(0, 0.29f, 0), color: C("#FF4F96"))),
        "mirror" => Meshes.Merge(name,
            MeshPart.At(Meshes.Torus(0.3f, 0.06f, 20, 8), new(0, 0.1f, 0), Rx(90), color: C("#FF9CC8")),
            MeshPart.At(Meshes.Cylinder(0.28f, 0.03f, 20), new(0, 0.1f, 0), Rx(90), color: C("#D5F1FF")),
            MeshPart.At(Meshes.Capsule(0.05f, 0.35f, 4, 8), new(0, -0.35f, 0), color: C("#FF9CC8"))),
        _ => throw new ArgumentException($"No beauty mesh named \"{name}\".", nameof(name)),
    };
}
