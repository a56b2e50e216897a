using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Effects;

/// <summary>The launch step the three launchers share: count the missiles in flight, then pick what a tap points at.</summary>
internal static class TapLaunch
{
    /// <summary>Fills the launcher's list with the objects carrying the tag and returns their number, without allocating.</summary>
    public static int CountMissiles(World world, string tag, List<SceneObject> missiles) => world.CollectWithTag(tag, missiles);

    /// <summary>
    /// True when the primary pointer went down this frame over the world (not over an on-screen control or an ad),
    /// the ray from the main camera through it hit something, and fewer than <paramref name="limit"/> missiles fly.
    /// </summary>
    public static bool Pick(World world, ref Camera? mainCamera, int missileCount, int limit, out RaycastHit hit)
    {
        hit = default;
        var input = world.Input;
        if (!input.PointerPressedThisFrame) return false;
        // A tap on any control of the screen (a button, the stick, an ad) is that control's, never a launch.
        var ui = world.GetSystem<UiSystem>();
        if (ui.PointerCaptured || ui.HitTest(input.PointerPosition) is not null) return false;
        if (mainCamera is not { IsAlive: true }) mainCamera = Camera.Main;
        if (mainCamera is null) return false;
        var (origin, direction) = mainCamera.ScreenPointToRay(input.PointerPosition, input.ScreenSize);
        return Physics.Raycast(origin, direction, out hit) && missileCount <= limit - 1;
    }
}
