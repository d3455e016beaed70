/*
 * Carries the match choices made before a game and, for offline play, fills the opponents' seats
 * in the GameManager. Both offline entry points run OnJoinedRoom, which draws the first player,
 * and then use a timed call to add the opponents, one routine per empty seat, all ending in
 * AddSeat. The computer match first writes its dice and delay table into BotMoves, which
 * OnJoinedRoom parses into the GameManager's lists. The GameManager's requiredPlayers, opponent
 * lists and playerTime must be set before either entry point is called.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>
/// The mode, seat and colour flags carried from the menu into a match, and the offline setup that
/// fills the other seats. One instance for the whole run; a copy made by a later visit to the
/// start-up screen destroys itself.
/// </summary>
public sealed class GameWithComputer : Component
{
    public static GameWithComputer? Inst;

    /// <summary>The device owner's seat id in offline matches.</summary>
    public string User_Id = "Dorvan";
    public Texture2D[] avatarSprites = Array.Empty<Texture2D>();
    public Texture2D[] avatarSprites_withBorder = Array.Empty<Texture2D>();
    /// <summary>
    /// Text in the form generateBotMoves writes; it must be filled before OnJoinedRoom, which
    /// parses it.
    /// </summary>
    public string BotMoves = "";
    public bool isForcelyPlayGameOfflineMode;
    public bool isGameWith_____BOT;
    public bool is__2BOT, is__4BOT;
    public bool isGameWith_____LocalPlayer;
    public bool is__2LocalPlayer, is__4LocalPlayer;
    public bool isRedColor, isGreenColor, isYellowColor, isBlueColor;
    public bool isOnlineMultiplayer;
    public bool is2Player_Online, is4Player_Online;
    public bool isPrivateTableMode;
    public bool LoadMenuScene;
    public bool isMatchPlayerScreenOpen;
    public bool isImExitGame;
    public bool isLocalPlayerRewardAvailable;
    public bool isAdsShownAtStart;
    public bool isAdsShownOnce_FirstMatch;

    private static GameManager GM => GameManager.Instance;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref Inst, this)) return;
    }

    protected override void Start()
    {
        // A copy that lost the claim in Awake must not register itself with the GameManager.
        if (Inst != this) return;
        // Loading the menu does not end this method; the registration and profile setup below
        // still run.
        if (Game.Device.Reachability == NetworkReachability.NotReachable && Game.Screens.IsRegistered("MenuScene"))
            Game.Screens.Load("MenuScene");
        var gm = GM;
        gm.Gamewithcomputer = this;
        var statics = Game.Root.Find("StaticGameVariablesContainer")?.GetComponent<StaticGameVariablesController>();
        if (statics != null) avatarSprites = statics.avatars;
        LoadMenuScene = true;
        // The saved index may lie outside the table: with 5 avatars, a stored 9 gives entry 4. An
        // empty table is skipped because Clamp throws when its maximum is -1.
        if (avatarSprites.Length > 0)
            gm.avatarMy = avatarSprites[Math.Clamp(Game.Prefs.GetInt(PrefKeys.UserProfileIndex), 0, avatarSprites.Length - 1)];
        gm.nameMy = Game.Prefs.GetString(PrefKeys.UserName);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Inst, this);
    }

    // ---------------------------------------------------------------- against the computer

    public void CreatePrivateRoom2Player_1Computer()
    {
        BotMoves = generateBotMoves();
        GM.currentPlayersCount = 1;
        OnJoinedRoom();
        StartGame();
    }

    public void OnJoinedRoom()
    {
        var gm = GM;
        // Without the flag BotMoves is not parsed, and the GameManager's dice and delay lists stay
        // as they were.
        if (isGameWith_____BOT) extractBotMoves(BotMoves);
        // The upper bound is exclusive, so four players give 0 to 3.
        gm.firstPlayerInGame = Game.Random.Range(0, gm.requiredPlayers);
        gm.currentPlayersCount = 1;
    }

    public void StartGame() => Invoke(StartGameWithBots, StaticStrings.WaitTimeUntilStartWithBots);

    public void StartGameWithBots() => AddBots();

    public void AddBots()
    {
        var gm = GM;
        // One seat is the device owner's, so four players fill entries 0 to 2 and two players only
        // entry 0. A seat that already has an id is kept.
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) StartRoutine(AddBot(i));
    }

    public void LoadBots() => AddBots();

    public IEnumerator AddBot(int i) => AddSeat(i, "_BOT" + (i + 1), "Computer" + (i + 1));

    private IEnumerator AddSeat(int i, string id, string name)
    {
        // The seat is written only after this yield, so its id is still empty when the loop that
        // started the routine ends.
        yield return null;
        // Five avatars draw from 0 to 3; a table of one still draws entry 0, because the bound
        // never falls below 1.
        var gm = GM;
        // The last avatar of the table is never drawn for an opponent.
        gm.opponentsAvatars[i] = avatarSprites.Length == 0 ? null : avatarSprites[Game.Random.Range(0, Math.Max(1, avatarSprites.Length - 1))];
        // The seat's avatar, id and name are all stored before PlayerJoined is told of it.
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = name;
        gm.controlAvatars?.PlayerJoined(i, id);
    }

    // ---------------------------------------------------------------- pass and play

    public void CreatePrivateRoom2Player_LocalPlayer()
    {
        GM.currentPlayersCount = 1;
        OnJoinedRoom();
        StartGame2RealPlayer();
    }

    public void StartGame2RealPlayer() => Invoke(StartGameWith2RealPlayer, StaticStrings.WaitTimeUntilStartWithBots);

    public void StartGameWith2RealPlayer() => Add_2_LocalPlayer();

    public void Add_2_LocalPlayer()
    {
        var gm = GM;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) StartRoutine(AddRealPlayer(i));
    }

    public IEnumerator AddRealPlayer(int i) => AddSeat(i, "Player" + (i + 1), "Player" + (i + 1));

    // ---------------------------------------------------------------- the computer's delay table

    /// <summary>100 dice values and 100 think delays, as "v,v,…;d,d,…".</summary>
    public string generateBotMoves()
    {
        var rnd = Game.Random;
        float t = GM.playerTime;
        // Below a playerTime of 12 the first bound is the larger: 10 gives 1.5 and 1.25, while 20
        // gives 2 and 2.5.
        float a = Math.Max(t / 10f, 1.5f), b = t * 0.125f;
        // The bounds come in either order; the draw lies between them.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        var sb = new StringBuilder();
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(rnd.Range(1, 7).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a decimal point; a decimal comma would split one delay
            // into two entries when parsed.
            sb.Append(rnd.Range(lo, hi).ToString("R", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads back what generateBotMoves wrote, dice before the semicolon and delays after it.
    /// </summary>
    public void extractBotMoves(string data)
    {
        var gm = GM;
        // Fresh lists come first, so text that is null or has no semicolon leaves both empty
        // rather than holding an earlier match's values; the board then uses a 1.5 second delay.
        gm.botDiceValues = new List<int>();
        gm.botDelays = new List<float>();
        var parts = (data ?? "").Split(';');
        if (parts.Length < 2) return;
        // An unreadable entry is dropped and later ones move up: "3,x,5" gives 3 and 5.
        foreach (var s in parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) gm.botDiceValues.Add(v);
        foreach (var s in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) gm.botDelays.Add(d);
    }

    public void loadSceneMenu() => Invoke(() => Game.Screens.Load("MenuScene"), 0.1f);
}
