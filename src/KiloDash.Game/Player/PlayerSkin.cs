using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Drives the body's weight shape from the runner's weight and tells the animator how heavy her run looks.</summary>
public sealed class PlayerSkin : Behaviour
{
    public const float ShapeTweenSeconds = 1f;

    /// <summary>Authored: the body; blend shape 0 is the weight shape.</summary>
    public SkinnedMeshRenderer? skin;

    /// <summary>Authored: the runner's animation, which takes the run heaviness.</summary>
    public PlayerAnimation? animation;

    protected override void Start()
    {
        // Found on the runner when not authored.
        animation ??= GetComponentInChildren<PlayerAnimation>(true) ?? GetComponentInParent<PlayerAnimation>(true);
        // Eating every half second keeps two or three shape tweens going at once.
        while (jobs.Count < 3) jobs.Add(new ShapeJob());
    }

    /// <summary>
    /// Tweens blend shape 0 to the weight (clamped to 0..100) over 1 s with an elastic ease and sets
    /// the run heaviness at once. A running tween is not stopped: both write until the older ends.
    /// </summary>
    public void SetSkinBlendShape(float weight)
    {
        var body = skin ?? throw new InvalidOperationException($"PlayerSkin on '{GameObject.Name}' has no skin: author the body's skinned mesh.");
        float target = Math.Clamp(weight, 0f, 100f);
        float from = body.GetBlendShapeWeight(0);
        var job = FreeJob();
        job.Begin(body, target);
        Tweens.Float(from, target, ShapeTweenSeconds, job.Set)
            .SetEase(Ease.OutElastic)
            .OnKill(job.Killed)
            .SetRecyclable()
            .SetOwner(GameObject);
        animation?.SetRunningSpeed(RunningValue(target));
    }

    // One job per shape tween still running; a job is free again once its tween is killed, so
    // eating allocates nothing once there are as many jobs as tweens ever overlap.
    readonly List<ShapeJob> jobs = new(4);

    ShapeJob FreeJob()
    {
        for (int i = 0; i < jobs.Count; i++)
            if (!jobs[i].Busy) return jobs[i];
        var job = new ShapeJob();
        jobs.Add(job);
        return job;
    }

    /// <summary>What one shape tween writes to, with its callbacks bound once.</summary>
    sealed class ShapeJob
    {
        SkinnedMeshRenderer? body;
        float target;

        public ShapeJob()
        {
            Set = v => body?.SetBlendShapeWeight(0, v);
            Killed = OnKilled;
        }

        public bool Busy { get; private set; }
        public Action<float> Set { get; }
        public Action Killed { get; }

        public void Begin(SkinnedMeshRenderer skin, float end)
        {
            body = skin;
            target = end;
            Busy = true;
        }

        void OnKilled()
        {
            // A tween cut short (the runner switched off or destroyed) still leaves the shape it was heading for.
            if (body is { IsDestroyed: false } b) b.SetBlendShapeWeight(0, target);
            body = null;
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
