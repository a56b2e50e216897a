using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;
using MechMorph.Kits.Cameras;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Mouse look and crosshair aim on a desktop, on the gameplay camera beside its follow camera. While the level is in
/// play it lets the cursor be held: a click on the open view holds it (and still acts where it landed), Tab frees it and
/// holds it again, and pausing, a panel, the level's end, a fly-over, an ad or leaving the window free it. While held
/// the mouse turns the camera round the form, the crosshair shows, and the guns aim where it points
/// (<see cref="TryAim"/>). Without the mouse held (keys, touch, gamepad, the built-in player) nothing changes: the
/// shooters keep their own aim. The gamepad's right stick turns the camera on foot and in the car.
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>Degrees the camera turns per unit of "Mouse X"/"Mouse Y" (ten pixels) at the usual sensitivity.</summary>
    public const float DegreesPerUnit = 1.5f;
    /// <summary>Degrees a second at full right stick: across, and up or down.</summary>
    public const float PadYawSpeed = 150f, PadPitchSpeed = 80f;

    public FollowCamera? Follow;
    public Camera? View;
    /// <summary>The HUD's crosshair, shown while the mouse is held.</summary>
    public SceneObject? Crosshair;

    private static MouseLook? _current;
    static MouseLook() => RunStatics.Register(() => _current = null);

    private CursorLock _cursor = null!;
    private KeyCode _freeKey;
    private float _sensitivity = 1f;
    private bool _invertY;
    private bool _botPlays;
    private bool _hasAim;
    private Vector3 _aimPoint;

    /// <summary>Where the crosshair points, refreshed after the camera moved each frame while the mouse is held.</summary>
    public Vector3 AimPoint => _aimPoint;

    /// <summary>What the crosshair's ray met last (null: nothing within range).</summary>
    public SceneObject? AimObject { get; private set; }

    /// <summary>True while the mouse is held in play: the camera follows it and the guns aim at the crosshair.</summary>
    public bool InUse => _cursor.IsHeld;

    /// <summary>The crosshair's aim point while the mouse is held; false (keep the own aim) otherwise.</summary>
    public static bool TryAim(out Vector3 point)
    {
        if (_current is { IsAlive: true, IsActiveAndEnabled: true } m && m._hasAim && m._cursor.IsHeld)
        {
            point = m._aimPoint;
            return true;
        }
        point = default;
        return false;
    }

    protected override void OnCreate()
    {
        _current = this;
        _cursor = SceneObject.World.GetSystem<CursorLock>();
        _cursor.AimViewport = CrosshairAim.Viewport;
        _cursor.Changed += OnCursor;
        // The binding in force when the level began (the controls page sits in the menus).
        _freeKey = ControlTable.Key(ControlAction.MouseFree);
    }

    protected override void OnStart() =>
        // The built-in player never uses the mouse; its camera stays the follow camera's alone.
        _botPlays = SceneObject.World.FindObjectOfType<Autoplay.AutoplayBot>(includeInactive: true) is not null;

    protected override void OnDisabled()
    {
        _cursor.Wanted = false;
        _hasAim = false;
        Crosshair?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        _cursor.Changed -= OnCursor;
        if (_current == this) _current = null;
    }

    private void OnCursor(bool held)
    {
        if (!held) _hasAim = false;
        else
        {
            // The settings as they stand when the mouse is taken up.
            var prefs = SceneObject.World.Prefs;
            _sensitivity = MouseSettings.Sensitivity(prefs);
            _invertY = MouseSettings.InvertY(prefs);
        }
        if (Crosshair is { IsAlive: true } c && c.ActiveSelf != held) c.SetActive(held);
    }

    /// <summary>
    /// Whether the level is in play for the mouse: the player's own (no built-in player), the countdown running,
    /// no fly-over, no pause or time-out panel, not ended; a transformation is still play.
    /// </summary>
    public bool InPlay()
    {
        if (_botPlays) return false;
        if (GameplayHandler.instance is not { IsAlive: true } h || h.CinematicPlaying) return false;
        if (UIManager.instance is not { IsAlive: true } ui || ui.LevelEnded) return false;
        if (ui.PauseMenuPanel is { ActiveSelf: true } || ui.WatchVideoPannel is { ActiveSelf: true }) return false;
        // The in-play controls stand aside while a transformation plays; the mouse stays held through it.
        if (ui.PlayerExtraUI is { ActiveSelf: false } && !GameplayHandler.IsTransforming) return false;
        return Time.TimeScale >= 0.5f;
    }

    protected override void OnUpdate()
    {
        bool play = InPlay();
        _cursor.Wanted = play;
        if (!play) return;
        if (Input.GetKeyDown(_freeKey))
        {
            if (_cursor.IsHeld) _cursor.Free();
            else _cursor.Hold();
        }
        if (Follow is null) return;
        if (_cursor.IsHeld)
        {
            float scale = DegreesPerUnit * _sensitivity;
            float up = Input.GetAxis("Mouse Y") * scale;
            Follow.Look(Input.GetAxis("Mouse X") * scale, _invertY ? -up : up);
        }
        // The right stick, where the form leaves it free (the bindings say where).
        float dt = Time.DeltaTime;
        float padUp = Input.GetAxis(ControlTable.LookY) * PadPitchSpeed * dt;
        Follow.Look(Input.GetAxis(ControlTable.LookX) * PadYawSpeed * dt, _invertY ? -padUp : padUp);
    }

    // After the follow camera has placed the camera for this frame: the crosshair's ray as the player sees it.
    protected override void OnLateUpdate()
    {
        if (!_cursor.IsHeld || View is null)
        {
            _hasAim = false;
            return;
        }
        var screen = SceneObject.World.Input.ScreenSize;
        var (origin, direction) = View.ScreenPointToRay(_cursor.AimPixel(screen), screen);
        CrosshairAim.Pick(origin, direction, out _aimPoint, out var hit);
        AimObject = hit;
        _hasAim = true;
    }
}
