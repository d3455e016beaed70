namespace Ludo.Online;

// The screens that react to server events arrive with later work: the online table, the match-making
// slots, the profile popup, the friend and invitation screens. The event dispatcher stores what it
// stores either way and reaches each of them through one of these, registered on
// SocketEventReceiver while the component is alive.

/// <summary>The online match table ("GameSceneOnline").</summary>
public interface IOnlineTable
{
    /// <summary>Dice value of the current turn, 0 while none is known.</summary>
    int ___DiceValue { get; set; }
    /// <summary>The server's dice value for the current turn has arrived.</summary>
    bool isDiceValueRecieved { get; set; }
    /// <summary>Finishers in finishing order.</summary>
    List<PlayerDataOnline> playersFinished_Online { get; }
    /// <summary>"DV": show the roll of the seat in that slot.</summary>
    void ShowDiceValue(string slot, int diceValue);
    /// <summary>"TT" type 2: replay another player's move to the named cell.</summary>
    void ReplayMove(string slot, int pawnIndex, string pawnMoveIndex, int diceValue);
    /// <summary>"DIE": send that pawn of that slot home.</summary>
    void CapturePawn(string slot, int pawnIndex);
    /// <summary>"TIMEOUT": the seat's turn ran out; <paramref name="timeOuts"/> is its count so far.</summary>
    void MarkTimeout(string slot, int timeOuts);
    /// <summary>"NT": start the turn of that slot for the given whole seconds.</summary>
    void StartTurn(string slot, int seconds);
    /// <summary>"WIN" with one active player left.</summary>
    void FinishMatch();
    /// <summary>"RL" of another player while the table is shown.</summary>
    void RemoveSeat(string slot);
    /// <summary>"RL" in the match: the leaver's record joins the players the finish window ranks after the finishers.</summary>
    void AddLeaverToOtherPlayers(string slot);
    /// <summary>Rejoin: adopt the new records of Game_Config.AllPlayers and rebuild the board.</summary>
    void SetLatestData();
}

/// <summary>The match-making screen of the menu (its slots and the entry-fee animation).</summary>
public interface IMatchMakingScreen
{
    /// <summary>Fill the opponent slots from Game_Config.AllPlayers.</summary>
    void SetOpponetPlayerData();
    /// <summary>"CBV": the entry fee was taken.</summary>
    void EntryFeeAnimation(int betValue);
    /// <summary>The seats' balances again, from Game_Config.AllPlayers.</summary>
    void ShowSeatBalances();
}

/// <summary>The other-player profile popup at the table.</summary>
public interface IProfilePopup
{
    void ShowProfile(OtherUserProfileData profile);
}

/// <summary>The friends screen and the invitation screen's friend list.</summary>
public interface IFriendScreens
{
    /// <summary>The friend list, for the invitation screen when a private table is being set up.</summary>
    void ShowFriendList(bool forInvitation);
    void ShowFriendRequests();
}

/// <summary>The invitation banner.</summary>
public interface IInvitationScreen
{
    void ShowInvitation(Invitation invitation);
}

/// <summary>The menu's game configuration screen, shown when a private table has been joined.</summary>
public interface IGameConfigurationScreen
{
    void ShowGameConfiguration();
}

/// <summary>The menu's choice of table and colour, read by the join-table requests.</summary>
public interface IMenuTableChoice
{
    /// <summary>Index of the chosen public table type in Game_Config.id.</summary>
    int counter { get; }
    /// <summary>Index of the chosen private table type in Game_Config.Private_Table_id.</summary>
    int counter_PrivateMode { get; }
}

/// <summary>
/// The start-up screen's login check, as the connection meets it: started when the connection is created,
/// its forced offline start called off when a sign-in reply arrives. Found on the screen, not named, so that
/// the connection does not reach up into the screens above it.
/// </summary>
public interface ILoginCheck
{
    void StartCheckLogin();
    void StopForceToStartTheGame();
}

/// <summary>The menu around the match-making screen: told when the screen was left with the mode flags cleared.</summary>
public interface IMatchMakingHost
{
    /// <summary>Hide the match-making screen (<paramref name="screen"/> when the menu names none), the configuration screen and the mode popup.</summary>
    void MatchMakingLeft(Platform.Node screen);
}

/// <summary>An avatar slot of the match-making screen: fetches a player's picture and shows the name.</summary>
public interface IPlayerPictureSlot
{
    void LoadIMG(string url, bool offline = false);
    Platform.Label? UName { get; }
}
