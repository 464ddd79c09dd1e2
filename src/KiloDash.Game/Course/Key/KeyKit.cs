using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The key pickup: a gold key on the road; each one picked up is one more key for the key cards.</summary>
public static class KeyKit
{
    public static readonly CourseKit Kit = new("key", "Keys: each one the runner picks up is kept for the key cards after a won level.",
    [
        new CourseTemplate("key", "A gold key: one more key, kept between levels.", [], (parent, p) =>
        {
            var go = PickupBody.Build(parent, "key", Get("key", Build));
            go.AddComponent<KeyItem>();
            return go;
        }),
    ]);

    static Mesh Build(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Torus(0.2f, 0.06f, 20, 8), new(0, 0.28f, 0), Rx(90), color: C("#FFC83D")),
        MeshPart.At(Meshes.Cylinder(0.05f, 0.5f, 10), new(0, -0.1f, 0), color: C("#FFB020")),
        MeshPart.At(Meshes.Box(0.16f, 0.06f, 0.06f), new(0.08f, -0.28f, 0), color: C("#FFB020")),
        MeshPart.At(Meshes.Box(0.12f, 0.06f, 0.06f), new(0.06f, -0.16f, 0), color: C("#FFB020")));
}

/// <summary>A key on the road: one more stored key when the runner takes it, then it disappears.</summary>
public sealed class KeyItem : Behaviour, IAutoplayHint
{
    MeshRenderer? model;

    protected override void Awake() => model = PickupBody.Model(GameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        PickupBody.Pop(other, model, PickupFeedback.SparkleCrumbs);
        if (DBController.Instance is { } db) db.NUM_OF_KEY += 1;
        else Log.Warning("A key was picked up without saved player data; it is not kept.");
        SoundController.Instance?.PlaySound(SoundName.Sound_FoodFat, true);
        GameObject.SetActive(false);
    }

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Seek;
}
