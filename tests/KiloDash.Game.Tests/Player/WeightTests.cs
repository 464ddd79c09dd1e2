/*
 * Checks the runner's weight from both ends: the clamped value that tells its subscribers, and the
 * path through the player to the event dispatcher and the visible body. Act turns a row's change
 * name into the matching player call, or into PassGate, which sets up a gate and its food in the
 * scene. RoadFixture collects the pushes, while each test subscribes its own watcher. A push is
 * sent even when the value stays the same; watchers hear only real changes.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

/// <summary>Her weight has one writer: every way it changes clamps, tells the watchers on a change and pushes once.</summary>
[Collection(AllocationCounts.Name)]
public class WeightTests
{
    // A gate's food, in the runner's way once the gate has switched it on.
    static void PassGate(RoadFixture f, int calo)
    {
        // The food is the gate's only item, so a random pick cannot choose another. It starts
        // inactive, and the two steps below give the gate time to switch it on before she is
        // placed on it.
        var food = new GameObject("GateFood");
        food.Transform.Position = new Vector3(0f, 0.5f, 10f);
        food.SetActive(false);
        food.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2f, 1f, 1f); });
        food.AddComponent<FoodItem>(i => i.foodInfo = new Food { type = FoodType.FastFood, calo = calo });
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0f, 0f, 40f);
        gate.AddComponent<Gate>(g => g.randomItems = [food]);
        f.Host.Step(2);
        // She is put at the food's z because this test never starts her running; the steps that
        // follow let the trigger fire.
        f.Runner.Position = new Vector3(0f, 0f, 10f);
        f.Host.Step(3);
    }

    static void Act(RoadFixture f, string change, int amount)
    {
        switch (change)
        {
            case "eat": f.Player.DoEat(new Food { type = FoodType.FastFoodWithoutTracking, calo = amount }); break;
            case "gate": PassGate(f, amount); break;
            // The amount is ignored: a fall costs a fixed 25, so 60 becomes 35 and 10 stops at 0.
            case "fall back": f.Player.DoFallBack(null); break;
            case "wall step": f.Player.SetWeight(f.Player.Weight.Value + amount); break;
            case "set": f.Player.SetWeight(amount); break;
            // A misspelt change name in a row fails here with a clear error.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [InlineData("eat", 50, 20, 70)]
    [InlineData("eat", 95, 20, 100)]
    [InlineData("eat", 5, -10, 0)]
    [InlineData("eat", 100, 20, 100)]
    [InlineData("gate", 50, 15, 65)]
    [InlineData("fall back", 60, 0, 35)]
    [InlineData("fall back", 10, 0, 0)]
    [InlineData("wall step", 30, -4, 26)]
    [InlineData("wall step", 2, -4, 0)]
    [InlineData("set", -5, 0, 0)]
    [InlineData("set", 150, 100, 100)]
    [InlineData("set", 40, int.MaxValue, 100)]
    public void Every_change_is_clamped_pushed_once_and_told_to_the_watchers_only_when_it_changed(string change, int start, int amount, int expected)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = start });
        var told = new List<int>();
        f.Player.Weight.Subscribe(told.Add);
        // Subscribing tells a watcher the present value at once, and loading the road has pushed
        // once. Both lists are cleared so that only the change under test is counted.
        Assert.Equal([start], told);
        Assert.Equal([start], f.WeightPushes);
        f.WeightPushes.Clear();
        told.Clear();

        Act(f, change, amount);

        Assert.Equal(expected, f.Player.Weight.Value);
        Assert.Equal(expected, f.Player.Info.weight);
        Assert.Equal([expected], f.WeightPushes);
        // Eating 20 at weight 100 leaves 100: that is still one push, but no call to the watcher.
        Assert.Equal(expected == start ? [] : [expected], told);
        // 72 frames let the body's shape finish its change before it is compared.
        f.StepSeconds(1.2f);
        Assert.Equal(expected, f.Parts.Runner.Skin.ShownWeight, 2);
    }

    [Fact]
    public void Watchers_are_told_in_order_and_one_may_leave_while_being_told()
    {
        var value = new ClampedValue(0, 100, 30);
        var told = new List<string>();
        Action<int>? first = null;
        // The first watcher leaves in the middle of being told 31. The second must still hear that
        // 31, which a plain removal from the list being walked could skip.
        first = v => { told.Add($"a{v}"); if (v == 31) value.Unsubscribe(first!); };
        value.Subscribe(first);
        value.Subscribe(v => told.Add($"b{v}"));
        Assert.Equal(["a30", "b30"], told);
        told.Clear();

        Assert.True(value.Set(31));
        Assert.False(value.Set(31));
        Assert.True(value.Set(32));

        Assert.Equal(["a31", "b31", "b32"], told);
    }

    [Fact]
    public void Changing_the_weight_allocates_nothing()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 50 });
        int seen = 0;
        f.Player.Weight.Subscribe(_ => seen++);
        // Room for the pushes of both rounds, 17 with the one at load, so that the test's own list
        // does not grow while allocations are counted.
        f.WeightPushes.Capacity = 64;
        void Changes(int from) { for (int i = 0; i < 8; i++) { f.Player.SetWeight(from + i); f.Host.Step(10); } }
        Changes(40); // as many shape tweens alive as ever overlap at this pace

        long before = GC.GetAllocatedBytesForCurrentThread();
        Changes(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One call on subscribing and eight for each round: 1 + 8 + 8.
        Assert.Equal(17, seen);
    }
}
