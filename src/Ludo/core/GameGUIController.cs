/*
 * Runs a match over playerObjects, a sorted seat list whose index is the turn order. StartMatch
 * builds the list, ties each seat to a board position and starts a routine that waits for enough
 * ready seats. SetTurn then opens a turn for currentPlayerIndex, and SendFinishTurn moves the
 * index to the next seat still playing and calls SetTurn again. FinishedGame lowers
 * ActivePlayersInRoom and opens the results when too few seats remain. GameManager.currentPlayer
 * must change together with the index, since the timers and FinishedGame read it; once
 * FinishWindowActive is set, SetTurn starts nothing more.
 */
using System.Collections;
using System.Globalization;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Shared.Rules;

namespace Ludo.Core;

/// <summary>The pawns of one seat position.</summary>
public sealed class PawnGroup
{
    public Node[] objectsArray = Array.Empty<Node>();
}

/// <summary>
/// The offline match flow: seats the players, colours and turns the board for two seats, waits until
/// every seat is ready, starts and passes turns, keeps the finishing order and opens the results.
/// </summary>
public sealed class GameGUIController : Component
{
    public static GameGUIController? instance;

    public Node? TIPButtonObject, TIPObject;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;
    private bool AllPlayersReady;
    public PawnGroup[] PlayersPawns = new PawnGroup[4];
    public Node[] PlayersDices = new Node[4];
    public Node?[] HomeLockObjects = new Node?[4];
    public Node? ludoBoard;
    public Node? GameFinishWindow;
    /// <summary>
    /// With two seats, puts the second at board position 2, opposite the owner, instead of position
    /// 1.
    /// </summary>
    private bool SecondPlayerOnDiagonal = true;
    public List<string> PlayersIDs = new();
    public Node[] Players = new Node[4];
    public Node[] PlayersTimers = new Node[4];
    public Node[] ActivePlayers = Array.Empty<Node>();
    public Node?[] PlayersAvatarsButton = new Node?[4];
    public List<Texture2D?> avatars = new();
    public List<string> names = new();
    /// <summary>
    /// Turn order after SortSeats. currentPlayerIndex, myIndex and the index given to each pawn all
    /// point into this list, so it must not be reordered once the seats are assigned.
    /// </summary>
    public List<PlayerObject> playerObjects = new();
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    /// <summary>
    /// Seats neither finished nor left. Every path that takes a seat out must lower it exactly
    /// once, because below two no turn is passed on and the match counts as over.
    /// </summary>
    public int ActivePlayersInRoom;
    /// <summary>
    /// The seat id of the panel touched last, not the seat whose turn it is; that one is in
    /// currentPlayerIndex.
    /// </summary>
    private string CurrentPlayerID = "";
    public List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public int requiredToStart;
    public Texture2D? Red, Blue, Green, Yellow;
    public List<PlayerObject> otherPlayers = new();

    /// <summary>Turns started in this match, for the benchmark's figures.</summary>
    public int TurnsStarted { get; private set; }
    /// <summary>Every turn start in order, by seat id: tests check no finished seat is given a turn.</summary>
    public List<string> TurnLog { get; } = new();
    /// <summary>Per finished seat id, how many turns had started when it finished.</summary>
    public Dictionary<string, int> FinishedAtTurn { get; } = new();
    public bool IsStarted => AllPlayersReady;
    public string LastTouchedPanel => CurrentPlayerID;

    private static GameManager GM => GameManager.Instance;
    private static GameWithComputer? GWC => GameWithComputer.Inst;

    protected override void Awake() => instance = this;

    protected override void Start() => StartMatch();

    // ---------------------------------------------------------------- match start

    private void StartMatch()
    {
        var gwc = GWC;
        var gm = GM;
        if (gwc != null && !gwc.isAdsShownOnce_FirstMatch)
        {
            gwc.isAdsShownOnce_FirstMatch = true;
            MatchHooks.Adverts.ShowInterstitial();
        }
        var prefs = Game.Prefs;
        gm.nameMy = prefs.GetString(PrefKeys.UserName);
        // The saved index is clamped to the sprites at hand: with 6 sprites, a stored 9 gives
        // sprite 5.
        if (gwc != null && gwc.avatarSprites.Length > 0)
            gm.avatarMy = gwc.avatarSprites[Math.Clamp(prefs.GetInt(PrefKeys.UserProfileIndex), 0, gwc.avatarSprites.Length - 1)];

        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;

        if (gwc != null && (gwc.is__2BOT || gwc.is__2LocalPlayer)) ApplyColourChoice(gwc);

        currentPlayerIndex = 0;
        myId = gwc?.User_Id ?? "Dorvan";

        // Copies are made so that putting the owner in front does not change GameManager's
        // opponent lists.
        avatars = new List<Texture2D?>(gm.opponentsAvatars);
        avatars.Insert(0, gm.avatarMy);
        names = new List<string>(gm.opponentsNames);
        names.Insert(0, gm.nameMy);
        // The filled ids decide how many seats play: one filled and two empty slots give two
        // seats, the owner included.
        PlayersIDs = gm.opponentsIDs.Where(id => !string.IsNullOrEmpty(id)).ToList();
        PlayersIDs.Insert(0, myId);
        playerObjects = new List<PlayerObject>();
        for (int i = 0; i < PlayersIDs.Count; i++)
        {
            // Names and avatars follow the filled opponent slots, which are the first ones.
            string name = i < names.Count ? names[i] : PlayersIDs[i];
            var avatar = i < avatars.Count ? avatars[i] : null;
            playerObjects.Add(new PlayerObject(name, PlayersIDs[i], avatar));
        }

        // Sorted only after each id has been joined to its name and avatar. PlayersIDs itself
        // stays unsorted, with the owner first.
        SortSeats(playerObjects);
        ActivePlayersInRoom = PlayersIDs.Count;

        bool two = PlayersIDs.Count == 2;
        // Two seats use board positions 0 and 2, so everything at 1 and 3 is hidden. ActivePlayers
        // shrinks to two panels and is therefore indexed by seat step, not by board position.
        if (two)
        {
            Players[1].SetActive(false);
            Players[3].SetActive(false);
            foreach (var p in PlayersPawns[1].objectsArray) p.SetActive(false);
            foreach (var p in PlayersPawns[3].objectsArray) p.SetActive(false);
            PlayersDices[1].SetActive(false);
            PlayersDices[3].SetActive(false);
            ActivePlayers = new[] { Players[0], Players[2] };
        }
        else ActivePlayers = Players;

        // Looked up after the sort, which may have moved the owner away from index 0.
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;

        AssignSeats(two);

        currentPlayerIndex = Math.Clamp(gm.firstPlayerInGame, 0, playerObjects.Count - 1);
        gm.currentPlayer = playerObjects[currentPlayerIndex];
        gm.playerObjects = playerObjects;

        gm.needToKillOpponentToEnterHome = false;
        foreach (var l in HomeLockObjects) l?.SetActive(false);

        foreach (var seat in playerObjects)
        {
            // readyPlayersCount starts at 1, and each computer or "Player" seat adds one. With
            // three computers it reaches 4, enough for the default requiredPlayers of 4, so the
            // waiting routine passes at once.
            if (seat.id.Contains("_BOT", StringComparison.Ordinal)) gm.readyPlayersCount++;
            if (seat.id.Contains("Player", StringComparison.Ordinal))
            {
                gm.readyPlayersCount++;
                var d = seat.dice?.GetComponent<GameDiceController>();
                // Lets a "Player" seat roll by touch, as RollDice ignores an offline touch on a
                // dice without this flag.
                if (d != null) d.isMyDice = true;
                var t = seat.timer?.GetComponent<UpdatePlayerTimer>();
                if (t != null) t.myTimer = true;
            }
        }

        // A match with the owner alone opens the results here; the routine still starts, but its
        // SetTurn returns at once.
        CheckPlayersIfShouldFinishGame();
        StartRoutine(waitForPlayersToStart());
    }

    /// <summary>Sorts seats by id the way the turn order has always been decided: neighbour swaps on a culture-aware comparison.</summary>
    public static void SortSeats(List<PlayerObject> seats)
    {
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        int n = seats.Count;
        // Each pass carries the greatest remaining id to the end, so n passes sort any order.
        // Swapping only on strictly greater leaves equal ids as they were. The result depends on
        // the current culture, so two devices may order the same ids differently.
        for (int pass = 0; pass < n; pass++)
            for (int i = 0; i + 1 < n; i++)
                if (Math.Sign(compare.Compare(seats[i].id, seats[i + 1].id, CompareOptions.None)) == 1)
                    (seats[i], seats[i + 1]) = (seats[i + 1], seats[i]);
    }

    private void ApplyColourChoice(GameWithComputer gwc)
    {
        float? rotation = null;
        Texture2D? first = null, second = null;
        if (gwc.isRedColor) { }
        else if (gwc.isBlueColor) { rotation = -90; first = Blue; second = Green; }
        else if (gwc.isYellowColor) { rotation = -180; first = Yellow; second = Red; }
        else if (gwc.isGreenColor) { rotation = -270; first = Green; second = Blue; }
        // Red, or no colour chosen, leaves the board, pawns and panels as they are.
        if (rotation is not float r) return;
        if (ludoBoard != null) ludoBoard.Rotation = r;
        SetPawnImages(PlayersPawns[0], first);
        SetPawnImages(PlayersPawns[2], second);
        // Turns the angle into quarter turns: -90 gives 1, -180 gives 2 and -270 gives 3.
        RecolourPanels((int)MathF.Round(-r / 90f));
    }

    /// <summary>
    /// The panels stay in their corners while the board turns under them; each takes the colour of the
    /// yard that has come to its corner, so a player's frame matches their pawns.
    /// </summary>
    private void RecolourPanels(int quarterTurns)
    {
        var frames = PlayersAvatarsButton.Select(b => b?.GetComponent<Image>()).ToArray();
        // One panel without an image cancels the whole recolouring, so the frames never end up
        // partly shifted.
        if (frames.Any(f => f == null)) return;
        // All colours are read before any is written, because the loop overwrites its own sources.
        // With one quarter turn, panel 0 takes colour 1 and panel 3 takes colour (3 + 1) % 4 = 0.
        var colours = frames.Select(f => f!.Color).ToArray();
        for (int p = 0; p < 4; p++) frames[p]!.Color = colours[(p + quarterTurns) % 4];
    }

    private static void SetPawnImages(PawnGroup group, Texture2D? image)
    {
        if (image == null) return;
        foreach (var p in group.objectsArray)
        {
            // The coloured image sits on the pawn's third child; a pawn with fewer children is
            // skipped.
            var img = p.ChildCount > 2 ? p.GetChild(2).GetComponent<Image>() : null;
            if (img != null) img.Texture = image;
        }
    }

    private void AssignSeats(bool two)
    {
        int n = playerObjects.Count;
        for (int k = 0; k < n; k++)
        {
            // Walks the turn order from the owner, who thus always gets position 0. With myIndex 2
            // and four seats, positions 0 to 3 take seats 2, 3, 0 and 1.
            int idx = (myIndex + k) % n;
            var seat = playerObjects[idx];
            int p = two && k == 1 && SecondPlayerOnDiagonal ? 2 : k;
            seat.timer = PlayersTimers[p];
            seat.dice = PlayersDices[p];
            seat.pawns = PlayersPawns[p].objectsArray;
            // Pawns receive the index in playerObjects, not the board position p; the two differ
            // whenever the owner is not at index 0.
            foreach (var pawn in seat.pawns) pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(idx);
            seat.homeLockObjects = HomeLockObjects[p];
            seat.AvatarObject = ActivePlayers[k];
            if (k != 0 && PlayersAvatarsButton[p]?.GetComponent<Button>() is Button b)
            {
                // Old listeners go first, so one touch reports one seat id.
                b.OnClick.RemoveAllListeners();
                string id = seat.id;
                b.OnClick.AddListener(() => ButtonClick(id));
            }
            var panel = seat.AvatarObject.GetComponent<PlayerAvatarController>();
            if (panel != null)
            {
                // An owner who has not chosen a name yet is shown as "You".
                if (panel.Name != null) panel.Name.Text = seat.name.Length == 0 && k == 0 ? "You" : seat.name;
                if (panel.Avatar != null)
                {
                    // The owner's seat is the first one visited; a computer or a friend may carry the owner's name, never the owner's picture.
                    var own = seat.avatar != null && k == 0 && seat.id == myId ? SavedPicture() : null;
                    panel.Avatar.Texture = own ?? seat.avatar;
                }
            }
        }
    }

    /// <summary>The owner's own picture as the profile saved it, at panel size; null when there is none.</summary>
    private Texture2D? SavedPicture()
    {
        const string file = "SavedScreen.png";
        if (!Game.Data.Exists(file)) return null;
        var bytes = Game.Data.ReadAllBytes(file);
        // A missing file, unreadable bytes or a failed decode all give null, and AssignSeats then
        // falls back to the seat's avatar.
        var px = bytes == null ? null : Png.Decode(bytes);
        if (px == null) return null;
        var canvas = new Canvas(150, 150);
        canvas.DrawImage(px, 0, 0, 150, 150);
        return new Texture2D("SavedScreen", canvas.Target);
    }

    /// <summary>
    /// Checks both numbers afresh every tenth of a second. A player leaving also lowers
    /// requiredToStart, so with 3 of 4 ready one departure is enough to start the match.
    /// </summary>
    private IEnumerator waitForPlayersToStart()
    {
        while (GM.readyPlayersCount < requiredToStart) yield return new WaitForSeconds(0.1f);
        AllPlayersReady = true;
        SetTurn();
    }

    // ---------------------------------------------------------------- turns

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    private void SetTurn()
    {
        if (FinishWindowActive) return;
        // Every dice is shadowed before the current one is cleared, which also wipes the face left
        // by the previous turn.
        foreach (var seat in playerObjects) seat.dice?.GetComponent<GameDiceController>()?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        current.dice?.GetComponent<GameDiceController>()?.DisableDiceShadow();
        // Set before the branches below, because StartTimer picks the timer from GM.currentPlayer.
        GM.currentPlayer = current;
        TurnsStarted++;
        TurnLog.Add(current.id);
        // The owner is tested first, by id; a seat that is neither the owner nor a computer is
        // played as a local friend.
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetMyTurnLocalPlayer();
    }

    private void SetMyTurn()
    {
        GM.miniGame?.setMyTurn();
        StartTimer();
    }

    private void SetMyTurnLocalPlayer()
    {
        GM.miniGame?.SetLocalPlayerTurn(currentPlayerIndex);
        StartTimer();
    }

    private void BotTurn()
    {
        oppoTurnSource?.Play();
        StartTimer();
        GM.miniGame?.BotTurn(true);
    }

    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        StartTimer();
    }

    /// <summary>Moves to the next seat after <paramref name="current"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        int n = playerObjects.Count;
        int next = LudoRules.NextSeat(current, n, StillPlays);
        // Getting back a seat that no longer plays means nobody is left, so the index and the
        // current player stay. A sole seat still in play simply gets the turn again.
        if (next == current && !StillPlays(next)) return;
        currentPlayerIndex = next;
        GM.currentPlayer = playerObjects[next];
    }

    /// <summary>Turn order reads the match: a seat plays until it has finished or left, whatever its panel shows.</summary>
    private bool StillPlays(int i)
    {
        var seat = playerObjects[i];
        // The pawn count alone is not enough: AddBotToListOfWinners places computers whose pawns
        // are still out, and a player may leave with pawns on the board.
        return seat.finishedPawns < LudoRules.PawnsPerSeat && !playersFinished.Contains(seat) && !_left.Contains(seat);
    }

    /// <summary>Seats whose player left the match.</summary>
    private readonly HashSet<PlayerObject> _left = new();

    public void SendFinishTurn()
    {
        // With fewer than two seats in play no turn is passed; CheckPlayersIfShouldFinishGame ends
        // the match instead.
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var current = playerObjects[currentPlayerIndex];
        if (current.isBot) BotDelay();
        else if (current.isRealPlayer)
        {
            setCurrentPlayerIndex(currentPlayerIndex);
            SetTurn();
        }
        else
        {
            // For a seat that is neither a computer nor a real player, the search starts from the
            // owner's index, not from the current seat's.
            setCurrentPlayerIndex(myIndex);
            SetTurn();
            GM.miniGame?.setOpponentTurn();
        }
    }

    /// <summary>
    /// Passes the turn at once, without a pause.
    /// </summary>
    private void BotDelay()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    // ---------------------------------------------------------------- timers

    private UpdatePlayerTimer? CurrentTimer => GM.currentPlayer?.timer?.GetComponent<UpdatePlayerTimer>();

    public void PauseTimers() => CurrentTimer?.Pause();

    public void restartTimer() => CurrentTimer?.restartTimer();

    private void StartTimer()
    {
        var current = GM.currentPlayer;
        // All timers go off before one goes on, so at most the current seat's is active.
        foreach (var t in PlayersTimers) t?.SetActive(false);
        current?.timer?.SetActive(true);
    }

    private void StopTimers()
    {
        foreach (var t in PlayersTimers) t?.SetActive(false);
    }

    // ---------------------------------------------------------------- finishing

    public void FinishedGame()
    {
        // Takes the finisher from the current player, so it must be called before the turn passes
        // on.
        var seat = GM.currentPlayer;
        if (seat == null) return;
        // The owner is known by the seat id: a friend or a computer may well carry the owner's name.
        bool me = seat.id == myId;
        SetFinishGame(seat.id, me);
    }

    private void SetFinishGame(string id, bool me)
    {
        // Stops a second report for the owner before the count below is lowered again.
        if (me && iFinished) return;
        // Lowered before SendFinishTurn runs: when one seat remains, that call returns without
        // starting a turn, and the check at the end opens the results.
        ActivePlayersInRoom--;
        int index = GetPlayerPosition(id);
        if (index < 0) return;
        var seat = playerObjects[index];
        var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
        if (panel != null)
        {
            if (panel.Name != null) panel.Name.Text = "";
            panel.Active = false;
            panel.finished = true;
        }
        seat.dice?.SetActive(false);
        FinishedAtTurn[seat.id] = TurnsStarted;
        // The seat is not added to playersFinished here; the place is just the list's count. With
        // the seat already in the list, the first finisher gets 1, which is the value that plays
        // the win sound.
        int place = playersFinished.Count;
        if (me)
        {
            // Must be set before the check at the end, which reads it to decide on an early
            // finish.
            iFinished = true;
            SendFinishTurn();
            if (place == 1) WinSound?.Play();
        }
        else if (GM.currentPlayer is { isBot: true }) SendFinishTurn();
        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    private void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        if (ActivePlayersInRoom <= 1)
        {
            StopTimers();
            ShowGameFinishWindow();
        }
        else if (ActivePlayersInRoom == 3 && iFinished && CheckIfOtherPlayerIsBot())
        {
            // With four seats, the owner finishing first leaves three. If a computer is among them
            // the match ends early: computers still playing are placed behind the owner in turn
            // order, and friends still playing are listed as others.
            AddBotToListOfWinners();
            StopTimers();
            ShowGameFinishWindow();
        }
    }

    private bool CheckIfOtherPlayerIsBot() => Enumerable.Range(0, playerObjects.Count).Any(i => playerObjects[i].isBot && StillPlays(i));

    private void AddBotToListOfWinners()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var p = playerObjects[i];
            if (!p.isBot || !StillPlays(i)) continue;
            // Joining the list makes StillPlays false, which keeps the computer out of
            // otherPlayers when the results are built.
            playersFinished.Add(p);
            var panel = p.AvatarObject?.GetComponent<PlayerAvatarController>();
            if (panel != null) panel.finished = true;
        }
    }

    private void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        // Raised before anything else, so the window opens once and no later SetTurn can start a
        // turn.
        FinishWindowActive = true;
        // Nothing of the last turn may roll or move under the results.
        (GM.miniGame as Component)?.CancelInvoke();
        (GM.miniGame as Component)?.StopAllRoutines();
        // A player who left unfinished fails StillPlays too, and so appears in neither list of the
        // results.
        otherPlayers = Enumerable.Range(0, playerObjects.Count).Where(StillPlays).Select(i => playerObjects[i]).ToList();
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, otherPlayers);
    }

    /// <summary>
    /// Ends the match at any point: seats already placed keep their order, and those still playing
    /// become the others.
    /// </summary>
    public void StopAndFinishGame()
    {
        StopTimers();
        ShowGameFinishWindow();
    }

    public void setPlayerDisconnected(int i)
    {
        // Lowered even when the checks below return early, so the waiting routine does not wait
        // for a seat that has gone.
        requiredToStart--;
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        var seat = playerObjects[i];
        var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
        bool wasFinished = panel is { finished: true };
        // A finished seat was already taken off the count by SetFinishGame. With four seats, one
        // finished leaves 3, and its later departure keeps it at 3.
        if (!wasFinished) ActivePlayersInRoom--;
        // Recorded before the turn moves, so that StillPlays rejects this seat and the search
        // cannot return to it.
        _left.Add(seat);
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            if (panel != null && !wasFinished) panel.Active = false;
            setCurrentPlayerIndex(i);
            // Before the start only the index moves; waitForPlayersToStart makes the first SetTurn
            // call itself.
            if (AllPlayersReady) SetTurn();
        }
        panel?.PlayerLeftRoom();
        seat.dice?.SetActive(false);
        if (!wasFinished)
            foreach (var pawn in seat.pawns)
            {
                var pc = pawn.GetComponent<LudoPawnController>();
                // A negative position is no index into path, so such a pawn has no square to be
                // taken from.
                if (pc != null && pc.currentPosition >= 0)
                {
                    // Done before the pawn is sent back, while currentPosition still names the
                    // square it stands on.
                    pc.path[pc.currentPosition].GetComponent<LudoPathObjectController>()?.RemovePawn(pc);
                    pc.GoToInitPosition(false);
                }
            }
    }

    public void ButtonClick(string id) => CurrentPlayerID = id;

    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.SetActive(!TIPObject.ActiveSelf);
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so an old controller's end does not wipe the
        // instance a newer one set in Awake.
        if (instance == this) instance = null;
    }
}
