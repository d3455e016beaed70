/*
 * Shows a seat's finishing place or its player's departure by switching panel nodes, which may be
 * unset; nothing here restores the panel afterwards.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>A seat's player panel: name, avatar, place badge and crown, and the "left the room" look.</summary>
public sealed class PlayerAvatarController : Component
{
    public Label? Name;
    public Image? Avatar;
    public Node? Timer;
    public Node? leftRoomObject;
    public Node? MainObject;
    public Node? Crown;
    public Node? Position;
    public Texture2D[] PositionSprites = Array.Empty<Texture2D>();
    public bool Active = true;
    public bool finished;
    public AudioSource? PlayerLeftRoomAudio;

    public void setPositionSprite(int place)
    {
        // Places count from 1, so place 2 takes PositionSprites[1]; a place outside the array
        // leaves badge and crown as they were.
        if (Position == null || place < 1 || place > PositionSprites.Length) return;
        Position.SetActive(true);
        var img = Position.GetComponent<Image>();
        if (img != null) img.Texture = PositionSprites[place - 1];
        // The winner wears the crown.
        Crown?.SetActive(place == 1);
    }

    public void PlayerLeftRoom()
    {
        // A seat already marked finished keeps its name, size and Active flag when its player
        // leaves.
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        Active = false;
        if (Name != null) Name.Text = "";
        if (MainObject != null) MainObject.Scale = new Vector3(0.8f, 0.8f, 0);
        leftRoomObject?.SetActive(true);
    }
}
