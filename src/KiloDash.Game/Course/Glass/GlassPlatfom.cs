using System.Collections;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A pane of glass laid into the road. The runner crosses it at walking pace; above
/// <see cref="weightToStartBreaking"/> it cracks under her feet, above <see cref="weightToFall"/>
/// it shatters and, unless she is off it within 0.2 s, she drops through and the level is lost.
/// </summary>
public sealed class GlassPlatfom : Behaviour, IAutoplayHint, IAutoplayWeightLimit
{
    /// <summary>No crack during this long after she steps on.</summary>
    public const float FIRST_CRACK_DELAY = 0.3f;

    /// <summary>The two waits of the fall: break to floor off, floor off to the drop.</summary>
    public const float FALL_STEP_SECONDS = 0.2f;

    /// <summary>Authored: the crack decals, one picked at random for each crack.</summary>
    public List<GameObject> breakingGlassEffect = new();

    /// <summary>Authored: the shattered pane, copied when the glass breaks.</summary>
    public GameObject? brokenGlassEffect;

    /// <summary>Cracks appear above this weight.</summary>
    public int weightToStartBreaking = 50;

    /// <summary>The pane breaks above this weight.</summary>
    public int weightToFall = 80;

    /// <summary>Least seconds between two cracks.</summary>
    public float spawnBreakingFxInterval = 0.5f;

    /// <summary>Authored: where a revive after this glass puts her.</summary>
    public Transform? revivePoint;

    /// <summary>Authored: the pane's solid floor; switched off to let her fall.</summary>
    public BoxCollider? glassCollision;

    bool canBreakingEffect;
    readonly List<GameObject> breakingFxSpawned = new(MaxReadyCracks);

    // The waits before the next crack may come, kept as times rather than routines so that
    // stepping on and cracking allocate nothing: one asked for in a physics step starts at the
    // frame's time, as a routine's wait would.
    float pendingWait = -1f, allowAt = -1f;

    /// <summary>
    /// Cracks made ready up front, inactive: of each pattern as many as she can leave on the pane
    /// at walking pace (up to this many), since the draw may pick one pattern every time; only a
    /// pane with more cracks makes the rest as they come.
    /// </summary>
    public const int MaxReadyCracks = 32;

    readonly List<(GameObject crack, int pattern)> readyCracks = new(MaxReadyCracks);
    GameObject? readyBroken;

    /// <summary>The runner is inside the trigger volume.</summary>
    public bool isPlayerOnGlass;

    bool isBroken;
    MeshRenderer? paneRenderer;

    // The road this pane takes across, for the built-in player; set by the kit.
    internal float halfWidth, length;

    public bool IsBroken => isBroken;
    public bool CanBreakingEffect => canBreakingEffect;
    public IReadOnlyList<GameObject> BreakingFxSpawned => breakingFxSpawned;

    protected override void Awake() => paneRenderer = GetComponent<MeshRenderer>();

    protected override void Start()
    {
        // They wait as roots of the scene, where they go once made, so the scene's list of roots
        // has room for them before play.
        if (brokenGlassEffect is not null) readyBroken = Ready(brokenGlassEffect);
        if (breakingGlassEffect.Count == 0) return;
        float walk = Content.Scenes.LevelSceneBuilder.WALKING_SPEED * MathF.Max(spawnBreakingFxInterval, 0.01f);
        int count = Math.Min(MaxReadyCracks, (int)MathF.Ceiling(length / walk) + 2);
        readyCracks.EnsureCapacity(count * breakingGlassEffect.Count);
        for (int i = 0; i < count; i++)
            for (int pattern = 0; pattern < breakingGlassEffect.Count; pattern++)
                readyCracks.Add((Ready(breakingGlassEffect[pattern]), pattern));
    }

    GameObject Ready(GameObject template)
    {
        var copy = Instantiate(template, Transform);
        copy.Transform.SetParent(null, true);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>Puts a ready copy under <paramref name="at"/> as <paramref name="template"/> sits under its parent.</summary>
    static GameObject Place(GameObject ready, GameObject template, Transform at)
    {
        var t = ready.Transform;
        t.SetParent(at, false);
        t.LocalPosition = template.Transform.LocalPosition;
        t.LocalRotation = template.Transform.LocalRotation;
        t.LocalScale = template.Transform.LocalScale;
        return ready;
    }

    protected override void Update()
    {
        if (pendingWait >= 0f)
        {
            float at = Time.Elapsed + pendingWait;
            allowAt = allowAt < 0f ? at : MathF.Min(allowAt, at);
            pendingWait = -1f;
        }
        if (allowAt >= 0f && Time.Elapsed >= allowAt - 1e-5f)
        {
            allowAt = -1f;
            canBreakingEffect = true;
        }
    }

    /// <summary>The next crack may come <paramref name="time"/> seconds from this frame's time.</summary>
    void AllowBreakingAfter(float time) => pendingWait = pendingWait < 0f ? time : MathF.Min(pendingWait, time);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerWalkingOnGlass>() is not { } walker) return;
        if (GameHelper.Instance is { } registry) registry.revivePoint = revivePoint;
        isPlayerOnGlass = true;
        AllowBreakingAfter(FIRST_CRACK_DELAY);
        walker.OnPlayerSlowDown();
        EventDispatcher.Push(EventID.StopFollow);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerWalkingOnGlass>() is not { } walker) return;
        walker.OnPlayerSlowDown();
        CheckPlayerWeight(walker);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerWalkingOnGlass>() is not { } walker) return;
        walker.OnPlayerPass();
        isPlayerOnGlass = false;
        EventDispatcher.Push(EventID.StartFollow);
    }

    /// <summary>Breaks the pane under a runner over the fall weight; cracks it under one over the cracking weight.</summary>
    public void CheckPlayerWeight(PlayerWalkingOnGlass player)
    {
        int w = player.PlayerController.Weight.Value;
        if (w > weightToFall && !isBroken)
        {
            isBroken = true;
            DoBreakTheGlass();
            StartCoroutine(DoPlayerDead(player));
            return;
        }
        // Reached on a broken pane too: a heavy runner still cracks what is left until she is off it.
        if (w > weightToStartBreaking) DoBreakingGlass(player.Transform);
    }

    /// <summary>The fall: 0.2 s to get off the pane, then the floor goes, then 0.2 s later she drops.</summary>
    public IEnumerator DoPlayerDead(PlayerWalkingOnGlass player)
    {
        yield return new WaitForSeconds(FALL_STEP_SECONDS);
        // Off the pane in time: she walks on over the broken glass.
        if (!isPlayerOnGlass) yield break;
        if (glassCollision is not null) glassCollision.Enabled = false;
        yield return new WaitForSeconds(FALL_STEP_SECONDS);
        player.OnPlayerFallAndDead();
    }

    /// <summary>Hides the cracks, leaves the shattered pane in its place and hides the intact glass.</summary>
    public void DoBreakTheGlass()
    {
        foreach (var crack in breakingFxSpawned) crack.SetActive(false);
        if (brokenGlassEffect is not null)
        {
            var broken = readyBroken is { IsDestroyed: false } ready ? Place(ready, brokenGlassEffect, Transform) : Instantiate(brokenGlassEffect, Transform);
            readyBroken = null;
            broken.Transform.SetParent(null, true);
            broken.Transform.Position = Transform.Position;
            broken.SetActive(true);
        }
        if (paneRenderer is not null) paneRenderer.Enabled = false;
    }

    /// <summary>One crack under <paramref name="breakingPosition"/>, if one may come now and she is moving.</summary>
    public void DoBreakingGlass(Transform breakingPosition)
    {
        if (!canBreakingEffect || GameHelper.Instance?.player?.movement is not { IsMoving: true }) return;
        if (breakingGlassEffect.Count == 0) return;
        canBreakingEffect = false;
        int r = Rng.Range(0, 1000);
        var crack = Crack(r % breakingGlassEffect.Count, breakingPosition);
        // Left where it was made while she walks on.
        crack.Transform.SetParent(null, true);
        crack.SetActive(true);
        breakingFxSpawned.Add(crack);
        AllowBreakingAfter(spawnBreakingFxInterval);
    }

    /// <summary>A copy of crack <paramref name="pattern"/> placed under <paramref name="at"/> as the template sits: a ready one when there is one left.</summary>
    GameObject Crack(int pattern, Transform at)
    {
        var template = breakingGlassEffect[pattern];
        for (int i = 0; i < readyCracks.Count; i++)
        {
            var (ready, readyPattern) = readyCracks[i];
            if (readyPattern != pattern || ready.IsDestroyed) continue;
            readyCracks.RemoveAt(i);
            return Place(ready, template, at);
        }
        return Instantiate(template, at);
    }

    /// <summary>After <paramref name="time"/> seconds the next crack may come (the platform itself keeps its waits as times).</summary>
    public IEnumerator AllowBreaking(float time)
    {
        yield return new WaitForSeconds(time);
        canBreakingEffect = true;
    }

    // ---- the built-in player ----

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Ignore;

    public int MaxWeight => weightToFall;

    public bool Intact => !isBroken;

    public AutoplaySpan Span
    {
        get
        {
            var p = Transform.Position;
            return new AutoplaySpan(p.X - halfWidth, p.X + halfWidth, p.Z, p.Z + length);
        }
    }
}
