using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A patrol route: the ordered child transforms of its object (first child first). The list follows the children:
/// a waypoint added or removed shows in the next read.
/// </summary>
public sealed class WaypointGroup : Component
{
    readonly List<Transform> waypoints = new();

    /// <summary>The waypoints in route order, indexed from 0.</summary>
    public IReadOnlyList<Transform> Waypoints
    {
        get
        {
            var children = Transform.Children;
            bool stale = children.Count != waypoints.Count;
            for (int i = 0; !stale && i < children.Count; i++) stale = children[i] != waypoints[i];
            if (stale)
            {
                waypoints.Clear();
                for (int i = 0; i < children.Count; i++) waypoints.Add(children[i]);
            }
            return waypoints;
        }
    }

    /// <summary>The waypoint at <paramref name="index"/>, or null outside the route.</summary>
    public Transform? At(int index)
    {
        var list = Waypoints;
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>The index of <paramref name="waypoint"/> in the route (first match), or -1.</summary>
    public int IndexOf(Transform? waypoint)
    {
        if (waypoint is null) return -1;
        var list = Waypoints;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == waypoint) return i;
        return -1;
    }
}
