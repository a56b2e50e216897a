using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// A built-in player for --autoplay. It goes through the menus by pressing their buttons, closes the ads that come
/// up, and plays a level through the same input the keyboard and the on-screen controls give: it walks the
/// navigation grid towards the nearest enemy, stops at a safe distance, turns to face it and fires volleys (V) and
/// missiles (T) while it has a clear line. After a win it goes on to the next level, up to <see cref="LastLevel"/>;
/// after a loss it retries.
/// </summary>
public sealed partial class AutoplayBot : Component, IInputProvider
{
    /// <summary>The level it picks on level selection.</summary>
    public int StartLevel = 1;
    /// <summary>After winning this level it stays on the complete panel: the level file's last.</summary>
    public int LastLevel = CampaignLastLevel();

    /// <summary>Seconds it looks at an end panel before pressing on.</summary>
    public const float PanelPause = 3f;
    public const float RobotStandOff = 15f;
    public const float CarStandOff = 16f;
    private const float FaceTolerance = 3f;

    private readonly List<Vector3> _path = new(64);
    private string _scene = "";
    private float _sceneClock;
    private float _pressClock;
    private float _repath;
    private float _volleyClock;
    private float _missileClock;
    private float _stuckClock;
    private float _sidestepClock;
    private Vector3 _sidestep;
    private Vector3 _stuckFrom;
    private Component? _target;
    private float _retarget;
    private float _h, _v;
    private long _vFrame = -1, _tFrame = -1;
    private bool _videoAsked;
    private bool _reported;
    private float _panelClock;
    private GameplayHandler? _handler;
    private Component? _fought;
    private Transform? _view;
    private float _fightClock;


    /// <summary>Starts a bot that lives across scene loads.</summary>
    public static AutoplayBot Attach(World world, int startLevel = 1)
    {
        var o = new SceneObject("AutoplayBot");
        var bot = o.AddComponent<AutoplayBot>();
        bot.StartLevel = Math.Max(1, startLevel);
        o.KeepAcrossLoads();
        return bot;
    }

    protected override void OnCreate()
    {
        SceneObject.World.Input.AddProvider(this);
        Log.Info("Autoplay: a built-in player drives the game.");
    }

    protected override void OnDestroyed() => SceneObject.World.Input.RemoveProvider(this);

    // ---- input it gives -------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => GetKeyDown(key) || (!ViaGamepad && HeliKeyHeld(key));

    // The volley and missile keys are the current bindings' (read when a scene starts); with a gamepad the bot
    // gives nothing here and plays through the pad instead (AutoplayBot.Gamepad.cs).
    public bool GetKeyDown(KeyCode key) =>
        !ViaGamepad && key != KeyCode.None &&
        (key == _volleyKey ? _vFrame == Time.FrameCount : key == _missileKey ? _tFrame == Time.FrameCount : FormKeyDown(key) || HeliKeyDown(key));

    public float GetAxis(string name) => ViaGamepad ? 0f : name switch
    {
        "Horizontal" => _h,
        "Vertical" => _v,
        _ => HeliAxis(name),
    };

    // A press is seen for the whole of the next frame, whichever order components update in.
    private void Press(ControlAction action)
    {
        if (action == ControlAction.GunVolley) _vFrame = Time.FrameCount + 1;
        else if (action == ControlAction.Missiles) _tFrame = Time.FrameCount + 1;
    }

    // ---- the loop ---------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        string scene = Scenes.ActiveName;
        // A level replayed or the next one loads the same scene name again: a new controller marks the change.
        var handler = GameplayHandler.instance;
        if (scene != _scene || (scene == "Gameplay" && handler != _handler))
        {
            _scene = scene;
            _handler = handler;
            _sceneClock = 0f;
            _pressClock = 0f;
            _target = null;
            _videoAsked = false;
            _reported = false;
            _panelClock = 0f;
            _path.Clear();
            ResetForms();
            ReadBindings();
            if (scene == "Gameplay") PrepareLevelRandom(handler);
        }
        _sceneClock += dt;
        _pressClock += dt;
        _h = _v = 0f;
        ReleaseHeliInput();

        if (HandleAd()) return;

        switch (scene)
        {
            case "MainMenu":
                PressAfter(1f, "PlayButton");
                break;
            case "CharacterSelection":
                PressAfter(1f, "SelectButton");
                break;
            case "LevelSelection":
                if (!PressAfter(1f, $"Level{StartLevel}", quiet: true)) PressAfter(1.5f, "Level1");
                break;
            case "Gameplay":
                Play(dt);
                break;
        }
    }

    /// <summary>Closes an interstitial as soon as it may be closed and a rewarded video once it has run out.</summary>
    private bool HandleAd()
    {
        var system = SceneObject.World.TryGetSystem<AdNetworkSystem>();
        var overlay = system?.ExistingOverlay;
        if (overlay?.Current is not { } ad) return false;
        Activity = "closing an ad";
        float wait = ad.Rewarded ? system!.Settings.RewardedLength + 0.2f : 0.3f;
        if (overlay.Elapsed >= wait) overlay.CloseFullScreen();
        return true;
    }

    /// <summary>Presses the named active button once the scene has stood for a while (and then every 2 s).</summary>
    private bool PressAfter(float seconds, string buttonName, bool quiet = false)
    {
        if (_sceneClock < seconds || _pressClock < 0.5f) return false;
        var obj = SceneObject.World.FindByName(buttonName, includeInactive: false);
        var button = obj?.GetComponent<Button>();
        if (button is null || !button.Interactable)
        {
            if (!quiet && _sceneClock > seconds + 5f && _pressClock > 5f)
            {
                Log.Warning($"Autoplay: no button '{buttonName}' to press on {_scene}.");
                _pressClock = 0f;
            }
            return false;
        }
        Activity = "pressing " + buttonName;
        _pressClock = -1.5f;
        button.OnClick.Invoke();
        return true;
    }

    private void Play(float dt)
    {
        var ui = UIManager.instance;
        var handler = GameplayHandler.instance;
        if (ui is null || !ui.IsAlive || handler is null || !handler.IsAlive) return;

        int level = App.GameManager.instance?.levelSelected ?? 1;
        if (ui.LevelEnded && !_reported)
        {
            _reported = true;
            bool won = ui.LevelCompletePanel is { ActiveInHierarchy: true };
            float left = ui.TimerObject?.GetComponent<TimerScript>()?.timeLeft ?? 0f;
            Log.Info($"Autoplay: level {level} {(won ? "won" : "lost")} with {left:0} s left and health {handler.currentHealth}.");
            ReportLevelEnd(level, won);
        }
        // It looks at an end panel for a few seconds before it moves on.
        if (ui.LevelEnded) _panelClock += dt;
        if (ui.LevelCompletePanel is { ActiveInHierarchy: true })
        {
            Activity = "level complete";
            if (level < LastLevel && _panelClock > PanelPause) PressAfter(0f, "NextButton", quiet: true);
            return;
        }
        if (ui.LevelFailPanel is { ActiveInHierarchy: true })
        {
            Activity = "level failed";
            if (_panelClock > PanelPause) PressAfter(0f, "FailRestartButton");
            return;
        }
        if (ui.WatchVideoPannel is { ActiveInHierarchy: true })
        {
            Activity = "time out";
            if (!_videoAsked && PressAfter(0f, "WatchVideoButton")) _videoAsked = true;
            else if (_videoAsked && _pressClock > 4f) PressAfter(0f, "NoThanksButton");
            return;
        }
        if (ui.PauseMenuPanel is { ActiveInHierarchy: true })
        {
            PressAfter(0f, "ResumeButton");
            return;
        }

        if (WatchingCinematic(handler)) return;
        if (FlyHelicopter(handler, level, dt)) return;
        // The car and the tank, where they pay off; while one drives (or a transformation plays) the robot waits.
        if (PlayForms(handler, level, dt)) return;
        var body = handler.RobotPlayer;
        if (body is null || !body.ActiveInHierarchy) return;
        var weapons = handler.Robot?.GetComponent<BulletShooting>();
        var target = PickTarget(body.Transform.Position, dt);
        if (target is null)
        {
            Activity = "waiting";
            return;
        }
        Fight(body.Transform, weapons, target, dt);
    }

    private Component? PickTarget(Vector3 from, float dt)
    {
        _retarget -= dt;
        if (_target is not null && IsLive(_target) && _retarget > 0f) return _target;
        _retarget = 2f;
        Component? best = null;
        float bestD = float.MaxValue;
        foreach (var r in FindAll(_robots))
            Consider(r);
        foreach (var c in FindAll(_cars))
            Consider(c);
        foreach (var g in FindAll(_guards))
            Consider(g);
        foreach (var e in FindAll(_helicopters))
            Consider(e);
        if (best != _target) _path.Clear();
        _target = best;
        return best;

        void Consider(Component c)
        {
            if (!IsLive(c)) return;
            float d = Vector3.Distance(from, c.Transform.Position);
            // Stay on the enemy being fought unless another is much closer.
            if (c == _target) d -= 6f;
            if (d < bestD) { bestD = d; best = c; }
        }
    }

    private static bool IsLive(Component c) => c.IsActiveAndEnabled && c switch
    {
        Enemy_Robot r => r.SingleHit,
        Enemy_Car car => car.singleTime,
        _ => IsLivePatrolOrAirEnemy(c),
    };

    private void Fight(Transform me, BulletShooting? weapons, Component target, float dt)
    {
        if (target is Enemy_Helicopter heli) { FightHelicopter(me, weapons, heli, dt); return; }
        var muzzle = weapons?.BulletSpawnPosition?.Position ?? me.Position + Axes.Up * 1.25f;
        var aimPoint = target.Transform.Position + Axes.Up * 1.1f;
        float distance = Flat(aimPoint - me.Position).Length();
        bool clear = ClearShot(muzzle, aimPoint, target.SceneObject);
        bool missileClear = clear && weapons?.MissileSpawnPosition1 is { } m1 && weapons.MissileSpawnPosition2 is { } m2
            && ClearShot(m1.Position, aimPoint + Axes.Up * 0.8f, target.SceneObject)
            && ClearShot(m2.Position, aimPoint + Axes.Up * 0.8f, target.SceneObject);
        float standOff = target is Enemy_Car ? CarStandOff : RobotStandOff;

        var aim = Flat(aimPoint - muzzle);
        float aimError = aim.LengthSquared() > 1e-6f ? MathEx.Angle(Flat(me.Forward), aim) : 0f;

        // A fight that kills nothing for a while is blocked by something the sight lines missed: move elsewhere.
        if (target != _fought) { _fought = target; _fightClock = 0f; }
        if (_fightClock > 6f && _sidestepClock <= 0f)
        {
            var away = Flat(aimPoint - me.Position);
            var side = new Vector3(away.Z, 0, -away.X);
            _sidestep = LevelRandom.Next(2) == 0 ? side : -side;
            _sidestepClock = 1.5f;
            _fightClock = 0f;
        }
        if (_sidestepClock > 0f)
        {
            _sidestepClock -= dt;
            Activity = "repositioning";
            Steer(_sidestep, 1f);
            return;
        }
        // Hidden behind something within reach of a fight: find a spot with a line rather than walk into the cover.
        if (!clear && Flank(me, muzzle, target, aimPoint, standOff, distance, dt)) return;
        if (clear && distance <= standOff + 8f)
        {
            _fightClock += dt;
            SetActivity("fighting", target, distance, aimError);
            // Turn on the spot: the smallest stick that still turns the body.
            if (aimError > FaceTolerance * 0.5f) Steer(aim, 0.1f);
            _volleyClock -= dt;
            _missileClock -= dt;
            if (aimError <= FaceTolerance && _volleyClock <= 0f)
            {
                Press(ControlAction.GunVolley);
                _volleyClock = 0.3f;
            }
            if (missileClear && aimError <= FaceTolerance && _missileClock <= 0f && distance < 35f)
            {
                Press(ControlAction.Missiles);
                _missileClock = 1.4f;
            }
            // Too far yet: close in while shooting.
            if (distance > standOff && aimError <= FaceTolerance * 2f) Steer(aim, 1f);
            return;
        }

        SetActivity("approaching", target, distance);
        Approach(me.Position, target.Transform.Position, dt);
    }

    private void Approach(Vector3 from, Vector3 to, float dt)
    {
        if (_sidestepClock > 0f)
        {
            _sidestepClock -= dt;
            Steer(_sidestep, 1f);
            return;
        }
        _repath -= dt;
        if (_repath <= 0f || _path.Count == 0)
        {
            _repath = 0.5f;
            _path.Clear();
            var nav = SceneObject.World.GetSystem<NavigationSystem>();
            // A target standing in its own blocked cells (a car) has no complete path: the corners still lead to the
            // reachable ground nearest it.
            nav.FindPath(from, to, _path);
        }
        var next = to;
        foreach (var corner in _path)
        {
            if (Flat(corner - from).Length() > 1.2f) { next = corner; break; }
        }
        var dir = Flat(next - from);
        Steer(dir, 1f);

        // Caught on something: step aside for a moment.
        _stuckClock += dt;
        if (_stuckClock >= 1f)
        {
            if (Flat(from - _stuckFrom).Length() < 1.5f && dir.LengthSquared() > 0)
            {
                var d = Vector3.Normalize(dir);
                var side = new Vector3(d.Z, 0, -d.X) * (LevelRandom.Next(2) == 0 ? 1 : -1);
                _sidestep = side - d * 0.3f;
                _sidestepClock = 0.8f;
                _path.Clear();
            }
            _stuckClock = 0f;
            _stuckFrom = from;
        }
    }

    /// <summary>Sets the stick so that the controller moves along a world direction, against the camera's view.</summary>
    private void Steer(Vector3 worldDir, float magnitude)
    {
        worldDir = Flat(worldDir);
        if (worldDir.LengthSquared() < 1e-8f) return;
        worldDir = Vector3.Normalize(worldDir);
        if (_view is null || !_view.SceneObject.IsAlive || !_view.SceneObject.ActiveInHierarchy) _view = Camera.Main?.Transform;
        var view = _view;
        var f = view is null ? Vector3.UnitZ : Flat(view.Forward);
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        _v = Vector3.Dot(worldDir, f) * magnitude;
        _h = Vector3.Dot(worldDir, r) * magnitude;
    }

    /// <summary>
    /// Whether shots from a point reach the target: a bundle of five sight lines as wide as a bullet's spread near
    /// the muzzle, since a single line slips past corners that the bullets themselves would clip.
    /// </summary>
    private static bool ClearShot(Vector3 from, Vector3 to, SceneObject target)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        var dir = d / length;
        var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X) + new Vector3(1e-6f, 0, 0));
        int mask = Physics.DefaultRaycastLayers & ~(1 << PlayerManager.ProjectileLayer);
        for (int k = 0; k < 5; k++)
        {
            var o = SightOffset(k, side);
            if (!Physics.Raycast(from + o, dir, out var hit, length + 1f, mask)) continue;
            var hitObject = hit.Rigidbody?.SceneObject ?? hit.SceneObject;
            if (hitObject != target && !hitObject.Transform.IsChildOf(target.Transform)) return false;
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
