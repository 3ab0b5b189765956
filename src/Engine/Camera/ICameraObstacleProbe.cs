using System.Numerics;

namespace Engine;

/// <summary>
/// What keeps a <see cref="CameraRig"/>'s camera out of walls: a sphere moved from the pivot toward
/// the wanted camera position. The physics module gives the world's one; tests give a fake.
/// </summary>
public interface ICameraObstacleProbe
{
    /// <summary>
    /// Moves a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> for at most <paramref name="maxDistance"/> and answers whether it
    /// touched a solid (non-trigger) collider on one of the <paramref name="layerMask"/> layers.
    /// </summary>
    /// <param name="origin">Start of the sphere's centre.</param>
    /// <param name="radius">Sphere radius.</param>
    /// <param name="direction">Unit direction of travel.</param>
    /// <param name="maxDistance">How far the centre travels.</param>
    /// <param name="layerMask">Layers that block.</param>
    /// <param name="distance">How far the centre travelled before the first touch; 0 when there is none.</param>
    /// <returns>Whether something was touched.</returns>
    bool TryFirstHit(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance);
}
