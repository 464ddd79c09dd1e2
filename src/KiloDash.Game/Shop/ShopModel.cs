using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>Plays a random pose from an authored list on the shop's model, then waits five times the pose's length.</summary>
public class AnimationControllerOnShop : Behaviour
{
    public PlayerAnimation? animation;

    /// <summary>Authored, not empty: the poses to pick from (only trigger rows move her).</summary>
    public List<AnimState> animationStates = new();

    /// <summary>Seconds until the next pose; 0 at start.</summary>
    public float animationCooldown;

    protected override void Update()
    {
        if (animation is null || animationStates.Count == 0) return;
        animationCooldown -= Time.DeltaTime;
        if (animationCooldown > 0f) return;
        int index = Rng.Range(0, 10000) % animationStates.Count;
        animation.SetAnimation(animationStates[index], null);
        animationCooldown = 5f * animation.GetCurrentStateDuration();
    }
}

/// <summary>Turns the shop's model by dragging over its area: one degree per pixel across.</summary>
public class RotateShopModel : Behaviour, IDragHandler
{
    public Transform? player;

    public void OnDrag(PointerEventData eventData)
    {
        if (player is null) return;
        var e = player.EulerAngles;
        player.EulerAngles = new Vector3(e.X, e.Y - eventData.Delta.X, e.Z);
    }
}

/// <summary>
/// A piece's object on the shop's model: while it is shown the model wears the piece in place of
/// what its category has stored.
/// </summary>
public sealed class WornPiece : Behaviour
{
    public int category;
    public int piece;
    public RunnerWardrobe? wardrobe;

    protected override void OnEnable() => wardrobe?.Changed();
    protected override void OnDisable() => wardrobe?.Changed();
}

/// <summary>
/// Dresses the shop's model: in every category the piece whose object is shown, and where none
/// is, the stored selection, so the preview is what she will wear once the shown pieces are chosen.
/// </summary>
public sealed class RunnerWardrobe : Behaviour
{
    public RunnerRig? rig;

    /// <summary>The pieces' objects, any order.</summary>
    public List<WornPiece> pieces = new();

    bool dirty = true;

    public void Changed() => dirty = true;

    protected override void LateUpdate()
    {
        if (!dirty || rig is null) return;
        dirty = false;
        var look = Look();
        if (rig.Look == look) return;
        RunnerModel.Dress(rig, look);
        rig.FollowWeight();
    }

    /// <summary>What the model shows now.</summary>
    public RunnerLook Look()
    {
        var data = DBController.Instance?.ShopData;
        return OutfitCatalogue.Look(c =>
        {
            foreach (var p in pieces)
                if (p.category == c && p.GameObject.ActiveSelf) return p.piece;
            return RunnerOutfit.Selected(data, c);
        });
    }
}
