using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Authoring grouping of one skin model: its hair and body mesh.</summary>
public sealed class SkinObject : Component
{
    public GameObject? hair;
    public SkinnedMeshRenderer? skinMesh;
}

/// <summary>Authoring grouping of skin models of one rank.</summary>
[Serializable]
public sealed class Rank
{
    public List<SkinObject> skins = new();
}
