using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// Fetches another player's picture into a slot of the match-making screen and hands it to that
/// player's record, so the online table can reuse it. The slot object's ninth character is the record
/// index ("Opponent1" is record 1; <see cref="SlotName"/> makes such names).
/// </summary>
public sealed class IMGLoader : Component, Ludo.Online.IPlayerPictureSlot
{
    public static IMGLoader? instance;

    public Image? icon;
    public Label? UName { get; set; }
    public Node? InviteFriendPopup;

    private int _request;

    /// <summary>A slot name whose ninth character is the record index.</summary>
    public static string SlotName(int recordIndex) => "Opponent" + recordIndex;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the download; <paramref name="offline"/> is not used.</summary>
    public void LoadIMG(string url, bool offline = false)
    {
        Log.LogInformation("picture for {Slot}: {Url}", Node.Name, url);
        // A slot refilled for someone else must not end up showing the first player's late answer.
        int ticket = ++_request;
        StartRoutine(AvatarCache.Download(Game, Constant.CheckURLConnection(url), picture =>
        {
            if (ticket != _request) return;
            if (icon != null) icon.Texture = picture;
            int n = RecordIndex(Node.Name);
            var players = Game_Config.In(Game)?.AllPlayers;
            if (players != null && n >= 0 && n < players.Count) players[n].Picture = picture;
        }, writeCache: false, target: this));
    }

    /// <summary>The digit at the ninth place of the name, or -1.</summary>
    public static int RecordIndex(string name) => name.Length > 8 && char.IsAsciiDigit(name[8]) ? name[8] - '0' : -1;

    public void InviteSomeOne___PrivateMode()
    {
        Log.LogInformation("Invite Button Clicked");
        if (InviteFriendPopup != null) PopupAnim.Open(InviteFriendPopup);
    }
}
