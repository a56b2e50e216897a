/*
 * Lays out the home screen in one pass: a small 3D stage with the robot, then a canvas holding the
 * title, the buttons and five panels. A MainMenuHandler ties it together: buttons take its methods
 * as click callbacks, and the objects it has to reach later are stored in its fields, so it must
 * exist before the first button is made. Each panel's builder fills the panel, switches it off and
 * then gives the handler the reference. The graphics switches, mouse row, key caps and leaderboard
 * have components of their own, which the builders create and wire.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Content.Ui;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Menus;
using static MechMorph.Game.Content.Ui.UiKit;

namespace MechMorph.Game.Content;

/// <summary>
/// The home screen: the title over a turning robot, the play button, round buttons down both sides (settings,
/// information, leaderboard; rate, more games, privacy), the name plate and the exit button, and five panels.
/// </summary>
internal static class MainMenuScene
{
    /// <summary>
    /// Build copies these three into the menu handler's fields; the link buttons themselves carry
    /// only a click method, so an address is changed here and nowhere else in this class.
    /// </summary>
    public const string RateAddress = "https://mechmorph.example/rate";
    public const string MoreGamesAddress = "https://mechmorph.example/more-games";
    public const string PrivacyAddress = "https://mechmorph.example/privacy";

    public static void Build()
    {
        var stageCamera = MenuStage.Camera(new Vector3(0, 1.5f, 6.9f), new Vector3(0, 1.0f, 0), 42f);
        MenuStage.ReflectiveFloor(stageCamera, MenuStage.Floor(60, Color.FromHex(0x152642)));
        // The robot is built on the object Stand returns, so it swings with the stand.
        var spin = MenuStage.Stand("RobotStand", new Vector3(0, 0, 0), 1.7f, 0f, -42f, swingDegrees: 10f);
        MenuStage.Show(spin, RobotModel.Build(spin, 0), 1f);

        var menuObj = new SceneObject("MainMenu");
        var menu = menuObj.AddComponent<MainMenuHandler>();
        menu.RateUsAndriod = RateAddress;
        menu.MoreAppAndriod = MoreGamesAddress;
        menu.PrivacyPolicyLink = PrivacyAddress;

        var canvas = Canvas("MenuCanvas");
        Image(canvas, "Vignette", Bottom, new Vector2(0, 90), new Vector2(2600, 260), new Color(0.03f, 0.06f, 0.14f, 0.55f)).Sprite =
            UiTextures.RadialGlow;

        // Title art: light rays, a chunky two-layer word mark and a ribbon.
        var title = Element(canvas, "GameTitle", Top, new Vector2(0, -112), new Vector2(760, 180));
        Image(title, "TitleRays", Center, new Vector2(0, 0), new Vector2(980, 520), UiTheme.TextGold.WithAlpha(0.55f)).Sprite = UiTextures.Rays;
        // The depth layer is the same word in dark brown, set 5 right and 6 below the gold one (14
        // against 20), which gives the letters their thickness. Text, box and font size must match
        // in both lines or the layers come apart.
        Label(title, "TitleDepth", "MECH MORPH", Center, new Vector2(5, 14), new Vector2(900, 120), 98f, Color.FromHex(0x7A3A06), shadow: false);
        Label(title, "TitleText", "MECH MORPH", Center, new Vector2(0, 20), new Vector2(900, 120), 98f, UiTheme.TextGold);
        var ribbon = Image(title, "TitleRibbon", Center, new Vector2(0, -62), new Vector2(470, 48), Color.FromHex(0xD8322A),
            ImageShape.RoundedRectangle, 22f);
        ribbon.OutlineWidth = 3f;
        ribbon.OutlineColor = Color.FromHex(0x7E1410);
        Label(ribbon.SceneObject, "TitleTagline", "ROBOT  /  CAR  /  TANK  /  HELI", Center, Vector2.Zero, new Vector2(460, 44), 26f);
        // The handler gets the parent element, so whatever it does to the title carries the rays,
        // both word layers and the ribbon along.
        menu.GameTitle = title;

        // Play, with a light bar swinging behind it.
        var play = Element(canvas, "PlayGroup", Bottom, new Vector2(0, 108), new Vector2(420, 140));
        var bar = Image(play, "PlayButtonBar", Center, new Vector2(-102, 0), new Vector2(720, 84), UiTheme.TextGold);
        bar.Sprite = UiTextures.GlowStrip(vertical: false);
        // Only the bar's object is handed over, not the group, so its swing leaves the play button
        // still.
        menu.PlayButtonBar = bar.SceneObject;
        Button(play, "PlayButton", "PLAY", Center, Vector2.Zero, new Vector2(340, 112), ButtonStyle.Green, menu.OnClickPlayButton,
            IconKind.Play, 56f);

        // Left column: settings, information, leaderboard; both columns start below the large banner's place (300×250
        // top-left), which stands over this screen when the first-loading screen leaves it up.
        SideButton(canvas, "SettingsButton", "SETTINGS", IconKind.Gear, Left, new Vector2(86, 50), ButtonStyle.Blue, menu.SettingsButtonClick);
        // Buttons in a column stand 124 apart (50, -74, -198). At 88 across that leaves a gap of
        // 36, which holds the caption under each one.
        SideButton(canvas, "InfoButton", "HOW TO PLAY", IconKind.Info, Left, new Vector2(86, -74), ButtonStyle.Blue, menu.InfoButtonClick);
        var board = SideButton(canvas, "LeaderboardButton", "LEADERBOARD", IconKind.Trophy, Left, new Vector2(86, -198), ButtonStyle.Gold,
            menu.LeaderBoardButtonClick);
        // Starts switched off, and nothing in this class switches it on: the handler keeps the
        // button along with the leaderboard component, whose readiness decides when it can be
        // used.
        board.Interactable = false;
        menu.LeaderboardButton = board;

        // Right column: the three links.
        SideButton(canvas, "RateUsButton", "RATE US", IconKind.Star, Right, new Vector2(-86, 50), ButtonStyle.Gold, menu.RateUsButtonClick);
        SideButton(canvas, "MoreGamesButton", "MORE GAMES", IconKind.Grid, Right, new Vector2(-86, -74), ButtonStyle.Purple, menu.MoreGamesButtonClick);
        SideButton(canvas, "PrivacyButton", "PRIVACY", IconKind.Shield, Right, new Vector2(-86, -198), ButtonStyle.Blue, menu.PrivacyPolicyButtonClick);

        // The name plate (tap to rename) under the top-right banner's place, and exit in the corner below.
        // The top-left corner is kept clear: the large banner stands there on this screen.
        var plate = Button(canvas, "NameButton", "PLAYER", TopRight, new Vector2(-138, -104), new Vector2(244, 70), ButtonStyle.Blue,
            menu.OpenNamePanel, IconKind.Person, 30f);
        // Takes the first text found under the plate, which has to be the button's caption, as the
        // player's name is shown there. "PLAYER" is what the plate reads until the handler writes
        // a name. Another text placed ahead of the caption in the kit's button would be picked up
        // instead.
        menu.getname = plate.SceneObject.GetComponentsInChildren<Text>()[0];
        menu.getname.ShrinkToFit = true; // a long name stays on the plate
        // Escape is bound here and also on a button in each of the five panels; this method sets
        // no order between them.
        RoundButton(canvas, "ExitButton", IconKind.Power, BottomRight, new Vector2(-56, 52), 80f, ButtonStyle.Red, menu.ExitButtonClick).Shortcuts = new[] { KeyCode.Escape };

        var gdata = GameAssets.Current.GameData;
        BuildSettings(canvas, menu);
        BuildInfo(canvas, menu);
        BuildLeaderboard(canvas, menu, gdata);
        BuildNamePanel(canvas, menu);
        BuildExit(canvas, menu);
    }

    /// <summary>
    /// Returns the button so a caller can go on to change it, as the leaderboard's does.
    /// </summary>
    private static Button SideButton(SceneObject canvas, string name, string caption, IconKind icon, Vector2 anchor, Vector2 at,
        ButtonStyle style, Action onClick)
    {
        var b = RoundButton(canvas, name, icon, anchor, at, 88f, style, onClick);
        // A child of the button, so it moves with it. Centred 14 below the button's edge and 26
        // high, it ends 27 below, inside the gap of 36 to the next button.
        Label(b.SceneObject, name + "Caption", caption, Bottom, new Vector2(0, -14), new Vector2(190, 26), 20f, UiTheme.Text);
        return b;
    }

    /// <summary>
    /// Fills the settings panel with switches from two owners: music and effects belong to the menu
    /// handler, the graphics rows to a GraphicsSettings component on the panel's body. The controls
    /// page is built on the canvas, not inside this panel, so it does not depend on the panel being
    /// shown.
    /// </summary>
    private static void BuildSettings(SceneObject canvas, MainMenuHandler menu)
    {
        var panel = ModalPanel(canvas, "SettingPanel", "Settings", new Vector2(640, 620), out var body);
        // Six rows 70 apart, the last clear of the two buttons along the bottom.
        SwitchRow(body, "Music", IconKind.Music, new Vector2(0, 205), out menu.MusicButtonOn, out menu.MusicButtonOff, menu.MusicEnable);
        SwitchRow(body, "Effects", IconKind.Speaker, new Vector2(0, 135), out menu.EffectsButtonOn, out menu.EffectsButtonOff,
            menu.EffectsButtonEnable);
        // Both buttons of a pair lie on the same spot, so one has to be hidden. Music and effects
        // start out showing ON; the handler holds both buttons of each pair and can swap them. The
        // graphics pairs are not set here, as their component holds them.
        menu.MusicButtonOff.SceneObject.SetActive(false);
        menu.EffectsButtonOff.SceneObject.SetActive(false);
        // Graphics: the sun's shadows (off for slow machines), full screen (also F11 or Alt+Enter) and smooth edges
        // (from the next start).
        var graphics = body.AddComponent<GraphicsSettings>();
        // The out arguments write straight into the component's members, so these have to stay
        // fields: C# does not accept a property there.
        SwitchRow(body, "Shadows", IconKind.Gear, new Vector2(0, 65), out graphics.ShadowsButtonOn, out graphics.ShadowsButtonOff,
            graphics.ShadowsToggle);
        SwitchRow(body, "Fullscreen", IconKind.Gear, new Vector2(0, -5), out graphics.FullscreenButtonOn, out graphics.FullscreenButtonOff,
            graphics.FullscreenToggle);
        SwitchRow(body, "Anti-aliasing", IconKind.Gear, new Vector2(0, -75), out graphics.AntialiasingButtonOn, out graphics.AntialiasingButtonOff,
            graphics.AntialiasingToggle);
        MouseRow(body, new Vector2(0, -145));
        Button(body, "SettingBackButton", "OK", Bottom, new Vector2(125, 42), new Vector2(220, 70), ButtonStyle.Green, menu.SettingBackButton,
            IconKind.Check, 36f).Shortcuts = new[] { KeyCode.Escape, KeyCode.Enter };
        // The controls page opens over the settings and goes back to them.
        var controls = ControlsPage.Build(canvas);
        // Both clear of the last switch row.
        Button(body, "ControlsButton", "CONTROLS", Bottom, new Vector2(-125, 42), new Vector2(240, 70), ButtonStyle.Blue,
            () => controls.SetActive(true), IconKind.Gear, 30f);
        // Switched off only after everything is in it. The handler opens the panel later through
        // the reference stored on the next line.
        panel.SetActive(false);
        menu.SettingPanel = panel;
    }

    /// <summary>
    /// One row with two buttons in the same place, both calling the same toggle. The row itself
    /// keeps no state: the owner of the toggle must change the setting and then show one button and
    /// hide the other. The word passed in names the objects and, in capitals, is the label: "Music"
    /// gives "MusicRow", "MusicButtonOn" and "MUSIC".
    /// </summary>
    private static void SwitchRow(SceneObject body, string what, IconKind icon, Vector2 at, out Button on, out Button off, Action toggle)
    {
        var row = Image(body, what + "Row", Center, at, new Vector2(540, 64), new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 18f);
        Icon(row.SceneObject, what + "Icon", icon, Left, new Vector2(52, 0), 46f, UiTheme.TextGold);
        // Invariant capitals keep the English labels right on any machine; under Turkish rules the
        // i in "Music" would become a dotted capital.
        Label(row.SceneObject, what + "Label", what.ToUpperInvariant(), Left, new Vector2(200, 0), new Vector2(220, 52), 30f,
            align: TextAlign.MiddleLeft);
        on = Button(row.SceneObject, what + "ButtonOn", "ON", Right, new Vector2(-100, 0), new Vector2(170, 54), ButtonStyle.Green, toggle,
            IconKind.Check, 30f);
        off = Button(row.SceneObject, what + "ButtonOff", "OFF", Right, new Vector2(-100, 0), new Vector2(170, 54), ButtonStyle.Grey, toggle,
            IconKind.Cross, 32f);
    }

    /// <summary>The mouse's row: its look speed on a slider with the value beside it, and the invert-Y switch.</summary>
    private static void MouseRow(SceneObject body, Vector2 at)
    {
        var row = Image(body, "MouseRow", Center, at, new Vector2(540, 64), new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 18f);
        // Put on the row's own object before the controls are made, since the invert buttons call
        // its method. The slider, value label and both buttons are then stored in its fields.
        var mouse = row.SceneObject.AddComponent<MouseSettingsRow>();
        Label(row.SceneObject, "MouseLabel", "MOUSE", Left, new Vector2(62, 0), new Vector2(110, 60), 28f, align: TextAlign.MiddleLeft);
        var track = Element(row.SceneObject, "MouseSpeed", Left, new Vector2(200, 8), new Vector2(170, 16));
        // The slider takes the pointer through a clear picture over its track.
        Image(track, "MouseSpeedHit", Center, Vector2.Zero, new Vector2(170, 40), new Color(0, 0, 0, 0), raycast: true);
        // The track is only 16 high but the clear picture over it is 40, so a pointer up to 12
        // above or below the track still takes hold of the slider.
        var slider = track.AddComponent<Slider>();
        slider.FillColor = UiTheme.TextGold;
        slider.BackgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        mouse.Speed = slider;
        mouse.SpeedLabel = Label(row.SceneObject, "MouseSpeedValue", "100 %", Left, new Vector2(200, -18), new Vector2(170, 22), 17f,
            UiTheme.TextSoft, shadow: false);
        // Two buttons on one spot with one toggle, as in SwitchRow, but made by hand because each
        // caption names the state and neither has an icon. MouseSettingsRow holds both, so the
        // choice of which one shows lies there.
        mouse.InvertOn = Button(row.SceneObject, "MouseInvertOn", "INVERT Y", Right, new Vector2(-90, 0), new Vector2(160, 54), ButtonStyle.Green,
            mouse.InvertToggle, null, 24f);
        mouse.InvertOff = Button(row.SceneObject, "MouseInvertOff", "NORMAL Y", Right, new Vector2(-90, 0), new Vector2(160, 54), ButtonStyle.Grey,
            mouse.InvertToggle, null, 24f);
    }

    /// <summary>
    /// Builds the help panel: the mission text on the left, and on the right a key list made from
    /// the control table, so a row added to that table appears here with no change to this method.
    /// </summary>
    private static void BuildInfo(SceneObject canvas, MainMenuHandler menu)
    {
        // Set right of centre and low enough that its title ribbon clears the banner's place (320×50 top-right):
        // the large banner takes the top-left corner while this panel is up.
        var panel = ModalPanel(canvas, "InfoPannel", "How to play", new Vector2(930, 600), out var body, new Vector2(160, -24));
        Label(body, "GoalHeading", "YOUR MISSION", TopLeft, new Vector2(205, -36), new Vector2(400, 40), 30f, UiTheme.TextGold);
        // Each string becomes a label of its own, so the text is broken by hand to fit a width of
        // 380. Lines stand 38 apart; the seventh is at -84 - 228 = -312, and a longer text would
        // move down towards the button at the bottom.
        string[] goal =
        {
            "Destroy the enemy robots, cars and",
            "helicopters each level asks for",
            "before the clock runs out.",
            "Every hit you take costs health.",
            "Win a level to earn 500 coins and",
            "open the next one.",
            "Spend coins on new colours.",
        };
        for (int i = 0; i < goal.Length; i++)
            Label(body, $"Goal{i + 1}", goal[i], TopLeft, new Vector2(205, -84 - 38 * i), new Vector2(380, 36), 23f, UiTheme.TextSoft,
                TextAlign.MiddleLeft, shadow: false);

        // Every key of the control table, alternatives included: a key used in several forms is one line.
        Label(body, "ControlsHeading", "CONTROLS", TopRight, new Vector2(-250, -36), new Vector2(400, 40), 30f, UiTheme.TextGold);
        // Rows without a description or a keyboard text are left out. The rest are grouped by key
        // text in the order in which each key first appears. Two rows on one key described as
        // "Jump" and "Climb" become the single line "Jump / Climb", and a repeated description is
        // written once.
        var keys = Gameplay.ControlTable.Rows.Where(r => r.What.Length > 0 && r.Keyboard.Text.Length > 0)
            .GroupBy(r => r.Keyboard.Text)
            // A further row of an action with words of its own (clicking the view) is not its current binding.
            .Select(g => (Key: g.Key, What: string.Join(" / ", g.Select(r => r.What).Distinct()),
                Actions: g.Where(r => ReferenceEquals(r, Gameplay.ControlTable.First(r.Action))).Select(r => r.Action).Distinct().ToArray()))
            .ToArray();
        var caps = panel.AddComponent<KeyCaps>();
        // Rounds up, so the first column takes the odd key: 15 keys give 8 and 7. With no keys
        // this is 0, but the loop that divides by it does not run then.
        int perColumn = (keys.Length + 1) / 2;
        for (int i = 0; i < keys.Length; i++)
        {
            // Fills the first column from top to bottom, then the second. With 8 to a column,
            // index 9 falls in column 1, row 1, at x = -428 + 228 = -200 and y = -80 - 27 = -107.
            // The x is negative because it is measured from the right edge.
            int col = i / perColumn, row = i % perColumn;
            var y = -80 - 27 * row;
            float x = -428 + 228 * col;
            var cap = Image(body, $"Key{i + 1}", TopRight, new Vector2(x, y), new Vector2(104, 23), Color.FromHex(0x0E1B33),
                ImageShape.RoundedRectangle, 6f);
            // Pairs the cap's label with the actions it stands for, so that KeyCaps can match a
            // label to its bindings. The array is empty for a key whose rows are all further rows
            // of their actions.
            caps.Caps.Add((Label(cap.SceneObject, $"Key{i + 1}Text", keys[i].Key, Center, Vector2.Zero, new Vector2(102, 22), 13.5f, UiTheme.Text,
                shadow: false), keys[i].Actions));
            // The cap ends at x + 52 and this text starts at x + 55, being 122 wide about x + 116.
            Label(body, $"Key{i + 1}Action", keys[i].What, TopRight, new Vector2(x + 116, y), new Vector2(122, 24), 14f, UiTheme.TextSoft,
                TextAlign.MiddleLeft, shadow: false);
        }
        // Under the mission text, clear of the key list.
        Button(body, "InfoBackButton", "GOT IT", BottomLeft, new Vector2(205, 54), new Vector2(240, 80), ButtonStyle.Green,
            menu.InfoPanelBackButton, IconKind.Check, 34f).Shortcuts = new[] { KeyCode.Escape, KeyCode.Enter };
        panel.SetActive(false);
        menu.InfoPannel = panel;
    }

    /// <summary>
    /// Builds the panel's look first and the component that fills it last, because LocalLeaderboard
    /// needs the name, level and coin texts made on the way.
    /// </summary>
    private static void BuildLeaderboard(SceneObject canvas, MainMenuHandler menu, GameData gdata)
    {
        var panel = ModalPanel(canvas, "LeaderBoardPannel", "Leaderboard", new Vector2(660, 500), out var body);
        var row = Image(body, "PlayerRow", Top, new Vector2(0, -70), new Vector2(560, 96), UiTheme.PanelHeader, ImageShape.RoundedRectangle, 18f);
        row.OutlineWidth = 3f;
        row.OutlineColor = UiTheme.PanelFrame;
        var medal = Image(row.SceneObject, "RankMedal", Left, new Vector2(56, 0), new Vector2(70, 70), UiTheme.PanelFrame, ImageShape.Circle);
        // A fixed 1: the board has a single row, for the player on this device, so no reference to
        // this label is kept.
        Label(medal.SceneObject, "Rank", "1", Center, Vector2.Zero, new Vector2(60, 60), 38f, UiTheme.TextDark, shadow: false);
        var name = Label(row.SceneObject, "LeaderName", "PLAYER", Left, new Vector2(280, 0), new Vector2(340, 60), 34f, align: TextAlign.MiddleLeft);
        name.ShrinkToFit = true;
        Icon(row.SceneObject, "LeaderTrophy", IconKind.Trophy, Right, new Vector2(-48, 0), 56f, UiTheme.TextGold);

        Stat(body, "LevelsStat", "LEVELS WON", IconKind.Star, new Vector2(-140, -2), out var levels);
        Stat(body, "CoinsStat", "COINS", IconKind.Coin, new Vector2(140, -2), out var coins);
        Label(body, "LeaderNote", "Your best run on this device", Bottom, new Vector2(0, 116), new Vector2(520, 28), 20f, UiTheme.TextSoft, shadow: false);
        Button(body, "LeaderboardBackButton", "CLOSE", Bottom, new Vector2(0, 48), new Vector2(220, 80), ButtonStyle.Red, menu.LeaderBoardBackButton,
            IconKind.Cross, 32f).Shortcuts = new[] { KeyCode.Escape, KeyCode.Enter };
        // Only this panel's card starts at scale zero, so switching the panel on does not show the
        // card until its scale is raised. It relies on ModalPanel making the card the panel's
        // first child, as BuildNamePanel does too.
        panel.Transform.GetChild(0).LocalScale = Vector3.Zero;
        panel.SetActive(false);
        menu.LeaderBoardPannel = panel;

        // On the menu object, not the hidden panel, so it can report ready before the panel ever opens.
        var lb = menu.SceneObject.AddComponent<LocalLeaderboard>();
        // The component and the menu handler refer to each other: this link leads to the menu, and
        // the last line of the method leads back.
        lb.Menu = menu;
        lb.Gdata = gdata;
        lb.PlayerNameText = name;
        lb.LevelsText = levels;
        // The same value that sets the number of tiles on the level selection screen, so both
        // follow the level tables.
        lb.LevelCount = LevelTables.LastLevel;
        lb.CoinsText = coins;
        menu.Leaderboard = lb;
    }

    /// <summary>
    /// Makes one boxed figure and returns its value text for the leaderboard to fill; "0" stands
    /// until then.
    /// </summary>
    private static void Stat(SceneObject body, string name, string caption, IconKind icon, Vector2 at, out Text value)
    {
        var box = Image(body, name, Center, at, new Vector2(250, 110), new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 18f);
        Icon(box.SceneObject, name + "Icon", icon, Left, new Vector2(44, 10), 52f, UiTheme.Coin);
        value = Label(box.SceneObject, name + "Value", "0", Center, new Vector2(30, 14), new Vector2(160, 50), 40f, UiTheme.TextGold);
        Label(box.SceneObject, name + "Caption", caption, Bottom, new Vector2(0, 22), new Vector2(240, 28), 20f, UiTheme.TextSoft, shadow: false);
    }

    /// <summary>
    /// Builds the rename panel. The text field is stored in the handler so that GetName, called by
    /// the OK button or Enter, can read what was typed.
    /// </summary>
    private static void BuildNamePanel(SceneObject canvas, MainMenuHandler menu)
    {
        var panel = ModalPanel(canvas, "ChangeNamePannel", "Your name", new Vector2(640, 380), out var body);
        Label(body, "NamePrompt", "Type your name and press OK", Top, new Vector2(0, -40), new Vector2(520, 36), 24f, UiTheme.TextSoft, shadow: false);
        // The picture and the input field sit on the same object; the picture is also the field's
        // target graphic, so it needs to be there first.
        var field = Element(body, "NameInput", Center, new Vector2(0, 14), new Vector2(480, 78));
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = Color.FromHex(0xF4F7FB);
        fieldImage.Shape = ImageShape.RoundedRectangle;
        fieldImage.CornerRadius = 16f;
        fieldImage.OutlineWidth = 3f;
        fieldImage.OutlineColor = UiTheme.PanelFrame;
        var input = field.AddComponent<InputField>();
        input.Placeholder = "Player name";
        // Caps the name at 16 characters; the places that show it also shrink their text to fit.
        input.CharacterLimit = 16;
        input.FontSize = 34f;
        input.TextColor = UiTheme.TextDark;
        input.TargetGraphic = fieldImage;
        menu.setname = input;
        Button(body, "NameOkButton", "OK", Bottom, new Vector2(0, 54), new Vector2(220, 80), ButtonStyle.Green, menu.GetName, IconKind.Check, 36f).Shortcuts = new[] { KeyCode.Enter };
        // The close button goes on the card, not the body, to sit at the card's own corner. Its
        // centre is 14 inside each edge and its radius is 36, so it stands out by 22.
        var card = panel.Transform.GetChild(0).SceneObject;
        RoundButton(card, "NameBackButton", IconKind.Cross, TopRight, new Vector2(-14, -14), 72f, ButtonStyle.Red, menu.nameBackButton).Shortcuts = new[] { KeyCode.Escape };
        panel.SetActive(false);
        menu.ChangeNamePannel = panel;
    }

    /// <summary>
    /// Asks before leaving. Escape means no here, although it is the exit button's key on the menu
    /// itself, so leaving takes Enter or a click on YES.
    /// </summary>
    private static void BuildExit(SceneObject canvas, MainMenuHandler menu)
    {
        var panel = ModalPanel(canvas, "ExitPanel", "Exit", new Vector2(620, 360), out var body);
        Label(body, "ExitQuestion", "Leaving already?", Top, new Vector2(0, -52), new Vector2(520, 50), 38f);
        Label(body, "ExitHint", "Your progress is saved.", Top, new Vector2(0, -100), new Vector2(520, 34), 24f, UiTheme.TextSoft, shadow: false);
        Button(body, "ExitYesButton", "YES", Bottom, new Vector2(-125, 58), new Vector2(210, 84), ButtonStyle.Red, menu.yesBtn, IconKind.Power, 36f).Shortcuts = new[] { KeyCode.Enter };
        Button(body, "ExitNoButton", "NO", Bottom, new Vector2(125, 58), new Vector2(210, 84), ButtonStyle.Green, menu.NoBtn, IconKind.Back, 36f).Shortcuts = new[] { KeyCode.Escape };
        panel.SetActive(false);
        menu.ExitPanel = panel;
    }
}
