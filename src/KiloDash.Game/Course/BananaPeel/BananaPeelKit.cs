/*
 * Builds the banana peel as a course item from a template that takes no level fields. Each build
 * makes a root holding the trigger box, the animator and the SlipItem, plus a child that carries
 * only the painted mesh. When a receiver enters the box, SlipItem fires the trigger that the
 * shared controller here turns into the "Break" state.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The banana peel: a slippery item that makes the runner slip every time she steps on it.</summary>
public static class BananaPeelKit
{
    public static readonly CourseKit Kit = new("bananaPeel", "Slippery items: the runner slips on them.",
    [
        new("slip.banana", "A banana peel: the runner slips on it; it stays where it is.", [], (parent, _) => Build(parent)),
    ]);

    static readonly AnimatorController PeelAnimator = MakePeelAnimator();

    static AnimatorController MakePeelAnimator()
    {
        var c = new AnimatorController("BananaPeel");
        c.AddParameter(AnimatorParameter.Trigger(SlipItem.breakAnimParam));
        c.AddState("Idle");
        c.AddState("Break", 0.4f, loop: false);
        // The peel stays armed, so a second slip within the 0.4 s of "Break" must restart it from
        // within that state.
        c.AddAnyStateTransition("Break").When(SlipItem.breakAnimParam, AnimatorConditionMode.If).CanTransitionToSelf = true;
        c.AddTransition("Break", "Idle").AfterExitTime();
        c.DefaultState = "Idle";
        return c;
    }

    static GameObject Build(Transform parent)
    {
        var go = new GameObject("banana", parent);
        // Spans y 0 to 0.6 and 0.6 to each side; on the root, so the model's 1.4 scale does not
        // enlarge it.
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.3f, 0f); c.Size = new Vector3(1.2f, 0.6f, 1.2f); });
        var model = new GameObject("Model", go.Transform);
        // The flattened sphere reaches down to 0.02 - 0.08 = -0.06, or -0.084 once scaled by 1.4,
        // so this lift rests it about at ground level.
        model.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        model.Transform.LocalScale = new Vector3(1.4f);
        Paint(model, "banana", Peel);
        var animator = go.AddComponent<Animator>(a => a.Controller = PeelAnimator);
        go.AddComponent<SlipItem>(s => s.anim = animator);
        return go;
    }

    static Mesh Peel(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Sphere(0.16f, 8, 12), new(0, 0.02f, 0), scale: new(1f, 0.5f, 1f), color: C("#F2D13B")),
        MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(0.2f, 0f, 0.05f), Rz(80) * Ry(20), color: C("#FFE14D")),
        MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(-0.2f, 0f, 0.05f), Rz(-80) * Ry(-20), color: C("#FFE14D")),
        MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(0f, 0f, -0.22f), Rx(80), color: C("#FFE866")),
        MeshPart.At(Meshes.Cylinder(0.04f, 0.12f, 6), new(0, 0.1f, 0), color: C("#7A4E2D")));
}
