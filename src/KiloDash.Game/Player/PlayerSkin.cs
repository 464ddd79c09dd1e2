using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Drives the body's weight shape from the runner's weight, which it watches, and tells the
/// animator how heavy her run looks. <see cref="ShownWeight"/> is the weight the body shows now,
/// for the rig and the poser to follow.
/// </summary>
public sealed class PlayerSkin : Behaviour
{
    public const float ShapeTweenSeconds = 1f;

    /// <summary>Shape tweens that overlap at most, made ready up front: a fast heavy-wall push starts one a kilogram.</summary>
    public const int MaxOverlappingShapes = 32;

    /// <summary>Authored: the body; blend shape 0 is the weight shape. Without it only <see cref="ShownWeight"/> moves.</summary>
    public SkinnedMeshRenderer? skin;

    /// <summary>Authored: the runner's animation, which takes the run heaviness.</summary>
    public PlayerAnimation? animation;

    /// <summary>The runner whose weight the body shows; found on her when not authored. A body without one is shaped by hand.</summary>
    public PlayerController? player;

    /// <summary>The weight the body shows now, 0..100: the shape tween's latest value.</summary>
    public float ShownWeight { get; private set; }

    Action<int>? weightWatcher;

    protected override void Start()
    {
        // Found on the runner when not authored.
        animation ??= GetComponentInChildren<PlayerAnimation>(true) ?? GetComponentInParent<PlayerAnimation>(true);
        player ??= GetComponentInParent<PlayerController>(true);
        // Eating every half second keeps two or three shape tweens going at once; a heavy wall's
        // count-down, one for every kilogram, up to MaxOverlappingShapes.
        while (jobs.Count < MaxOverlappingShapes) jobs.Add(new ShapeJob(this));
        if (player is not null)
        {
            weightWatcher = OnWeightChanged;
            player.Weight.Subscribe(weightWatcher);
        }
    }

    protected override void OnDestroy()
    {
        if (player is not null && weightWatcher is not null) player.Weight.Unsubscribe(weightWatcher);
        weightWatcher = null;
    }

    void OnWeightChanged(int weight) => SetSkinBlendShape(weight);

    /// <summary>
    /// Tweens the shown weight (and blend shape 0) to the weight (clamped to 0..100) over 1 s with
    /// an elastic ease and sets the run heaviness at once. A running tween is not stopped: both
    /// write until the older ends.
    /// </summary>
    public void SetSkinBlendShape(float weight)
    {
        float target = Math.Clamp(weight, 0f, 100f);
        var job = FreeJob();
        job.Begin(target);
        Tweens.Float(ShownWeight, target, ShapeTweenSeconds, job.Set)
            .SetEase(Ease.OutElastic)
            .OnKill(job.Killed)
            .SetRecyclable()
            .SetOwner(GameObject);
        animation?.SetRunningSpeed(RunningValue(target));
    }

    void Show(float weight)
    {
        ShownWeight = weight;
        if (skin is { IsDestroyed: false } body) body.SetBlendShapeWeight(0, weight);
    }

    // One job per shape tween still running; a job is free again once its tween is killed, so
    // eating allocates nothing once there are as many jobs as tweens ever overlap.
    readonly List<ShapeJob> jobs = new(MaxOverlappingShapes);

    ShapeJob FreeJob()
    {
        for (int i = 0; i < jobs.Count; i++)
            if (!jobs[i].Busy) return jobs[i];
        var job = new ShapeJob(this);
        jobs.Add(job);
        return job;
    }

    /// <summary>What one shape tween aims for, with its callbacks bound once.</summary>
    sealed class ShapeJob
    {
        readonly PlayerSkin owner;
        float target;

        public ShapeJob(PlayerSkin owner)
        {
            this.owner = owner;
            Set = v => { if (Busy) owner.Show(v); };
            Killed = OnKilled;
        }

        public bool Busy { get; private set; }
        public Action<float> Set { get; }
        public Action Killed { get; }

        public void Begin(float end)
        {
            target = end;
            Busy = true;
        }

        void OnKilled()
        {
            // A tween cut short (the runner switched off or destroyed) still leaves the shape it was heading for.
            owner.Show(target);
            Busy = false;
        }
    }

    /// <summary>Run heaviness for a weight: weight / 100, or 0 below 25.</summary>
    public static float RunningValue(float weight)
    {
        float v = Math.Clamp(weight, 0f, 100f) / 100f;
        return v < 0.25f ? 0f : v;
    }
}
