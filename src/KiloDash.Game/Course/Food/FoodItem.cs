using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>A food pickup: hands its own record to whoever eats, then disappears.</summary>
public sealed class FoodItem : Behaviour, IAutoplayHint
{
    /// <summary>Authored: what the pickup gives. The same instance is handed over, not a copy.</summary>
    public Food foodInfo = new();

    MeshRenderer? model;

    protected override void Awake() => model = PickupBody.Model(GameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        // Anything that cannot eat leaves the pickup where it is, still edible.
        if (other.GameObject.GetComponent<IEatFood>() is not { } eater) return;
        eater.DoEat(foodInfo);
        bool healthy = foodInfo.type is FoodType.HealthFood or FoodType.HealthFoodWithoutTracking;
        PickupBody.Pop(other, model, healthy ? PickupFeedback.HealthyCrumbs : PickupFeedback.FastCrumbs);
        GameObject.SetActive(false);
    }

    /// <summary>Healthy food for a runner who wants to get lighter, fast food for one who wants to get heavier.</summary>
    public AutoplayWish Wish(bool wantLighter)
    {
        bool healthy = foodInfo.type is FoodType.HealthFood or FoodType.HealthFoodWithoutTracking;
        return healthy == wantLighter ? AutoplayWish.Seek : AutoplayWish.Ignore;
    }
}
