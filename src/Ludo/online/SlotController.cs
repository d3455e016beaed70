using System.Numerics;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Board;

namespace Ludo.Online;

/// <summary>
/// One on-screen seat of the online table: the server slot it shows, that player's record, dice, pawns,
/// panel, timeout marks and the player-left icons.
/// </summary>
public sealed class SlotController : Component
{
    /// <summary>"slot" followed by one digit 0 to 3.</summary>
    public string SlotNumber = "";
    public PlayerDataOnline? playerInfo;
    public GameDiceController? Dice;
    public List<LudoPawnController> Pawns = new();
    public PlayerAvatarController? PAC;
    public List<Node> TimeOutIndicator = new();
    public Node? RedLeftIcon, BlueLeftIcon, GreenLeftIcon, YellowLeftIcon;
    /// <summary>The seat's panel, dice and timer objects, hidden together when the seat is empty or left.</summary>
    public Node? Panel, DiceObject, TimerObject;

    private int _pictureRequest;
    private string _triedUrl = "";
    private int _tries;

    /// <summary>A picture address that failed this often is not asked for again: the default avatar stays.</summary>
    public const int PictureTries = 3;

    /// <summary>The seat shows someone and is not cleared.</summary>
    public bool IsShown => Panel is { ActiveSelf: true } && playerInfo != null;

    /// <summary>The seat's place number from its slot name, or -1 when the name is not "slot" and one digit 0–3.</summary>
    public int SlotDigit => GameGUIControllerOnline.getSlotNumbert(SlotNumber);

    /// <summary>Loads the record's picture into the panel; the record keeps it so later seats and the finish window reuse it.</summary>
    public void Load_user_Image()
    {
        var record = playerInfo;
        if (record == null || record.Picture != null) return;
        if (PAC?.Name != null) PAC.Name.Text = record.Uname ?? "";
        string url = (record.PicURL ?? "").Trim(BasicStuff.trim_char_arry);
        if (url.Length == 0) return;
        // A built-in avatar is drawn here already: robots and players who kept one need no download.
        if (GameGUIControllerOnline.In(Game)?.BuiltInPicture(url) is { } builtIn)
        {
            record.Picture = builtIn;
            if (PAC?.Avatar != null) PAC.Avatar.Texture = builtIn;
            return;
        }
        if (url != _triedUrl) { _triedUrl = url; _tries = 0; }
        if (++_tries > PictureTries) return;
        int ticket = ++_pictureRequest;
        StartRoutine(AvatarCache.Download(Game, Constant.CheckURLConnection(url), picture =>
        {
            if (ticket != _pictureRequest || playerInfo != record) return;
            record.Picture = picture;
            if (PAC?.Avatar != null) PAC.Avatar.Texture = picture;
        }, writeCache: false));
    }

    public Node? LeftIconFor(string colour) => colour switch
    {
        "red" => RedLeftIcon,
        "blue" => BlueLeftIcon,
        "green" => GreenLeftIcon,
        "yellow" => YellowLeftIcon,
        _ => null,
    };

    /// <summary>The seat's player has left: his icon shows on his yard, his pawns leave the board, the seat goes dark.</summary>
    public void LeaveRoom()
    {
        var record = playerInfo;
        if (record != null) LeftIconFor(record.color)?.SetActive(true);
        for (int i = 0; i < Pawns.Count; i++)
        {
            var pawn = Pawns[i];
            if (pawn.Node.ChildCount > 2) pawn.Node.GetChild(2).SetActive(false);
            // The recorded cell names where the pawn was at join; the pawn may have walked since, so
            // its current cell is cleared too: a hidden pawn must not go on blocking or being captured.
            if (record != null && i < record.Pawns.Count && CellOnRoute(pawn, record.Pawns[i]) is { } recorded) recorded.RemovePawn(pawn);
            if (pawn.currentPosition >= 0 && pawn.currentPosition < pawn.path.Length)
                pawn.path[pawn.currentPosition].GetComponent<LudoPathObjectController>()?.RemovePawn(pawn);
            pawn.Node.SetActive(false);
        }
        DiceObject?.SetActive(false);
        TimerObject?.SetActive(false);
        Panel?.SetActive(false);
    }

    /// <summary>The cell along the pawn's route whose code is <paramref name="code"/>; null for the yard or a code on no cell of the route.</summary>
    public static LudoPathObjectController? CellOnRoute(LudoPawnController pawn, string? code)
    {
        if (string.IsNullOrEmpty(code) || code == BoardLayout.YardCode) return null;
        foreach (var cell in pawn.path)
            if (cell.GetComponent<LudoPathObjectController>() is { } c && c.PathCommonNum == code) return c;
        return null;
    }

    /// <summary>Route position of the code on the pawn's route, -1 for the yard, null for a code on no cell of it.</summary>
    public static int? RoutePositionOf(LudoPawnController pawn, string? code)
    {
        if (code == BoardLayout.YardCode) return -1;
        if (string.IsNullOrEmpty(code)) return null;
        for (int i = 0; i < pawn.path.Length; i++)
            if (pawn.path[i].GetComponent<LudoPathObjectController>()?.PathCommonNum == code) return i;
        return null;
    }
}

/// <summary>A seat's timeout mark: grey while unused, red once the seat has timed out that often.</summary>
public sealed class SetTimeOutImage : Component
{
    public Color RedSprite = new(230, 60, 60);
    public Color UnusedColour = new(255, 255, 255, 70);
    public bool IsMarked { get; private set; }

    protected override void Awake() => Show(false);

    public void Show(bool marked)
    {
        IsMarked = marked;
        if (Node.GetComponent<Image>() is { } i) i.Color = marked ? RedSprite : UnusedColour;
    }

    /// <summary>The timeout just happened: the mark turns red with a short pop.</summary>
    public void Play()
    {
        Show(true);
        Node.Scale = new Vector3(1.8f, 1.8f, 1);
        Tween.Scale(Node, 1f, 0.3f);
    }
}
