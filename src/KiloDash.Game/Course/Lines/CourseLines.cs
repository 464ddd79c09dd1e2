using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The take-off line of a mattress run: the runner speeds up, the jump guide shows, the camera
/// stops following and the mattress run starts. Stays armed. A mattress also looks for this
/// component on its own object to know it is the take-off mattress.
/// </summary>
public sealed class StartJumpLine : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        Log.Info("Jumppppppppppppppppppppp");
        player.StopForward();
        UIController.Instance?.SetJumpGuide(true);
        EventDispatcher.Push(EventID.StopFollow);
        EventDispatcher.Push(EventID.MattressJump);
    }
}

/// <summary>The end of the road: starts the level's end-of-level minigame. Stays armed.</summary>
public sealed class StopLine : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        EventDispatcher.Push(EventID.StartEndOfLevel);
    }
}

/// <summary>The dance line: the runner stops to dance and a store review is asked for. Fires once.</summary>
public sealed class SuccessLine : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        player.DoDancing();
        // Unconditional: this request skips the level-end review schedule.
        if (InAppReviewController.Instance is { } review) review.ReviewRequest();
        else Log.Warning("No store review controller in this scene: the review request is dropped.");
        GameObject.SetActive(false);
    }
}

/// <summary>Marks the end of a level's dead area; nothing looks for it.</summary>
public sealed class DeadLine : Behaviour
{
}

/// <summary>Marks the end of a glass run; nothing looks for it.</summary>
public sealed class GlassEnd : Behaviour
{
}
