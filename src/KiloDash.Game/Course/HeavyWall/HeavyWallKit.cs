/*
 * Turns level placements into heavy wall objects, either one wall or a row of three under a
 * WallGroup. Both templates end in Wall, which puts together the trigger box, the drawn block with
 * its texts, the hidden burst and a HeavyWall component wired to them. The push is HeavyWall's
 * work: it reacts to the trigger, counts the text down and swaps the block for the burst. In a
 * row, WallGroup hands out the numbers when it starts.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// Heavy walls: iron blocks with their number in large type, pushed by the runner, alone or
/// three abreast across the road (a wall group gives the three their numbers).
/// </summary>
public static class HeavyWallKit
{
    /// <summary>
    /// WIDTH has to stay under ROW_SPACING or the blocks of a row overlap; 2.7 - 2.55 leaves 0.15
    /// between them.
    /// </summary>
    public const float WIDTH = 2.55f, HEIGHT = 2.1f, DEPTH = 1f;

    /// <summary>Across the road, the three walls of a row stand this far apart.</summary>
    public const float ROW_SPACING = 2.7f;

    public static readonly CourseKit Kit = new("heavyWall", "Heavy walls: the runner always pushes one, losing its number in weight (never below 0) as she carries it on.",
    [
        new("wall.heavy", "One heavy wall a lane wide, its number on its face.",
        [
            LevelField.Integer("weight", 0, 100, 10, "The wall's number: the weight the push takes off the runner."),
        ], (parent, p) => BuildOne(parent, p.Int("weight"))) { Width = WIDTH },
        new("wall.heavyRow", "Three heavy walls across the whole road, 2.7 units apart, each with its own number: the runner must push one.",
        [
            LevelField.Integer("left", 0, 100, 10, "Number of the left wall."),
            LevelField.Integer("middle", 0, 100, 30, "Number of the middle wall."),
            LevelField.Integer("right", 0, 100, 50, "Number of the right wall."),
        ], BuildRow) { Width = CourseLayout.ROAD_WIDTH },
    ]);

    static GameObject BuildRow(Transform parent, Placement p)
    {
        var root = new GameObject("WallGroup", parent);
        var group = root.AddComponent<WallGroup>();
        // These must match the field names of the row template, since the numbers are looked up by
        // them. Their order is also the list order, which settles ties in HeavyWall.Wish: for a
        // runner of 50 aiming at 30, walls of 10 and 30 both miss by 10, and the earlier one is
        // chosen.
        string[] lanes = ["left", "middle", "right"];
        for (int i = 0; i < lanes.Length; i++)
        {
            // The 10 does not last: WallGroup.Start replaces it through SetWeight, which also
            // rewrites the text, so the order in which wall and group start does not matter. The
            // wall must be a direct child of the root, because HeavyWall.Start looks for the group
            // on its parent only.
            var wall = Wall(root.Transform, 10);
            wall.Transform.LocalPosition = new Vector3((i - 1) * ROW_SPACING, 0f, 0f);
            group.walls.Add(new WallGroup.WallElement { wall = wall, initialWeight = p.Int(lanes[i]) });
        }
        return root;
    }

    static GameObject BuildOne(Transform parent, int weight) => Wall(parent, weight).GameObject;

    static HeavyWall Wall(Transform? parent, int weight)
    {
        var go = new GameObject("HeavyWall", parent);
        // A little narrower than the block, so a runner between two walls of a row touches one.
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, HEIGHT / 2f, 0f); c.Size = new Vector3(WIDTH - 0.15f, HEIGHT, DEPTH); });

        var graphics = new GameObject("Graphics", go.Transform);
        Paint(graphics, "heavywall.block", Block);
        // Under the block, so it goes when the block bursts.
        BlobShadow.Add(graphics.Transform, WIDTH + 0.4f, DEPTH + 0.9f);
        // Both texts hang under Graphics, so they vanish with the block. They sit 0.03 in front of
        // the -z face, the side she comes from.
        var label = new GameObject("Number", graphics.Transform);
        label.Transform.LocalPosition = new Vector3(0f, HEIGHT * 0.47f, -DEPTH / 2f - 0.03f);
        var text = label.AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = 1.25f;
            t.Billboard = false;
            t.Color = C("#FFFFFF");
            t.OutlineColor = C("#1D2430");
        });
        var unit = new GameObject("Kg", graphics.Transform);
        unit.Transform.LocalPosition = new Vector3(0f, 0.3f, -DEPTH / 2f - 0.03f);
        unit.AddComponent<TextMesh>(t => { t.Text = "KG"; t.CharacterSize = 0.32f; t.Billboard = false; t.Color = C("#FFD166"); });

        // Beside Graphics rather than under it, because the burst has to show once Graphics is
        // hidden.
        var effect = new GameObject("Burst", go.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, HEIGHT / 2f, 0f);
        // Off until HeavyWall.DestroyThisWall turns it on; Sparks, as its child, shows with it.
        effect.SetActive(false);
        effect.AddComponent<ParticleSystem>(e =>
        {
            e.SetSphereBurst(70, 0.8f, new FloatRange(3f, 7.5f), new FloatRange(0.7f, 1.3f));
            e.Gravity = 1.1f;
            e.StartColor = C("#6C7A90");
            e.EndColor = C("#A9B4C4").WithAlpha(0f);
            e.StartSize = 0.34f;
            e.EndSize = 0.12f;
        });
        var flash = new GameObject("Sparks", effect.Transform);
        flash.AddComponent<ParticleSystem>(e =>
        {
            e.SetSphereBurst(40, 0.4f, new FloatRange(2f, 5f), new FloatRange(0.3f, 0.7f));
            e.StartColor = C("#FFE08A");
            e.EndColor = C("#FF9F43").WithAlpha(0f);
            e.StartSize = 0.16f;
            e.EndSize = 0.04f;
        });

        return go.AddComponent<HeavyWall>(w =>
        {
            w.weight = weight;
            w.heavyText = text;
            w.wallGraphics = graphics;
            w.breakingEffect = effect;
            // Half the drawn block, 1.275, not half the 2.4 wide trigger.
            w.HalfWidth = WIDTH / 2f;
        });
    }

    // A dark iron block with lighter bands, corner plates and a lifting handle on top.
    static Mesh Block(string name)
    {
        var iron = C("#4F5B6E");
        var band = C("#7D8AA0");
        var plate = C("#384252");
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.RoundedBox(new(WIDTH, HEIGHT, DEPTH), 0.14f), new(0, HEIGHT / 2f, 0), color: iron),
            MeshPart.At(Meshes.Box(WIDTH + 0.04f, 0.14f, DEPTH + 0.04f), new(0, 0.2f, 0), color: band),
            MeshPart.At(Meshes.Box(WIDTH + 0.04f, 0.14f, DEPTH + 0.04f), new(0, HEIGHT - 0.2f, 0), color: band),
            MeshPart.At(Meshes.Torus(0.34f, 0.08f, 20, 8), new(0, HEIGHT + 0.02f, 0), Rx(90) * Ry(0), color: plate),
        };
        // Corner plates go on the -z face only, at x = -1.055 and 1.055, level with the two bands.
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { 0.2f, HEIGHT - 0.2f })
                parts.Add(MeshPart.At(Meshes.Cylinder(0.07f, 0.06f, 10), new(x * (WIDTH / 2f - 0.22f), y, -DEPTH / 2f - 0.03f), Rx(90), color: plate));
        return Meshes.Merge(name, parts.ToArray());
    }
}
