/*
 * Offers each food as a course template and turns a placed one into a live pickup. A template's
 * build step reads the placement's fields into a fresh record and passes it to the pickup builder,
 * which joins mesh, trigger body and FoodItem. The gates call that builder directly with portions
 * of their own, so a change there reaches them too.
 */
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The food pickups: fast food that adds weight and energy, healthy food that takes weight off.
/// One template per food, each with its own default portion.
/// </summary>
public static class FoodKit
{
    /// <summary>
    /// The second argument must match a case in FoodMeshes; it is looked up when a pickup is built,
    /// not here.
    /// </summary>
    public static readonly CourseKit Kit = new("food", "Food pickups: the runner eats what she runs through.",
    [
        Food("food.burger", "burger", "A burger", FoodType.FastFood, 6, 4),
        Food("food.hotdog", "hotdog", "A hot dog", FoodType.FastFood, 5, 4),
        Food("food.fries", "fries", "A box of fries", FoodType.FastFood, 4, 3),
        Food("food.pizza", "pizza", "A slice of pizza", FoodType.FastFood, 5, 4),
        Food("food.cauliflower", "cauliflower", "A cauliflower", FoodType.HealthFood, -5, 2),
        Food("food.broccoli", "broccoli", "A head of broccoli", FoodType.HealthFood, -5, 2),
        Food("food.apple", "apple", "An apple", FoodType.HealthFood, -4, 3),
        Food("food.carrot", "carrot", "A carrot", FoodType.HealthFood, -4, 2),
    ]);

    static CourseTemplate Food(string template, string mesh, string what, FoodType type, int calo, int energy)
    {
        // Any type other than FastFood is treated as healthy, in the description and in the
        // untracked variant below.
        bool fast = type == FoodType.FastFood;
        return new(template, $"{what}: {(fast ? "fast food, adds weight" : "healthy food, takes weight off")}.",
        [
            LevelField.Integer("calo", -100, 100, calo, "Weight change in kg when eaten (negative slims her)."),
            LevelField.Integer("energy", -100, 100, energy, "Energy change when eaten."),
            LevelField.Flag("tracked", true, "Counted in the level's food analytics."),
        ], (parent, p) =>
        {
            // A new record per pickup, since FoodItem hands this very instance to the eater. The
            // type does not follow the sign of calo: a burger placed with calo -6 still counts as
            // fast food.
            var food = new Food
            {
                type = p.Flag("tracked") ? type : fast ? FoodType.FastFoodWithoutTracking : FoodType.HealthFoodWithoutTracking,
                calo = p.Int("calo"),
                energy = p.Int("energy"),
            };
            return FoodPickup(parent, mesh, food);
        });
    }

    /// <summary>A spinning food pickup with its trigger; <paramref name="mesh"/> names one of <see cref="FoodMeshes"/>.</summary>
    public static GameObject FoodPickup(Transform parent, string mesh, Food food)
    {
        var go = PickupBody.Build(parent, mesh, FoodMeshes.Get(mesh));
        go.AddComponent<FoodItem>(f => f.foodInfo = food);
        return go;
    }
}
