namespace Ludo.Online;

/// <summary>One player at an online table, as the join and new-player events describe him.</summary>
public sealed class PlayerDataOnline
{
    public string Uid = "";
    public string Uname = "";
    public string PicURL = "";
    public int chips;
    /// <summary>Turns this player has timed out so far.</summary>
    public int TotalTimeOut;
    public bool isActive;
    public bool isBot;
    /// <summary>It is this player's turn.</summary>
    public bool isMyTrun;
    public bool deal;
    /// <summary>The server's slot name, "slot0" to "slot3".</summary>
    public string SlotNumber = "";
    public string color = "";
    /// <summary>1 once the player has finished.</summary>
    public int isWin;
    /// <summary>Cell code of each of the four pawns in pawn-index order; "B70" while in the yard.</summary>
    public List<string> Pawns = new();
    /// <summary>The avatar once downloaded; the match-making screen and the table fill it.</summary>
    public Ludo.Platform.Texture2D? Picture;
}

/// <summary>A friend from the server's friend list.</summary>
public sealed record FacebookFriendOnline(string _id, string un, string uid, int chips, string socketId, string pp, int coins);

/// <summary>A friend request waiting for the user's answer.</summary>
public sealed record FriendRequest(string _id, string un, string uid, string pp, int chips);

/// <summary>An invitation to a friend's private table.</summary>
public sealed record Invitation(string roomId, string un, string pp);

/// <summary>
/// Another player's profile, as the server sends it for the profile popup. The relation values are the
/// server's texts: <paramref name="isFriend"/> and <paramref name="isBlocked"/> "1" or "0"; <paramref name="isAccept"/>
/// "1" for a request the user sent, "2" for one he received, anything else none.
/// </summary>
public sealed record OtherUserProfileData(string _id, string un, string pp, int gp, int gw, int chips,
    string userID, string uid, string isFriend, string isBlocked, string isAccept, bool is_robot);
