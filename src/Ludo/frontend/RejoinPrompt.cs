using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>The prompt that offers to go back to an online match the server still runs for the user.</summary>
public sealed class RejoinPrompt : MenuPopup
{
    /// <summary>The question waits for an answer: the back key leaves it alone.</summary>
    public override bool WantsBack => false;

    public void AskRejoin_YES()
    {
        if (Flags is { } f) f.isOnlineMultiplayer = true;
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.RE_JoinTable());
        Close();
    }

    public void AskRejoin_NO()
    {
        Close();
        var user = User;
        if (user == null) return;
        user.IsReJoinTable = false;
        if (string.IsNullOrEmpty(user.RoomID) || string.IsNullOrEmpty(user._id))
        {
            Log.LogInformation("<color=red> something is missing in RL </color>");
            return;
        }
        SocketHandler.In(Game)?.SendData(SocketEventManager.RoomLeave_Decline(user._id, user.RoomID_For_RejoinTable ?? ""));
    }
}
