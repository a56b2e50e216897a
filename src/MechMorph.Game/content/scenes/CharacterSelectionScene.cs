/*
 * Builds the character selection screen in code: a stage with the four forms on stands, then a
 * canvas of controls over it. One CharacterSelectionHandler ties the two together. It is created
 * first, receives the shown models, the skin materials and the labels and buttons as they are
 * made, and supplies the methods the buttons call. The builder sets up only the starting state,
 * with the models in skin 0 and the skin name and counter empty.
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
/// Character selection: the robot, car, tank and helicopter turning on four stands in the shown character's skin,
/// paging arrows at the sides, the coin counter, and the select / buy / watch-video controls at the bottom.
/// </summary>
internal static class CharacterSelectionScene
{
    /// <summary>
    /// Needs a running world, because the model builders throw without one, and GameAssets.Current
    /// must already be available for the handler's data.
    /// </summary>
    public static void Build()
    {
        // The camera sits at x = 0, midway between stands placed symmetrically at ±1.4 and ±4.2,
        // and looks down by about 13 degrees (2.45 m over 10.8 m).
        MenuStage.Camera(new Vector3(0, 3.0f, 10.8f), new Vector3(0, 0.55f, 0), 42f);
        MenuStage.Floor(80, Color.FromHex(0x152642));
        // The camera looks at the models' fronts (down -Z), where +X lies on the left of the screen: robot first.

        var handlerObj = new SceneObject("CharacterSelection");
        // Has to exist before the canvas is filled, since the buttons below take its methods as
        // their callbacks.
        var h = handlerObj.AddComponent<CharacterSelectionHandler>();
        h.Gdata = GameAssets.Current.GameData;

        // Stands go from +X to -X, 2.8 m apart, to read left to right on screen. The last argument
        // falls as the model grows: 1.15 for the 2.02 m robot, 0.38 for the 6 m tank, 0.28 for the
        // 8.5 m helicopter.
        h.Robot = MenuStage.Show(MenuStage.Stand("RobotStand", new Vector3(4.2f, 0, 0), 2.5f, 28f, 160f), RobotModel.Build(null, 0), 1.15f);
        h.Car = MenuStage.Show(MenuStage.Stand("CarStand", new Vector3(1.4f, 0, 0), 2.5f, -24f, 210f), CarModel.Build(null, 0), 0.52f);
        h.Tank = MenuStage.Show(MenuStage.Stand("TankStand", new Vector3(-1.4f, 0, 0), 2.5f, 24f, 150f), TankModel.Build(null, 0), 0.38f);
        // Kept in a variable so that its rotor can be looked up by name first. FindPart returns
        // null for an unknown name, so renaming MainRotor in the model makes the next statement
        // fail.
        var shownHelicopter = HelicopterModel.Build(null, 0);
        // The display helicopter's rotor turns on its own, with no engine behind it.
        PlayerModels.FindPart(shownHelicopter, "MainRotor")!.AddComponent<Vehicles.HelicopterBladesRotator>();
        h.Helicopter = MenuStage.Show(MenuStage.Stand("HelicopterStand", new Vector3(-4.2f, 0, 0), 2.5f, -28f, 200f),
            shownHelicopter, 0.28f);
        // Each array holds one material per character, and index i means the same character in all
        // four and in SkinNames, so they must keep the same length and order.
        h.RobotMaterialArray = PlayerSkins.Materials(PlayerForm.Robot);
        h.CarMaterialArray = PlayerSkins.Materials(PlayerForm.Car);
        h.TankMaterialArray = PlayerSkins.Materials(PlayerForm.Tank);
        h.HelicopterMaterialArray = PlayerSkins.Materials(PlayerForm.Helicopter);
        // Invariant upper-casing keeps the names the same under any system language; Turkish
        // rules, for example, would turn the i of Crimson into a dotted capital.
        h.SkinNames = Enumerable.Range(0, PlayerSkins.CharacterCount).Select(i => PlayerSkins.Scheme(i).Name.ToUpperInvariant()).ToArray();

        var canvas = Canvas("SelectionCanvas");
        // Top bar: back, title, coins.
        Image(canvas, "TopShade", Top, new Vector2(0, -60), new Vector2(2600, 150), new Color(0.02f, 0.05f, 0.12f, 0.6f));
        RoundButton(canvas, "BackButton", IconKind.Back, TopLeft, new Vector2(64, -60), 88f, ButtonStyle.Red, h.BackButton).Shortcuts = new[] { KeyCode.Escape };
        var ribbon = Image(canvas, "TitleRibbon", Top, new Vector2(0, -60), new Vector2(560, 76), UiTheme.PanelHeader,
            ImageShape.RoundedRectangle, 24f);
        ribbon.OutlineWidth = 4f;
        ribbon.OutlineColor = UiTheme.PanelFrame;
        Label(ribbon.SceneObject, "Title", "CHOOSE YOUR MECH", Center, Vector2.Zero, new Vector2(540, 70), 42f);
        // Below the top-right banner's place.
        h.Coins = Counter(canvas, "Coins", IconKind.Coin, UiTheme.Coin, TopRight, new Vector2(-150, -104), 240f);

        // Form captions under the stands.
        string[] forms = { "ROBOT", "CAR", "TANK", "HELI" };
        // Captions are matched to stands by order alone: x runs -360, -120, 120, 360 while the
        // stands run from +4.2 to -4.2. Reordering the stands means reordering forms.
        for (int i = 0; i < forms.Length; i++)
        {
            var tag = Image(canvas, forms[i] + "Tag", Center, new Vector2(-360 + 240 * i, -112), new Vector2(150, 40),
                new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle, 20f);
            Label(tag.SceneObject, forms[i] + "TagText", forms[i], Center, Vector2.Zero, new Vector2(140, 36), 24f, UiTheme.TextSoft, shadow: false);
        }

        // Paging arrows.
        h.PreviousButton = RoundButton(canvas, "PreviousButton", IconKind.ArrowLeft, Left, new Vector2(70, 20), 104f, ButtonStyle.Orange,
            h.PreviousButtonFunction).SceneObject;
        h.NextButton = RoundButton(canvas, "NextButton", IconKind.ArrowRight, Right, new Vector2(-70, 20), 104f, ButtonStyle.Orange,
            h.NextButtonFunction).SceneObject;

        // Bottom: the skin's name, then one of select / buy / watch a video.
        var plate = Image(canvas, "SkinPlate", Bottom, new Vector2(0, 186), new Vector2(380, 64), new Color(0, 0, 0, 0.5f),
            ImageShape.RoundedRectangle, 30f);
        plate.OutlineWidth = 2f;
        plate.OutlineColor = UiTheme.PanelFrame;
        // Created empty, like the counter below; the handler holds both labels so that their text
        // can follow the shown skin.
        h.SkinName = Label(plate.SceneObject, "SkinName", "", Center, new Vector2(-30, 0), new Vector2(260, 56), 36f, UiTheme.TextGold);
        var badge = Image(plate.SceneObject, "LockBadge", Left, new Vector2(34, 0), new Vector2(48, 48), UiTheme.PanelFrame, ImageShape.Circle);
        Icon(badge.SceneObject, "LockBadgeIcon", IconKind.Lock, Center, Vector2.Zero, 32f, UiTheme.TextDark);
        h.LockBadge = badge.SceneObject;
        h.SkinCounter = Label(plate.SceneObject, "SkinCounter", "", Right, new Vector2(-50, 0), new Vector2(90, 40), 24f, UiTheme.TextSoft, shadow: false);

        // Select, buy and watch-video share one position and size, so only one may be active at a
        // time. This method switches none of them off; the handler gets each button's object for
        // that.
        h.SelectButton = Button(canvas, "SelectButton", "SELECT", Bottom, new Vector2(0, 92), new Vector2(340, 104), ButtonStyle.Green,
            h.SelectButtonFunction, IconKind.Check, 48f).SceneObject;
        h.LockedButton = Button(canvas, "LockedButton", "BUY", Bottom, new Vector2(0, 92), new Vector2(340, 104), ButtonStyle.Orange,
            h.LockedButtonFunction, IconKind.Lock, 48f).SceneObject;
        var video = Button(canvas, "WatchVideoButton", "UNLOCK", Bottom, new Vector2(0, 92), new Vector2(340, 104), ButtonStyle.Purple,
            h.WatchVideoFunction, IconKind.Video, 44f);
        // A child of the button, so the hint appears and disappears with it.
        Label(video.SceneObject, "WatchVideoHint", "WATCH A VIDEO", Bottom, new Vector2(0, -14), new Vector2(300, 26), 20f, UiTheme.TextSoft);
        h.WatchVideoButton = video.SceneObject;

        // The price tag: its first child carries the price text.
        var price = Element(canvas, "PriceDisplayed", Bottom, new Vector2(270, 92), new Vector2(170, 70));
        // The background is a component on the price element itself. Made as a child object, it
        // would take the first-child place that the price text must hold.
        var priceBg = price.AddComponent<Image>();
        priceBg.Color = Color.FromHex(0x0E1B33);
        priceBg.Shape = ImageShape.RoundedRectangle;
        priceBg.CornerRadius = 22f;
        priceBg.OutlineWidth = 3f;
        priceBg.OutlineColor = UiTheme.Coin;
        priceBg.RaycastTarget = false;
        // Must be added before the coin icon to remain the first child. The 0 is only a starting
        // text.
        Label(price, "PriceText", "0", Center, new Vector2(22, 0), new Vector2(110, 60), 34f, UiTheme.TextGold);
        Icon(price, "PriceCoin", IconKind.Coin, Left, new Vector2(34, 0), 44f, UiTheme.Coin);
        h.PriceDisplayed = price;
        h.PriceShortColor = UiTheme.TextShort;
    }
}
