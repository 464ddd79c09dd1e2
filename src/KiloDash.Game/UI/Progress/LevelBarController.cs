using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The level bar of the persistent canvas: the current group's marker, one node per level of the
/// group, the next group's marker, and a fill up to the current level. Built once on the first
/// <see cref="Show"/>, moved on by <see cref="NextLevel"/>, rebuilt after it reaches a group's end.
/// </summary>
public sealed class LevelBarController : Behaviour
{
    /// <summary>Seconds between reaching a group's end marker and the bar of the next group.</summary>
    public const float REBUILD_DELAY = 0.8f;

    public LevelBarData? levelBarData;

    /// <summary>The fill strip and its filled image.</summary>
    public RectTransform? amountTran;
    public Image? amountImg;

    /// <summary>The node template (kept switched off).</summary>
    public GameObject? levelItemPrefab;

    /// <summary>Holds the nodes; laid over <see cref="amountTran"/>, so a point of the strip is a point here.</summary>
    public Transform? stateContainer;

    public float amountWidth;
    public float minXAmount;
    public bool isInitialzed;
    public StateLevelItem? currentState;
    public List<StateLevelItem> items = new();

    public bool IsInitialzed => isInitialzed;

    // The rebuild after a group's end, made with the bar: the win panel that moves it on makes no garbage.
    StepRoutine? rebuild;

    protected override void Awake() => rebuild = new StepRoutine(RebuildStep);

    object? RebuildStep(int step)
    {
        if (step == 0) return WaitForSeconds.Of(REBUILD_DELAY);
        Init();
        return StepRoutine.End;
    }

    void StopRebuild()
    {
        if (rebuild is not null) StopCoroutine(rebuild);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Init();
    }

    public void Hide()
    {
        // Tweens die with the object: finish them, so the bar shows where it had got to next time.
        for (int i = 0; i < items.Count; i++) items[i].Transform.DOKill(true);
        amountImg?.DOKill(true);
        GameObject.SetActive(false);
    }

    /// <summary>Builds the bar for the group of the current real level; does nothing while built.</summary>
    public void Init()
    {
        if (isInitialzed) return;
        if (amountImg is not null) amountImg.FillAmount = 0f;
        isInitialzed = true;
        // Nodes built before are used again (a win may rebuild the bar while the panel opens);
        // anything else under the container goes.
        usedNodes = 0;
        if (stateContainer is not null)
            for (int i = stateContainer.ChildCount - 1; i >= 0; i--)
            {
                var child = stateContainer.GetChild(i);
                if (child.GameObject.GetComponent<StateLevelItem>() is { } built && builtNodes.Contains(built)) child.GameObject.SetActive(false);
                else Destroy(child.GameObject);
            }
        if (amountTran is null || stateContainer is null || levelItemPrefab is null || levelBarData is null) return;
        var rect = amountTran.LocalRect;
        minXAmount = rect.X;
        amountWidth = rect.Width;

        items.Clear();
        currentState = null;
        int real = DBController.Instance?.REAL_LEVEL ?? GameController.currentLevel;
        var group = GroupOf(real);
        if (group is null) return;

        int n = group.levels.Count;
        var anchored = amountTran.AnchoredPosition;
        float x0 = anchored.X, y0 = anchored.Y;
        float left = x0 - amountWidth / 2f;

        var start = Node(new Vector2(left, y0));
        start.Init(-1, group.spriteOn, group.spriteOff, true);
        start.Unlock();
        items.Add(start);

        for (int k = 1; k <= n; k++)
        {
            int level = group.levels[k - 1];
            var node = Node(new Vector2(left + k * amountWidth / (n + 1), y0));
            node.Init(level, null, null, false);
            if (real < level) node.Lock();
            else
            {
                node.Unlock();
                if (real == level) currentState = node;
            }
            items.Add(node);
        }

        var end = Node(new Vector2(x0 + amountWidth / 2f, y0));
        var next = levelBarData.assets[group.nextDataIndex];
        end.Init(-1, next.spriteOn, next.spriteOff, true);
        end.Lock();

        if (currentState is not null)
        {
            currentState.Select(stateContainer.ChildCount - 1);
            UpdateLine(PositionOf(currentState));
        }
        items.Add(end);
    }

    /// <summary>The first group that lists <paramref name="level"/>, or null.</summary>
    LevelBarAsset? GroupOf(int level)
    {
        foreach (var asset in levelBarData!.assets)
            if (asset.levels.Contains(level)) return asset;
        return null;
    }

    /// <summary>A node from the template, at a point of the fill strip.</summary>
    StateLevelItem Node(Vector2 local)
    {
        StateLevelItem item;
        if (usedNodes < builtNodes.Count) item = builtNodes[usedNodes];
        else
        {
            var made = Instantiate(levelItemPrefab!, stateContainer);
            item = made.GetComponent<StateLevelItem>() ?? throw new InvalidOperationException($"The level bar's node template '{levelItemPrefab!.Name}' has no StateLevelItem.");
            builtNodes.Add(item);
        }
        usedNodes++;
        var go = item.GameObject;
        go.SetActive(true);
        var rt = RectTransform.Of(go);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.AnchoredPosition = local;
        return item;
    }

    readonly List<StateLevelItem> builtNodes = new();
    int usedNodes;

    /// <summary>Moves the selection one node to the right; at a group's end the bar rebuilds 0.8 s later.</summary>
    public void NextLevel()
    {
        if (items.Count == 0 || !isInitialzed || currentState is null) return;
        int i = items.IndexOf(currentState);
        if (i < 0 || i + 1 >= items.Count) return;
        currentState.Unlock();
        currentState = items[i + 1];
        currentState.Select(i + 1);
        UpdateLine(i + 1);
        if (i >= items.Count - 2)
        {
            isInitialzed = false;
            StopRebuild();
            RunCoroutine((rebuild ??= new StepRoutine(RebuildStep)).Restart());
        }
    }

    /// <summary>The fill up to a point on the screen, over 1 s.</summary>
    public void UpdateLine(Vector3 position) => FillTo(position, 1f);

    /// <summary>The fill up to node <paramref name="index"/>, over 0.5 s.</summary>
    public void UpdateLine(int index) => FillTo(PositionOf(items[index]), 0.5f);

    void FillTo(Vector3 position, float duration)
    {
        if (amountTran is null || amountImg is null || amountWidth <= 0f) return;
        var local = amountTran.ScreenToLocalPoint(new Vector2(position.X, position.Y));
        amountImg.DOKill();
        amountImg.DOFillAmount((local.X - minXAmount) / amountWidth, duration);
    }

    /// <summary>Where a node is: the centre of its rectangle on the screen.</summary>
    static Vector3 PositionOf(StateLevelItem item)
    {
        var c = RectTransform.Of(item.GameObject).ScreenRect.Center;
        return new Vector3(c.X, c.Y, 0f);
    }

    /// <summary>Whether the bar's current group lists <paramref name="level"/> (the levels between its markers).</summary>
    public bool HoldsLevel(int level)
    {
        for (int i = 0; i < items.Count; i++)
            if (!items[i].IsParent && items[i].Level == level) return true;
        return false;
    }

    /// <summary>Builds the bar again at once, for the current real level.</summary>
    public void Rebuild()
    {
        StopRebuild();
        isInitialzed = false;
        Init();
    }

    /// <summary>The fill share the bar shows now (for tests and checks).</summary>
    public float Fill => amountImg?.FillAmount ?? 0f;
}
