/*
 * Builds the panel that shows who has joined a match and returns the ControlAvatars component that
 * runs it. Build places four slots through Slot, one for the owner and three for opponents, and
 * keeps the opponents' frames, images and bars in parallel arrays. Those arrays, the two sounds,
 * the cancel node and the root are handed to ControlAvatars in the last step, when all of them
 * exist.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Content;

/// <summary>
/// A small match-players panel: the owner and the three opponent slots that fill as seats join.
/// It stands where the menu's panel will, so a match can be started from the command line.
/// </summary>
public static class GameScenePlayersPanel
{
    public static ControlAvatars Build(Node parent)
    {
        var root = parent.Add("MatchPlayers", n => n.Stretch());
        // The negative margin makes the picture reach 400 units past the root on each side, so
        // wider or taller screens stay covered.
        root.Add("Dim", n => { n.Stretch(-400); n.AddComponent<Image>(i => i.Texture = Art.Background); });
        root.Add("Title", n =>
        {
            n.Position = new Vector2(0, -300); n.Size = new Vector2(460, 60);
            n.AddComponent<Label>(l => { l.Text = "PLAYERS"; l.FontSize = 44; l.Bold = true; l.Color = Theme.Gold; l.OutlineWidth = 3; l.OutlineColor = Theme.GoldDark; });
        });
        // Entry 0 is the owner's place at the top, and opponent i uses entry i + 1, so opponent 0
        // lands at (-130, 40).
        var slots = new[] { new Vector2(0, -150), new Vector2(-130, 40), new Vector2(130, 40), new Vector2(0, 200) };
        // The owner's frame, image and bar are discarded, so ControlAvatars has no reference to
        // this slot and its contents stay as built.
        Slot(root, "Me", slots[0], out _, out _);
        var avatars = new Node[3];
        var images = new Image[3];
        var bars = new Node[3];
        // One index ties the three arrays together: avatars[i], images[i] and bars[i] belong to
        // the same opponent.
        for (int i = 0; i < 3; i++)
        {
            var bar = Slot(root, "Opponent" + i, slots[i + 1], out var frame, out images[i]);
            avatars[i] = frame;
            bars[i] = bar;
        }
        var cancel = root.Add("CancelButton", n =>
        {
            n.Position = new Vector2(0, 360); n.Size = new Vector2(200, 60);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 30; i.Color = Theme.ButtonOrange; });
        });
        var join = root.Add("JoinSound").AddComponent<AudioSource>(a => a.Clip = GameSceneSounds.Join);
        var left = root.Add("LeftSound").AddComponent<AudioSource>(a => a.Clip = GameSceneSounds.Left);
        return root.AddComponent<ControlAvatars>(c =>
        {
            c.playerJoin = join;
            c.playerLeft = left;
            c.OppoAvatar = avatars;
            c.OppoAvatarImage = images;
            c.OppoProgressBar = bars;
            c.CancelButton = cancel;
            c.matchPlayersCanvas = root;
        });
    }

    /// <summary>
    /// Returns the bar under the avatar, not the slot node itself; the frame and the picture inside
    /// it come back through the out parameters.
    /// </summary>
    private static Node Slot(Node root, string name, Vector2 at, out Node frame, out Image image)
    {
        var slot = root.Add(name, n => { n.Position = at; n.Size = new Vector2(200, 170); });
        var f = slot.Add("Avatar", n =>
        {
            n.Position = new Vector2(0, -20); n.Size = new Vector2(110, 110);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 20; i.Color = Theme.PanelDark; i.OutlineWidth = 4; i.OutlineColor = Theme.Gold; });
        });
        image = f.Add("Image", n => n.Size = new Vector2(96, 96)).AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 14; });
        var bar = slot.Add("Bar", n => { n.Position = new Vector2(0, 60); n.Size = new Vector2(190, 30); });
        // The caption depends on the slot's name: exactly "Me" reads "You", and any other name
        // reads "Waiting...". Renaming the owner's slot in Build would therefore change its text.
        bar.Add("Text", n => n.Size = new Vector2(190, 30)).AddComponent<Label>(l => { l.Text = name == "Me" ? "You" : "Waiting..."; l.FontSize = 20; l.Color = Theme.Text; });
        frame = f;
        return bar;
    }
}
