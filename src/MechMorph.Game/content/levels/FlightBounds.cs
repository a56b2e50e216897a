using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// Invisible walls that carry the perimeter on up from its top, and a lid above them, so the helicopter can never
/// leave the level over a wall. They are one kinematic body on the ignore-raycast layer: the walking grid bakes
/// only static colliders, and neither shots nor the follow camera's sight line see them.
/// </summary>
internal static class FlightBounds
{
    /// <summary>Height of the lid; well above the helicopter's MaxHeight, where its pull down already holds it.</summary>
    public const float Ceiling = 45f;

    public static SceneObject Build(float halfSize)
    {
        var root = new SceneObject("FlightBounds") { Layer = Physics.IgnoreRaycastLayer };
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        float h = halfSize;
        float bottom = Arena.PerimeterHeight;
        float tall = Ceiling - bottom;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1 : -1;
            var pos = alongX ? new Vector3(0, bottom + tall / 2, sign * (h + 0.5f)) : new Vector3(sign * (h + 0.5f), bottom + tall / 2, 0);
            var size = alongX ? new Vector3(2 * h + 2, tall, 1) : new Vector3(1, tall, 2 * h + 2);
            Piece(root, $"FlightWall {side + 1}", pos, size);
        }
        Piece(root, "FlightLid", new Vector3(0, Ceiling + 0.5f, 0), new Vector3(2 * h + 2, 1, 2 * h + 2));
        return root;
    }

    private static void Piece(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, root) { Layer = Physics.IgnoreRaycastLayer };
        var c = o.AddComponent<BoxCollider>();
        c.Center = at;
        c.Size = size;
    }
}
