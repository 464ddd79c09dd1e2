namespace KiloDash.Game;

/// <summary>
/// A hint whose answer hangs on the runner's weight against the object's own number (a wall
/// that breaks only under a heavy runner, a block that takes its number off her). The built-in
/// player asks this form when an object has it, and keeps its <see cref="HalfWidth"/> clear
/// when it steers round. The answer must not allocate.
/// </summary>
public interface IAutoplayWeighHint : IAutoplayHint
{
    /// <param name="weight">The runner's weight now.</param>
    /// <param name="aim">The weight the player aims for.</param>
    AutoplayWish Wish(int weight, int aim);

    /// <summary>Half the object's width across the road, world units.</summary>
    float HalfWidth { get; }
}
