using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>What <see cref="LevelBuilder.Build"/> laid out.</summary>
public sealed record BuiltLevel(GameObject Root, LevelData Data, IReadOnlyList<GameObject> Road, IReadOnlyList<GameObject> Placed, Transform? EndSpot);

/// <summary>Lays a loaded level's road from z = 0 (with a start pad behind) and places every entry on it with its values, each by its kit.</summary>
public static class LevelBuilder
{
    public static BuiltLevel Build(LevelData level, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = new GameObject(string.IsNullOrEmpty(level.Name) ? Path.GetFileNameWithoutExtension(level.FileName) : level.Name, parent);
        var roadRoot = new GameObject("Road", root.Transform);
        var courseRoot = new GameObject("Course", root.Transform);

        // Not one of the level's pieces: it only hides the road's end behind the start.
        var theme = ThemeCatalogue.Get(level.Theme);
        RoadPieces.StartPad(roadRoot.Transform, look: theme.Road);
        var road = new List<GameObject>(level.Road.Count);
        float z = 0f, y = 0f;
        for (int i = 0; i < level.Road.Count; i++)
        {
            var piece = level.Road[i];
            road.Add(RoadPieces.Build(roadRoot.Transform, i, piece, z, y, theme.Road));
            z += piece.Length;
            if (piece.Kind == RoadKind.Downhill) y -= piece.Drop;
        }

        var placed = new List<GameObject>(level.Entries.Count);
        Transform? endSpot = null;
        foreach (var entry in level.Entries)
        {
            if (!CourseCatalogue.TryGet(entry.Template, out var template))
                throw new LevelFormatException([LevelProblem.At(level.FileName, LevelProblem.EntryLabel(entry), "template", $"names no known template; use one of {string.Join(", ", CourseCatalogue.Names)}.")]);
            var go = template.Build(courseRoot.Transform, entry);
            go.Transform.Position = new Vector3(entry.X, level.SurfaceY(entry.Z), entry.Z);
            if (template.Role == CourseRole.EndSpot) endSpot = go.Transform;
            placed.Add(go);
        }
        SceneryBuilder.Build(root.Transform, level, theme);
        return new BuiltLevel(root, level, road, placed, endSpot);
    }
}
