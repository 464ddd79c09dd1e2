/*
 * Builds the runner's look first, then adds physics, input, movement and control to the same root
 * object. The order matters: the body and input exist before the components that take them, and
 * the glass and second-floor components come after the controller they refer to.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>What <see cref="PlayerTemplate.Build"/> made.</summary>
public sealed record PlayerParts(PlayerController Player, PlayerMovement Movement, InputHandler Input, RunnerParts Runner);

/// <summary>The playable runner: her look plus the kinematic body, input, movement and controller.</summary>
public static class PlayerTemplate
{
    public static PlayerParts Build(PlayerInfo start, int roadLayer, float walkingSpeed, float runSpeed, RunnerLook? look = null)
    {
        var runner = RunnerTemplate.Build(null, "Player", look);
        var root = runner.Root;
        var body = root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // The capsule reaches 0.9 either way from its centre, so it spans 0 to 1.8 above the root.
        root.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, 0.9f, 0f); c.Height = 1.8f; c.Radius = 0.3f; });
        var input = root.AddComponent<InputHandler>();
        var movement = root.AddComponent<PlayerMovement>(m =>
        {
            m.inputHandler = input;
            m.rotateBody = runner.Rig.Transform;
            // The parameter is a layer index, turned here into a one-bit mask: layer 3 becomes 8.
            m.roadLayer = 1 << roadLayer;
            m.walkingSpeed = walkingSpeed;
            m.runSpeed = runSpeed;
        });
        var player = root.AddComponent<PlayerController>(p =>
        {
            p.animation = runner.Animation;
            p.skin = runner.Skin;
            p.movement = movement;
            p.trail = runner.Trail;
            p.rigidbody = body;
            // The starting values are copied into a new PlayerInfo, so the controller gets an
            // instance of its own rather than the caller's.
            p.info = new PlayerInfo { weight = start.weight, energy = start.energy, beauty = start.beauty };
        });
        root.AddComponent<PlayerWalkingOnGlass>(w => w.playerController = player);
        root.AddComponent<PlayerJump>();
        root.AddComponent<PlayerJumpTo2ndFloor>(j => j.playerController = player);
        root.AddComponent<PickupFeedback>();
        BlobShadow.UnderRunner(root.Transform);
        return new PlayerParts(player, movement, input, runner);
    }
}
