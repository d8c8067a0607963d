using System.Numerics;

namespace Hotzone.Engine.Navigation;

/// <summary>A world-space triangle of static geometry given to the navigation bake.</summary>
public readonly record struct NavTriangle(Vector3 A, Vector3 B, Vector3 C, bool Walkable);

/// <summary>Supplies the static geometry that the navigation bake reads (the physics system's static colliders).</summary>
public interface INavGeometryProvider
{
    void CollectStaticGeometry(List<NavTriangle> into);
}
