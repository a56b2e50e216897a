using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Touch;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The in-level screen: health bars, the countdown, the objective button and pop-up, the in-play control overlay,
/// and the complete, fail, pause and time-out panels, all driven by <see cref="UIManager"/>.
/// </summary>
internal sealed class GameplayScreen
{
    public SceneObject Timer { get; private init; } = null!;
    public List<HealthBar> HealthBars { get; } = new();
    public UIManager Panels { get; private init; } = null!;
    /// <summary>The off-screen enemy arrows; the scene hands them the level's objects and the camera.</summary>
    public Game.Feedback.EnemyMarkers Markers { get; private init; } = null!;
    public Game.Feedback.HitFeedback HitFeedback { get; private init; } = null!;
    /// <summary>The mouse's crosshair (hidden until the mouse is held).</summary>
    public SceneObject Crosshair { get; private init; } = null!;

    private static UIManager Ui => UIManager.instance!;

    public static GameplayScreen Build(SceneObject cameraForUI, PlayerRig? rig = null)
    {
        var canvasObj = new SceneObject("GameplayCanvas");
        canvasObj.AddComponent<Canvas>().SortOrder = 10;
        var ui = canvasObj.AddComponent<UIManager>();
        ui.CameraForUI = cameraForUI;
        ui.Gdata = GameAssets.Current.GameData;

        var hud = new SceneObject("Hud", canvasObj);
        hud.AddComponent<RectTransform>().Stretch();

        // Health: a large bar top-left and a slim one above the controls; both always show the same value. The large
        // one starts right of the large banner's place (300 wide, top-left), which the level's end panels show.
        var bars = new List<HealthBar>();
        var frame = Hud.Element(hud, "HealthFrame", new(0, 1), new(316, -24), new(212, 54), new(0, 1));
        Hud.Box(frame, new Color(0, 0, 0, 0.45f), corner: 12f, raycast: false);
        Hud.Label(frame, "HealthLabel", "HP", new(0, 0.5f), new(32, 0), new(50, 40), 26, Hud.Frame);
        bars.Add(Bar(frame, "HealthBar", new(0, 0.5f), new(64, 0), new(134, 24), new(0, 0.5f), Color.FromHex(0x39D353)));
        bars.Add(Bar(hud, "HealthBarSlim", new(0.5f, 0), new(0, 14), new(420, 8), new(0.5f, 0), Color.FromHex(0x39D353)));

        // Countdown top-centre.
        var clockBack = Hud.Element(hud, "CountdownBack", new(0.5f, 1), new(0, -22), new(200, 64), new(0.5f, 1));
        Hud.Box(clockBack, new Color(0, 0, 0, 0.5f), corner: 16f, raycast: false);
        var timerText = Hud.Label(clockBack, "Countdown", "02:00", new(0.5f, 0.5f), Vector2.Zero, new(200, 64), 44);
        var timerScript = timerText.SceneObject.AddComponent<TimerScript>();
        timerScript.text = timerText;
        timerText.SceneObject.AddComponent<Game.Feedback.CountdownPulse>().Timer = timerScript;

        // What is left to destroy, always in view under the countdown, and a marker for each kill.
        // Up to three counters on one line, clear of the pause button on the right.
        var stripBack = Hud.Element(hud, "ObjectiveStripBack", new(0.5f, 1), new(0, -92), new(470, 34), new(0.5f, 1));
        Hud.Box(stripBack, new Color(0, 0, 0, 0.4f), corner: 12f, raycast: false);
        var stripText = Hud.Label(stripBack, "ObjectiveStrip", "", new(0.5f, 0.5f), Vector2.Zero, new(450, 30), 21, Color.FromHex(0xE8ECF0));
        stripText.RaycastTarget = false;
        stripText.ShrinkToFit = true;
        var pop = Hud.Label(hud, "KillPop", "", new(0.5f, 0.5f), new(0, 150), new(600, 60), 40, Hud.Frame);
        pop.RaycastTarget = false;
        pop.Color = new Color(pop.Color.R, pop.Color.G, pop.Color.B, 0f);
        var killPop = pop.SceneObject.AddComponent<Game.Feedback.KillPop>();
        killPop.Label = pop;
        var strip = stripText.SceneObject.AddComponent<Game.Feedback.ObjectiveStrip>();
        strip.Label = stripText;
        strip.Pop = killPop;

        // The in-play controls, with the objective button; the objective pop-up stands outside them.
        var overlay = Controls(hud, rig);
        ui.PlayerExtraUI = overlay;
        var objButton = Hud.Button(overlay, "ObjectiveButton", "OBJECTIVE", new(1, 1), new(-134, -104), new(220, 56), Hud.ButtonGrey, () => Ui.ObjectiveButtonFunction(), 26);
        var (objImage, objText) = PopUp(hud);
        // The level opens with its objective on screen; OK folds it into the button, and so does a few seconds of
        // play, so a player on the keyboard is not left with a card over the arena.
        objButton.SceneObject.SetActive(false);
        objImage.AddComponent<ObjectiveFold>();
        ui.ObjectiveButton = objButton.SceneObject;
        ui.ObjectiveImage = objImage;
        ui.ObjectiveText = objText;

        // Panels, hidden until the level asks for them.
        ui.LevelCompletePanel = CompletePanel(canvasObj, out var campaignWon);
        ui.CampaignWon = campaignWon;
        ui.LevelFailPanel = FailPanel(canvasObj);
        ui.PauseMenuPanel = PausePanel(canvasObj);
        ui.WatchVideoPannel = TimeOutPanel(canvasObj);
        ui.TimerObject = timerText.SceneObject;

        // Edge glows and arrows sit under the panels, so a panel covers them.
        var feel = new SceneObject("HudFeedback", hud);
        feel.AddComponent<RectTransform>().Stretch();
        var hit = feel.AddComponent<Game.Feedback.HitFeedback>();
        hit.Build(feel);
        hit.ShakeTarget = frame.GetComponent<RectTransform>();
        var markers = feel.AddComponent<Game.Feedback.EnemyMarkers>();
        markers.Build(feel);
        markers.Canvas = canvasObj.GetComponent<Canvas>();

        var crosshair = BuildCrosshair(hud);

        var screen = new GameplayScreen { Timer = timerText.SceneObject, Panels = ui, Markers = markers, HitFeedback = hit, Crosshair = crosshair };
        screen.HealthBars.AddRange(bars);
        return screen;
    }

    /// <summary>A small ring with a dot where the mouse aims; it never takes the pointer.</summary>
    private static SceneObject BuildCrosshair(SceneObject hud)
    {
        var mark = Hud.Element(hud, "Crosshair", CrosshairAim.Viewport, Vector2.Zero, new(30, 30));
        var ring = Hud.Box(mark, new Color(0, 0, 0, 0), ImageShape.Circle, raycast: false);
        ring.OutlineWidth = 2.5f;
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        var dot = Hud.Element(mark, "CrosshairDot", new(0.5f, 0.5f), Vector2.Zero, new(5, 5));
        Hud.Box(dot, new Color(1f, 0.25f, 0.2f, 0.95f), ImageShape.Circle, raycast: false);
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// The in-play controls, from the control table: one group per form (stick, buttons, a vehicle's dashboard), of
    /// which <see cref="FormControls"/> shows only the one of the form that is on, and the pause button.
    /// </summary>
    private static SceneObject Controls(SceneObject hud, PlayerRig? rig)
    {
        var overlay = new SceneObject("PlayerExtraUI", hud);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<NoGamepadFocus>(); // in play the pad's buttons are the game's
        _captions = overlay.AddComponent<PadCaptions>();
        var forms = overlay.AddComponent<FormControls>();
        foreach (var form in Enum.GetValues<PlayerForm>())
        {
            var group = new SceneObject(form + "Controls", overlay);
            group.AddComponent<RectTransform>().Stretch();
            foreach (var row in ControlTable.ScreenRows(form)) Control(group, row, rig);
            forms.Groups[(int)form] = group;
        }
        var pauseRow = ControlTable.First(ControlAction.Pause);
        var pause = pauseRow.Screen;
        var pauseButton = Hud.Button(overlay, pause.Name, Caption(pauseRow), pause.Anchor, pause.Position, new(pause.Size, 56), Hud.ButtonGrey,
            () => Ui.PauseButton(), 24);
        _captions?.Labels.Add((pauseButton.GetComponentInChildren<Text>()!, pauseRow));
        _captions = null;
        return overlay;
    }

    private static readonly Color FireRed = new(0.75f, 0.2f, 0.15f, 0.7f);
    private static readonly Color MissileAmber = new(0.85f, 0.55f, 0.1f, 0.7f);
    private static readonly Color FormBlue = new(0.15f, 0.45f, 0.85f, 0.7f);

    private static void Control(SceneObject group, ControlRow row, PlayerRig? rig)
    {
        var c = row.Screen;
        switch (c.Kind)
        {
            case ScreenControlKind.Stick:
            {
                var stick = TouchControls.CreateStick(group, c.Anchor, c.Position, c.Size);
                stick.SceneObject.Name = c.Name;
                break;
            }
            case ScreenControlKind.Button when row.DashboardAction is { } action && rig is not null:
                // A vehicle's big button (robot, tank fire) is one of its dashboard's buttons, drawn round.
                Dashboard(group, row, rig, action, round: true);
                break;
            case ScreenControlKind.Button:
            {
                var b = TouchControls.CreateButton(group, Caption(row), row.ScreenKey, c.Anchor, c.Position, c.Size, row.ScreenAxis);
                _captions?.Labels.Add((b.GetComponentInChildren<Text>()!, row));
                b.AxisValue = row.ScreenAxisValue;
                b.SceneObject.Name = c.Name;
                b.GetComponent<Image>()!.Color = row.Action switch
                {
                    ControlAction.GunVolley or ControlAction.HelicopterGun => FireRed,
                    ControlAction.Missiles or ControlAction.HelicopterRockets => MissileAmber,
                    ControlAction.RobotToCar or ControlAction.RobotToTank or ControlAction.RobotToHelicopter or ControlAction.HelicopterToRobot => FormBlue,
                    _ => new Color(0.1f, 0.12f, 0.18f, 0.55f),
                };
                // The kit's caption size overflows the smaller circles with a long word.
                if (c.Size < 140) b.GetComponentInChildren<Text>()!.FontSize = MathF.Min(24f, c.Size * 0.24f);
                break;
            }
            case ScreenControlKind.Dashboard when row.DashboardAction is { } action && rig is not null:
                Dashboard(group, row, rig, action, round: false);
                break;
        }
    }

    /// <summary>A dashboard button of the car or tank kit, with the row's key as its shortcut.</summary>
    private static void Dashboard(SceneObject group, ControlRow row, PlayerRig rig, int action, bool round)
    {
        var c = row.Screen;
        var size = round ? new Vector2(c.Size, c.Size) : new Vector2(c.Size, 46);
        var color = row.Action is ControlAction.TankFire ? FireRed : round ? FormBlue : new Color(0.12f, 0.15f, 0.22f, 0.8f);
        var button = Hud.Button(group, c.Name, Caption(row), c.Anchor, c.Position, size, color, () => { }, round ? 26 : 17);
        if (round) button.GetComponent<Image>()!.Shape = ImageShape.Circle;
        var label = button.GetComponentInChildren<Text>()!;
        if (round) _captions?.Labels.Add((label, row));
        // A held key (the handbrake) belongs to the kit's driving, not to the button's toggle.
        var key = row.Keyboard.Keys.Length > 0 && !row.KeyHeld ? ControlTable.Key(row.Action) : KeyCode.None;
        var padKey = row.KeyHeld ? KeyCode.None : ControlTable.PadKey(row.Action);
        string hint = row.Keyboard.Text.Length > 0 ? (round ? "\n" : "") + KeyHint(row) : "";
        Kits.Vehicles.DashboardButton d;
        if (rig.CarKit is { } car && row.In(PlayerForm.Car))
        {
            var carButton = button.SceneObject.AddComponent<Kits.Vehicles.CarDashboardButton>();
            carButton.ActionType = (Kits.Vehicles.CarAction)action;
            carButton.Car = car;
            d = carButton;
        }
        else if (row.In(PlayerForm.Tank))
        {
            var tankButton = button.SceneObject.AddComponent<Kits.Vehicles.TankDashboardButton>();
            tankButton.ActionType = (Kits.Vehicles.TankAction)action;
            tankButton.Tank = rig.TankKit;
            d = tankButton;
        }
        else return;
        d.Key = key;
        d.PadKey = padKey;
        d.Label = round ? null : label;
        d.KeyHint = round ? "" : hint.Trim();
        if (!round) _captions?.Dashboards.Add((d, row));
    }

    // The overlay being built collects its captions here.
    [ThreadStatic] private static PadCaptions? _captions;

    /// <summary>
    /// Keeps the in-play captions on the device in use: when a gamepad is plugged in or out they switch between the
    /// keys and the pad's buttons.
    /// </summary>
    private sealed class PadCaptions : Component
    {
        public readonly List<(Text Label, ControlRow Row)> Labels = new();
        public readonly List<(Kits.Vehicles.DashboardButton Button, ControlRow Row)> Dashboards = new();
        private bool? _pad;

        protected override void OnLateUpdate()
        {
            bool pad = SceneObject.World.Input.Gamepad.Connected;
            if (_pad == pad) return;
            _pad = pad;
            foreach (var (label, row) in Labels) label.Value = Caption(row);
            foreach (var (button, row) in Dashboards)
            {
                string hint = row.Keyboard.Text.Length > 0 ? KeyHint(row) : "";
                button.KeyHint = hint;
                button.Refresh();
            }
        }
    }

    /// <summary>
    /// What a control's caption shows of its binding: the current key (the player may have changed it), or the
    /// gamepad button while a gamepad is plugged in.
    /// </summary>
    private static string KeyHint(ControlRow row)
    {
        var device = World.Current?.Input.Gamepad.Connected == true ? InputDevice.Gamepad : InputDevice.Keyboard;
        var b = ControlBindings.Current(row.Action, device);
        return b.Text.Length > 0 ? b.Text : row.Keyboard.Text;
    }

    // The table's captions end with the default key's name ("FIRE\nV"); that ending becomes the current one.
    private static string Caption(ControlRow row)
    {
        if (row.Action == ControlAction.Pause) return "II  " + KeyHint(row).Replace(" / ", "/");
        string caption = row.Screen.Caption, text = row.Keyboard.Text;
        if (text.Length == 0 || !caption.EndsWith(text, StringComparison.Ordinal) || !ControlBindings.Rebindable(row.Action, InputDevice.Keyboard))
            return caption;
        return caption[..^text.Length] + KeyHint(row);
    }

    private static HealthBar Bar(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot, Color fill)
    {
        var slider = Hud.Bar(parent, name, anchor, pos, size, fill, pivot);
        var bar = slider.SceneObject.AddComponent<HealthBar>();
        bar.slider = slider;
        return bar;
    }

    private static (SceneObject Panel, Text Text) PopUp(SceneObject hud)
    {
        var panel = Hud.Element(hud, "ObjectiveImage", new(1, 1), new(-24, -140), new(420, 190), new(1, 1));
        var img = Hud.Box(panel, Hud.PanelColor, corner: 18f);
        img.OutlineWidth = 3f;
        img.OutlineColor = Hud.Frame;
        Hud.Label(panel, "ObjectiveTitle", "OBJECTIVE", new(0.5f, 1), new(0, -28), new(380, 40), 28, Hud.Frame);
        var text = Hud.Label(panel, "ObjectiveText", "", new(0.5f, 0.5f), new(0, 0), new(380, 70), 26);
        Hud.Button(panel, "ObjectiveCloseButton", "OK", new(0.5f, 0), new(0, 34), new(120, 46), Hud.ButtonBlue, () => Ui.CloseButtonFunction(), 26);
        return (panel, text);
    }

    /// <summary>Folds the opening objective card into its button after <see cref="Seconds"/> of game time.</summary>
    private sealed class ObjectiveFold : Component
    {
        public const float Seconds = 6f;

        protected override void OnStart() => StartRoutine(Fold());

        private System.Collections.IEnumerator Fold()
        {
            yield return new WaitSeconds(Seconds);
            if (SceneObject.ActiveSelf) Ui.CloseButtonFunction();
        }
    }

    private static SceneObject CompletePanel(SceneObject canvas, out SceneObject campaignWon)
    {
        var (panel, card) = Hud.Modal(canvas, "LevelCompletePanel", "LEVEL COMPLETE", Color.FromHex(0x39D353), new(640, 420));
        // Child 1 of the panel is the next-level control: the level-complete step hides it after the last level.
        var next = Hud.Button(panel, "NextButton", "NEXT LEVEL  >", new(0.5f, 0.5f), new(0, -40), new(320, 76), Hud.ButtonGreen, () => Ui.NextButton(), 34);
        _ = next;
        Hud.Label(card, "Reward", "+500 COINS", new(0.5f, 1), new(0, -130), new(560, 50), 36, Hud.Frame);
        // In the next-level control's place after the last level.
        var won = Hud.Label(card, "CampaignWon", "CAMPAIGN WON! EVERY LEVEL CLEARED.", new(0.5f, 0.5f), new(0, -40), new(600, 60), 32, Color.FromHex(0xFFD54A));
        won.SceneObject.SetActive(false);
        campaignWon = won.SceneObject;
        Hud.Button(card, "CompleteRestartButton", "REPLAY", new(0.5f, 0), new(-130, 60), new(220, 64), Hud.ButtonBlue, () => Ui.RestartButton());
        Hud.Button(card, "CompleteMainMenuButton", "MENU", new(0.5f, 0), new(130, 60), new(220, 64), Hud.ButtonGrey, () => Ui.MainMenuButton());
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject FailPanel(SceneObject canvas)
    {
        var (panel, card) = Hud.Modal(canvas, "LevelFailPanel", "LEVEL FAILED", Hud.ButtonRed, new(640, 380));
        Hud.Label(card, "Hint", "Keep moving and use cover.", new(0.5f, 1), new(0, -130), new(560, 50), 30);
        Hud.Button(card, "FailRestartButton", "RETRY", new(0.5f, 0), new(-130, 70), new(220, 70), Hud.ButtonGreen, () => Ui.RestartButton());
        Hud.Button(card, "FailMainMenuButton", "MENU", new(0.5f, 0), new(130, 70), new(220, 70), Hud.ButtonGrey, () => Ui.MainMenuButton());
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject PausePanel(SceneObject canvas)
    {
        var (panel, card) = Hud.Modal(canvas, "PauseMenuPanel", "PAUSED", Hud.Frame, new(520, 440));
        Hud.Button(card, "ResumeButton", "RESUME", new(0.5f, 1), new(0, -150), new(300, 70), Hud.ButtonGreen, () => Ui.ResumeButton());
        Hud.Button(card, "PauseRestartButton", "RESTART", new(0.5f, 1), new(0, -240), new(300, 64), Hud.ButtonBlue, () => Ui.RestartButton());
        Hud.Button(card, "PauseMainMenuButton", "MAIN MENU", new(0.5f, 1), new(0, -324), new(300, 64), Hud.ButtonGrey, () => Ui.MainMenuButton());
        PauseAudio.AddTo(panel, card);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject TimeOutPanel(SceneObject canvas)
    {
        var (panel, card) = Hud.Modal(canvas, "WatchVideoPannel", "TIME'S UP!", Hud.Frame, new(620, 400));
        Hud.Label(card, "Offer", "Watch a video for 80 more seconds?", new(0.5f, 1), new(0, -135), new(580, 50), 30);
        Hud.Button(card, "WatchVideoButton", "WATCH VIDEO", new(0.5f, 0), new(-140, 70), new(250, 72), Hud.ButtonGreen, () => Ui.WatchVideoAd(), 28);
        Hud.Button(card, "NoThanksButton", "NO THANKS", new(0.5f, 0), new(140, 70), new(250, 72), Hud.ButtonGrey, () => Ui.nothanks(), 28);
        panel.SetActive(false);
        return panel;
    }
}
