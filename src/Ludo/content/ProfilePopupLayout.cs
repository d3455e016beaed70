/*
 * Builds the profile popup in code and joins its widgets to a UserInfoController. Open wraps Build
 * in a template, instantiates it at zero scale, attaches it to the parent and starts the opening
 * animation. Build creates the window's widgets first, then the controller that refers to them,
 * and last the button listeners, which call that controller. The array from Avatars goes to both
 * the grid and the controller, so one index means the same picture in both, and the controller
 * marks the choice through the ShowSelection callback. In these layouts a negative y lies above
 * the window's centre.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The profile popup: a large preview, the name field, a grid of the built-in avatars and the save
/// button, run by <see cref="UserInfoController"/>. The menu creates it with <see cref="Open"/> the first
/// time it is wanted in a menu visit, then shows and hides it (<see cref="UserInfoController.Show"/>,
/// <see cref="UserInfoController.Hide"/>); its back button is the node "BackButton".
/// </summary>
public static class ProfilePopupLayout
{
    public const string Name = "UserInfoPopUp";
    /// <summary>
    /// Handed to the name field as its character limit, so typing stops at 16 characters.
    /// </summary>
    public const int NameLimit = 16;

    /// <summary>Creates the popup under <paramref name="parent"/> and scales it open.</summary>
    /// <param name="headerAvatar">The menu header's avatar image, if the menu has one (preview at start, online save).</param>
    public static Node Open(Node parent, Image? headerAvatar = null)
    {
        // The builder captures this call's headerAvatar, so the template is made anew each time
        // instead of being kept in a static field.
        var popup = new Template(Name, root => Build(root, headerAvatar)).Instantiate();
        // Zero width and height must be set before the popup joins the tree, or it could show at
        // full size before the animation starts.
        popup.Scale = new Vector3(0, 0, 1);
        parent.AddChild(popup);
        PopupAnim.Open(popup);
        return popup;
    }

    /// <summary>The avatars on offer: the table the mode-flag object carries, else the built-in set in its order.</summary>
    public static Texture2D[] Avatars(Game? game)
    {
        // The carried table is used only if the object exists, is live in this very game and has
        // at least one picture. With a null game or an empty table the built-in set is used, so
        // the grid does not come up blank on their account.
        var gwc = GameWithComputer.Inst;
        if (gwc != null && game != null && gwc.IsLiveIn(game) && gwc.avatarSprites.Length > 0) return gwc.avatarSprites;
        return Art.BuiltInAvatars();
    }

    /// <summary>
    /// The same colour as (106, 63, 216), which the avatar cells use below at low opacity.
    /// </summary>
    private static readonly Color Purple = Color.FromHex("#6A3FD8");

    private static void Build(Node root, Image? headerAvatar)
    {
        root.Stretch();
        root.Add("Dim", n => { n.Stretch(-600); n.AddComponent<Image>(i => i.Color = new Color(10, 6, 30, 160)); });
        var window = PopupParts.Window(root, new Vector2(500, 830));
        PopupParts.Title(window, "PROFILE");
        var back = PopupParts.CloseButton(window);
        back.Node.Name = "BackButton";

        // ---- preview
        var frame = window.Add("AvatarFrame", n =>
        {
            n.Position = new Vector2(0, -292); n.Size = new Vector2(150, 150);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.Gold; i.OutlineWidth = 4; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        });
        var preview = frame.Add("UserAvatar", n => n.Size = new Vector2(136, 136)).AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.White; i.RaycastTarget = false; });

        // ---- name field
        var field = window.Add("UserName", n =>
        {
            n.Position = new Vector2(0, -170); n.Size = new Vector2(380, 62);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 18; i.Color = PopupParts.RowTint; i.OutlineWidth = 3; i.OutlineColor = Purple; });
        });
        var fieldText = field.Add("Text", n => { n.Position = new Vector2(-10, 0); n.Size = new Vector2(320, 44); })
            .AddComponent<Label>(l => { l.FontSize = 28; l.Bold = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; });
        var placeholder = field.Add("Placeholder", n => { n.Position = new Vector2(-10, 0); n.Size = new Vector2(320, 44); })
            .AddComponent<Label>(l => { l.Text = "Enter your name"; l.FontSize = 24; l.Color = new Color(42, 34, 80, 110); l.Alignment = TextAlign.Left; });
        field.Add("Pen", n =>
        {
            n.Position = new Vector2(164, 0); n.Size = new Vector2(30, 30);
            n.AddComponent<Image>(i => { i.Texture = PopupParts.Icon("pen", PenIcon); i.Color = Purple; i.RaycastTarget = false; });
        });
        // Text and placeholder are separate labels in the same place, and both must exist before
        // the input can be given them.
        var input = field.AddComponent<TextInput>(t => { t.TextLabel = fieldText; t.Placeholder = placeholder; t.CharacterLimit = NameLimit; });

        PopupParts.Text(window, "Caption", "Choose your avatar", new Vector2(0, -108), new Vector2(380, 34), 22, new Color(42, 34, 80, 170), bold: true);

        // ---- avatar grid
        var avatars = Avatars(root.Game ?? Game.Current);
        var grid = window.Add("Avatars", n => { n.Position = new Vector2(0, 104); n.Size = new Vector2(376, 376); });
        // Four cells and three gaps take 4 * 84 + 3 * 13 = 375 units, which just fits the 376-unit
        // grid. Changing either number, or the column count, means checking that sum again.
        const float cell = 84, gap = 13;
        var rings = new Node[avatars.Length];
        var buttons = new Button[avatars.Length];
        int columns = 4;
        // Integer division rounded up, so a part-filled last row still counts: 10 avatars give (10
        // + 3) / 4 = 3 rows, and 8 give 2.
        int rowsCount = (avatars.Length + columns - 1) / columns;
        for (int k = 0; k < avatars.Length; k++)
        {
            int col = k % columns, row = k / columns;
            // Centres the block of cells on the grid node. The pitch is 97, so the columns fall at
            // -145.5, -48.5, 48.5 and 145.5, and three rows at -97, 0 and 97. A short last row
            // fills from the left and is not centred.
            var pos = new Vector2((col - (columns - 1) / 2f) * (cell + gap), (row - (rowsCount - 1) / 2f) * (cell + gap));
            var picture = avatars[k];
            var node = grid.Add("Avatar" + k, n =>
            {
                n.Position = pos; n.Size = new Vector2(cell, cell);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = new Color(106, 63, 216, 30); });
            });
            node.Add("Picture", n => n.Size = new Vector2(cell - 6, cell - 6))
                .AddComponent<Image>(i => { i.Texture = picture; i.Shape = ShapeKind.Ellipse; i.RaycastTarget = false; });
            // The ring is 8 units larger than the cell, so it shows 4 units outside it all round.
            // It starts hidden and appears only when ShowSelection names its index; the tick is
            // its child and so comes and goes with it.
            rings[k] = node.Add("Selected", n =>
            {
                n.Size = new Vector2(cell + 8, cell + 8);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.Clear; i.OutlineWidth = 5; i.OutlineColor = Theme.Gold; i.RaycastTarget = false; });
                n.SetActive(false);
            });
            rings[k].Add("Tick", n =>
            {
                // With an 84-unit cell this is (34, 34), the lower right of the circle.
                n.Position = new Vector2(cell / 2 - 8, cell / 2 - 8); n.Size = new Vector2(28, 28);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.ButtonGreen; i.OutlineWidth = 3; i.OutlineColor = Color.White; i.RaycastTarget = false; });
            }).Add("Mark", n => n.Size = new Vector2(18, 18)).AddComponent<Image>(i => { i.Texture = PopupParts.Icon("tick", TickIcon); i.RaycastTarget = false; });
            // The button sits on the cell node, whose own image takes the tap; the picture, ring
            // and tick all turn RaycastTarget off so that they do not block it.
            buttons[k] = node.AddComponent<Button>(b => b.PressedScale = 0.92f);
        }

        var save = PopupParts.Button(window, "Save", "SAVE", new Vector2(0, 350), new Vector2(250, 74), Theme.ButtonGreen, 30);

        var ctl = root.AddComponent<UserInfoController>(c =>
        {
            c.Avatar = avatars;
            c.UserAvatar = preview;
            c.UserName = input;
            c.Save = save;
            c.HeaderAvatar = headerAvatar;
            c.ShowSelection = index =>
            {
                // Visits every ring, so the earlier choice is cleared as the new one is lit. An
                // index outside the array, such as -1, leaves no ring showing.
                for (int k = 0; k < rings.Length; k++) rings[k].SetActive(k == index);
            };
        });
        for (int k = 0; k < buttons.Length; k++)
        {
            // A for loop has one k shared by all its closures. Without this copy, every button
            // would pass the final value, buttons.Length, to SelectImage.
            int index = k;
            buttons[k].OnClick.AddListener(() => ctl.SelectImage(index));
        }
        save.OnClick.AddListener(ctl.SaveButton);
        back.OnClick.AddListener(ctl.Hide);
    }

    /// <summary>A tick, for the chosen avatar.</summary>
    private static PixelBuffer TickIcon(int size)
    {
        var c = new Canvas(size, size);
        // The points below are given on a 100-unit design, so the drawing keeps its proportions at
        // any icon size.
        c.FitDesign(100);
        // The short and the long stroke share the point (40, 74), and the union makes them one
        // shape.
        c.Fill(Shape.Line(18, 52, 40, 74, 16).Union(Shape.Line(40, 74, 82, 28, 16)), ColorF.White);
        return c.Target;
    }

    /// <summary>A pencil, for the name field's edit hint.</summary>
    private static PixelBuffer PenIcon(int size)
    {
        var c = new Canvas(size, size);
        c.FitDesign(100);
        var body = Shape.Line(28, 72, 72, 28, 16);
        // Drawn in white so that the image's Color can tint it; the name field shows it in purple.
        c.Fill(body, ColorF.White);
        // The pencil's point: a triangle with its tip at (16, 84), beyond the lower left end of
        // the shaft.
        c.Fill(Shape.Polygon((16, 84), (22, 64), (36, 78)), ColorF.White);
        return c.Target;
    }
}
