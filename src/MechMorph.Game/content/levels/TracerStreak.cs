using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Feedback;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// A shot's glowing streak: stretched along its flight (the stretch the shot covers in a few hundredths of a
/// second, its head at the shot) and never thinner than a few pixels on screen, so a bullet far across the yard
/// still reads as a line of fire.
/// </summary>
internal sealed class TracerStreak : Component
{
    /// <summary>The streak: a capsule child (diameter 1, height 2 along its local y) laid along the flight.</summary>
    public Transform? Streak;
    public float Width = 0.1f;
    public float MinLength = 0.6f;
    public float MaxLength = 3f;
    /// <summary>How much of the flight behind the shot the streak covers.</summary>
    public float SecondsOfFlight = 0.035f;
    /// <summary>The least width on screen, in pixels.</summary>
    public float MinPixels = 3f;

    private static readonly Quaternion AlongForward = MathEx.Euler(90, 0, 0);
    private Rigidbody? _body;

    protected override void OnCreate() => _body = SceneObject.GetComponent<Rigidbody>();

    protected override void OnLateUpdate()
    {
        if (Streak is null) return;
        var velocity = _body?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length();
        var dir = speed > 0.5f ? velocity / speed : Transform.Forward;
        var at = Transform.Position;
        float width = Width;
        if (SightLine.MainCamera() is { } camObj && camObj.GetComponent<Camera>() is { } cam)
        {
            float screenHeight = Math.Max(1f, SceneObject.World.Input.ScreenSize.Y);
            float metresPerPixel = 2f * Vector3.Distance(camObj.Transform.Position, at) * MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad * 0.5f) / screenHeight;
            width = MathF.Max(Width, MinPixels * metresPerPixel);
        }
        float length = MathF.Max(Math.Clamp(speed * SecondsOfFlight, MinLength, MaxLength), width * 4f);
        Streak.Rotation = MathEx.LookRotation(dir) * AlongForward;
        Streak.Position = at - dir * (length * 0.5f - width * 0.5f);
        Streak.LocalScale = new Vector3(width, length * 0.5f, width);
    }
}
