using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Which way the road goes after a road trigger.</summary>
public enum RoadDir
{
    None = 0,
    Down = 1,
    Up = 2,
}

/// <summary>At the top or bottom of a slope: hands the slope's way points to the mover; going down also turns the camera.</summary>
public sealed class RoadUpDownCollider : Behaviour
{
    public RoadDir dir;

    /// <summary>Authored: the way points handed to the mover.</summary>
    public List<Transform> path = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<IRoadUpDownMovement>() is not { } mover) return;
        mover.DoMovePath(path);
        if (dir == RoadDir.Down) GameHelper.Instance?.cameraFollow?.CallRoadDownCamera();
    }
}

/// <summary>Authoring aid: spaces the road pieces under this object evenly along local z.</summary>
public sealed class AutoSetRoadZPos : Behaviour
{
    /// <summary>Local z of the first child.</summary>
    public float zAxisOrigin = -12f;

    /// <summary>Local z step between consecutive children.</summary>
    public float distanceBetween2Roads = 6f;

    /// <summary>Developer command: child i goes to local z = origin + step × i, keeping its x and y.</summary>
    public void CM_ArrageRoad()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var p = child.LocalPosition;
            child.LocalPosition = p with { Z = zAxisOrigin + distanceBetween2Roads * i };
        }
    }
}
