using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Course;

namespace KiloDash.Game;

/// <summary>What every pickup kit builds around its behaviour: a trigger and a spinning, bobbing model.</summary>
public static class PickupBody
{
    public static GameObject Build(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.7f, 0f); c.Size = new Vector3(1f, 1.4f, 1f); });
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        model.Transform.LocalScale = new Vector3(1.3f);
        model.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = CourseMeshes.Painted; });
        model.AddComponent<PickupSpin>();
        BlobShadow.Add(go.Transform, 0.9f, 0.9f);
        return go;
    }

    /// <summary>The model a pickup's behaviour pops when it is taken.</summary>
    public static MeshRenderer? Model(GameObject pickup) => pickup.GetComponentInChildren<MeshRenderer>(true);

    /// <summary>Pops <paramref name="model"/> over the runner who took it, when she shows feedback.</summary>
    public static void Pop(Collider taker, MeshRenderer? model, Color crumbs) =>
        taker.GameObject.GetComponent<PickupFeedback>()?.PopPickup(model, crumbs);
}
