/*
 * Builds the level selection screen and wires it to one LevelSelectionHandler, which is made first
 * because the buttons call its methods. The number of tiles comes from the level tables, and a
 * grid is worked out from that count. Each tile yields three buttons, for the locked look, the
 * unlocked look and the video offer, kept in three parallel arrays. The arrays go to the handler
 * once the loop has filled them; index 0 in each belongs to level 1.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Content.Ui;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Menus;
using static MechMorph.Game.Content.Ui.UiKit;

namespace MechMorph.Game.Content;

/// <summary>
/// Level selection: one tile per level that levels.json defines, five to a row, over a backdrop with drifting glow
/// strips. A tile starts locked (lock art, not interactable, with a watch-video pill); the screen opens the ones the
/// saved progress allows.
/// </summary>
internal static class LevelSelectionScene
{
    /// <summary>
    /// Sets both the row count and the wrap of the tiles. The x step of 210 in Build is laid out
    /// for five: columns run from -420 to 420, centred on the board.
    /// </summary>
    private const int Columns = 5;

    /// <summary>
    /// Picked by index modulo the array's length. With as many styles as columns each column keeps
    /// one colour: level 6 (index 5) is blue again, under level 1.
    /// </summary>
    private static readonly ButtonStyle[] TileStyles =
        { ButtonStyle.Blue, ButtonStyle.Green, ButtonStyle.Orange, ButtonStyle.Purple, ButtonStyle.Red };

    public static void Build()
    {
        MenuStage.Camera(new Vector3(0, 2, 8), new Vector3(0, 1, 0));

        var handlerObj = new SceneObject("LevelSelection");
        var h = handlerObj.AddComponent<LevelSelectionHandler>();
        h.Gdata = GameAssets.Current.GameData;

        var canvas = Canvas("LevelCanvas");
        Backdrop(canvas, "Backdrop", Color.White, UiTextures.VerticalGradient(UiTheme.BackdropTop, UiTheme.BackdropBottom));
        Backdrop(canvas, "Stripes", Color.White, UiTextures.Stripes);
        h.VerticalGlow1 = Glow(canvas, "VerticalGlow1", true, new Vector2(520, 0), UiTheme.Glow);
        h.HorizontalGlow1 = Glow(canvas, "HorizontalGlow1", false, new Vector2(-715, 150), UiTheme.Glow);
        h.VerticalGlow2 = Glow(canvas, "VerticalGlow2", true, new Vector2(-560, 0), UiTheme.TextGold);
        h.HorizontalGlow2 = Glow(canvas, "HorizontalGlow2", false, new Vector2(636, -190), UiTheme.TextGold);

        RoundButton(canvas, "BackButton", IconKind.Back, TopLeft, new Vector2(64, -60), 88f, ButtonStyle.Red, h.OnClickGoBack).Shortcuts = new[] { KeyCode.Escape };
        var ribbon = Image(canvas, "TitleRibbon", Top, new Vector2(0, -60), new Vector2(520, 76), UiTheme.PanelHeader,
            ImageShape.RoundedRectangle, 24f);
        ribbon.OutlineWidth = 4f;
        ribbon.OutlineColor = UiTheme.PanelFrame;
        Label(ribbon.SceneObject, "Title", "SELECT LEVEL", Center, Vector2.Zero, new Vector2(500, 70), 44f);

        Card(canvas, "LevelBoard", Center, new Vector2(0, -40), new Vector2(1140, 540), null, out var body);
        // A level the file does not define is not offered.
        int count = LevelTables.LastLevel;
        // Rounds up, so a part-filled row still counts: 10 levels give 14 / 5 = 2 rows and 11 give
        // 3. The floor of 1 covers an empty table.
        int rows = Math.Max(1, (count + Columns - 1) / Columns);
        // Up to two rows stand 235 apart; from three on, the 470 of height is shared out, so three
        // rows stand about 157 apart.
        float rowStep = Math.Min(235f, 470f / rows);
        var locked = new Button[count];
        var unlocked = new Button[count];
        var videos = new Button[count];
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            int row = i / Columns;
            var at = new Vector2(-420 + 210 * (i % Columns), (rows - 1) * rowStep / 2f - row * rowStep - 7.5f);
            Tile(body, level, at, TileStyles[i % TileStyles.Length], h, out locked[i], out unlocked[i], out videos[i]);
        }
        h.LockedLevels = locked;
        h.UnlockedLevels = unlocked;
        h.WatchVideoButtons = videos;
    }

    /// <summary>
    /// Makes one glow strip, tall or wide by the flag, and returns its object so that the handler
    /// can move it. The texture must get the same flag as the size.
    /// </summary>
    private static SceneObject Glow(SceneObject canvas, string name, bool vertical, Vector2 at, Color color)
    {
        var size = vertical ? new Vector2(90, 900) : new Vector2(1100, 70);
        var img = Image(canvas, name, Center, at, size, color.WithAlpha(0.55f));
        img.Sprite = UiTextures.GlowStrip(vertical);
        return img.SceneObject;
    }

    /// <summary>
    /// The locked button is the tile's root, and the other two are its children. To show a level as
    /// open, switch the unlocked child on and leave the root active, since hiding the root would
    /// hide them all.
    /// </summary>
    private static void Tile(SceneObject body, int level, Vector2 at, ButtonStyle style, LevelSelectionHandler h,
        out Button locked, out Button unlocked, out Button video)
    {
        // The digits go into object names as well as labels, so they are formatted without regard
        // to the machine's culture.
        string n = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The level's button in its locked look: the lock art is the image on the button's own object.
        var root = Element(body, "Level" + n, Center, at, new Vector2(176, 176));
        var art = root.AddComponent<Image>();
        art.Sprite = UiTextures.LockedTile;
        art.RaycastTarget = true;
        locked = root.AddComponent<Button>();
        locked.Interactable = false;
        locked.DisabledColor = Color.White;
        locked.TargetGraphic = art;
        locked.OnClick.AddListener(() => h.SelectLevel(level));
        Label(root, "Level" + n + "LockedNumber", n, Top, new Vector2(0, -30), new Vector2(100, 44), 36f, Color.FromHex(0xB8C2D0), shadow: false);

        // The unlocked look, shown over the lock art once the level is open; it plays the same level.
        unlocked = Button(root, "Level" + n + "Unlocked", "", Center, Vector2.Zero, new Vector2(176, 176), style, () => h.SelectLevel(level));
        // Relies on the kit's button having a child called "Face"; without it this line fails on
        // null. The button's own caption is left empty because two labels of different sizes go on
        // the face.
        var face = unlocked.SceneObject.Transform.Find("Face")!.SceneObject;
        Label(face, "Level" + n + "Caption", "LEVEL", Top, new Vector2(0, -30), new Vector2(150, 34), 26f, UiTheme.Text);
        Label(face, "Level" + n + "Number", n, Center, new Vector2(0, -14), new Vector2(150, 100), 84f, UiTheme.Text);
        unlocked.SceneObject.SetActive(false);

        video = Button(root, "Level" + n + "Video", "FREE", Bottom, new Vector2(0, -6), new Vector2(150, 54), ButtonStyle.Purple,
            () => h.WatchVideoAd(level), IconKind.Video, 26f);
    }
}
