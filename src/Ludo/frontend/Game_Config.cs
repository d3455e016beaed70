using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The signed-in user, the table catalogue, the current room and its players. One instance for the
/// whole run; a copy made by a later visit to the start-up screen destroys itself.
/// </summary>
public sealed class Game_Config : Component
{
    public static Game_Config? Instance;


    public string DEVICE_ID = "";
    public Game_Mode gameMode = Game_Mode.Offline;
    public string? RoomID;

    // The table catalogue; the four lists of a kind stay index-aligned.
    public List<string> id = new();
    public List<int> EntryFee = new();
    public List<int> TwoPlayer = new();
    public List<int> FourPlayer = new();
    public List<string> Private_Table_id = new();
    public List<int> Private_Table_EntryFee = new();
    public List<int> Private_Table_TwoPlayer = new();
    public List<int> Private_Table_FourPlayer = new();

    public string? _id;
    public string? userName;
    public string? UniqueID;
    public string? UserID;
    public bool isRobot;
    public int Coin;
    public string? ProfilePic;
    public int Chips;
    public bool IsReJoinTable;
    public string? RoomID_For_RejoinTable;
    public PlayerDataOnline playersDataOnline = new();
    public List<PlayerDataOnline> AllPlayers = new();
    public List<FacebookFriendOnline> fb_FriendDetail = new();
    public List<FriendRequest> Game_FriendRequest = new();
    public int TotalPlayerCounter;
    public float Remain_Millisecond;
    public string? countryCode;

    /// <summary>Country by system language, for when the address lookup cannot tell.</summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, string> COUTRY_CODES = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.Afrikaans] = "ZA", [SystemLanguage.Arabic] = "SA", [SystemLanguage.Basque] = "US",
        [SystemLanguage.Belarusian] = "BY", [SystemLanguage.Bulgarian] = "BJ", [SystemLanguage.Catalan] = "ES",
        [SystemLanguage.Chinese] = "CN", [SystemLanguage.Czech] = "HK", [SystemLanguage.Danish] = "DK",
        [SystemLanguage.Dutch] = "BE", [SystemLanguage.English] = "US", [SystemLanguage.Estonian] = "EE",
        [SystemLanguage.Faroese] = "FU", [SystemLanguage.Finnish] = "FI", [SystemLanguage.French] = "FR",
        [SystemLanguage.German] = "DE", [SystemLanguage.Greek] = "JR", [SystemLanguage.Hebrew] = "IL",
        [SystemLanguage.Icelandic] = "IS", [SystemLanguage.Indonesian] = "ID", [SystemLanguage.Italian] = "IT",
        [SystemLanguage.Japanese] = "JP", [SystemLanguage.Korean] = "KR", [SystemLanguage.Latvian] = "LV",
        [SystemLanguage.Lithuanian] = "LT", [SystemLanguage.Norwegian] = "NO", [SystemLanguage.Polish] = "PL",
        [SystemLanguage.Portuguese] = "PT", [SystemLanguage.Romanian] = "RO", [SystemLanguage.Russian] = "RU",
        [SystemLanguage.SerboCroatian] = "SP", [SystemLanguage.Slovak] = "SK", [SystemLanguage.Slovenian] = "SI",
        [SystemLanguage.Spanish] = "ES", [SystemLanguage.Swedish] = "SE", [SystemLanguage.Thai] = "TH",
        [SystemLanguage.Turkish] = "TR", [SystemLanguage.Ukrainian] = "UA", [SystemLanguage.Vietnamese] = "VN",
        [SystemLanguage.ChineseSimplified] = "CN", [SystemLanguage.ChineseTraditional] = "CN",
        [SystemLanguage.Hungarian] = "HU", [SystemLanguage.Unknown] = "US",
    };

    /// <summary>The live instance of this game, or null; an instance left from an earlier game does not count.</summary>
    public static Game_Config? In(Game? game) => SingleInstance.In(Instance, game);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        if (Game.Prefs.HasKey(PrefKeys.PlayerCountry)) countryCode = Game.Prefs.GetString(PrefKeys.PlayerCountry);
        else GetCountry();
        DEVICE_ID = Game.Device.DeviceUniqueIdentifier;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Instance, this);
    }

    /// <summary>Brings back the server id of an earlier run before the sign-in reply arrives.</summary>
    protected internal override void Update()
    {
        if (Instance != this) return;
        if (string.IsNullOrEmpty(_id)) _id = Game.Prefs.GetString(PrefKeys._id_Fixed);
    }

    public string? _ID() => _id;

    /// <summary>"ios" on iPhones; "android" on Android and everywhere else.</summary>
    public string Device_Type() => Game.Device.IsIOS ? "ios" : "android";

    public static string ToCountryCode(SystemLanguage language) =>
        COUTRY_CODES.TryGetValue(language, out var code) ? code : COUTRY_CODES[SystemLanguage.Unknown];

    /// <summary>Starts the address-based country lookup.</summary>
    public void GetCountry() => StartRoutine(CountryLookup());

    private System.Collections.IEnumerator CountryLookup()
    {
        // The lookup goes to the operator's host, which may be a server still starting beside the game (or
        // none at all while the device is offline): it waits until the configuration service has answered,
        // so that a lookup that would only fail is neither made nor taken for an answer.
        while (Config.In(Game) is { ServiceAnswered: false }) yield return null;
        string url = Config.In(Game)?.GeoURL ?? Game.Services.Addresses.GeoURL;
        var request = Game.Web.GetText(url);
        yield return request;
        if (request.Error != null)
        {
            Log.LogInformation("country lookup failed: {Error}", request.Error);
            countryCode = ToCountryCode(Game.Device.SystemLanguage);
            yield break;
        }
        var body = Json.Parse(request.Text);
        if (body == null) countryCode = ToCountryCode(Game.Device.SystemLanguage);
        else if (Json.Text(body, "countryCode") is { } cc)
        {
            // Outside input: only a two-letter code is taken, it ends up in requests and flag addresses.
            string code = cc.Trim(BasicStuff.trim_char_arry);
            countryCode = code.Length == 2 && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : ToCountryCode(Game.Device.SystemLanguage);
        }
        Game.Prefs.SetString(PrefKeys.PlayerCountry, countryCode ?? "");
    }

    /// <summary>Every screen change of start-up and sign-in goes through here.</summary>
    public void LoadNextScene(string scene) => LoadScene(Game, scene);

    public static void LoadScene(Game game, string scene)
    {
        if (!game.Screens.IsRegistered(scene))
        {
            game.Log.LogWarning("screen \"{Screen}\" is not part of this build; staying on \"{Active}\"", scene, game.Screens.ActiveScreenName);
            return;
        }
        game.Screens.Load(scene);
    }

    /// <summary>The user declined to go back to his unfinished match: leave that room on the server.</summary>
    public void RoomLeave___RL()
    {
        if (string.IsNullOrEmpty(RoomID) || string.IsNullOrEmpty(_id))
        {
            Log.LogInformation("<color=red> RL not sent: no room or no user id </color>");
            return;
        }
        SocketHandler.In(Game)?.SendData(SocketEventManager.RoomLeave_Decline(_id, RoomID_For_RejoinTable ?? ""));
    }

    /// <summary>The user goes back to his unfinished match.</summary>
    public void IsRejoin_Yes() => LoadNextScene(SceneNames.GameSceneOnline);

    /// <summary>
    /// The seated players of a join reply. On a rejoin every record is rebuilt from the message; otherwise
    /// the user's own record is already in and only the others are added.
    /// </summary>
    public void OnReceivedOpponentPlayersData____From__JoinTable(JsonObject message)
    {
        var receiver = SocketEventReceiver.In(Game);
        var flags = GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
        if (flags is { isPrivateTableMode: true }) receiver?.gameConfiguration?.ShowGameConfiguration();
        var r = new MessageReader(message, "JT");
        var players = r.Array(r.Object(message, "data"), "players");
        string active = Game.Screens.ActiveScreenName;
        foreach (var element in players)
        {
            TotalPlayerCounter++;
            var p = element as JsonObject ?? throw r.Missing("players[]");
            if (IsReJoinTable)
            {
                var record = SocketEventReceiver.ReadPlayer(r, p, bareChips: true);
                AllPlayers.Add(record);
                if (record.Uid == _id && receiver != null) receiver.MySoltNumber = record.SlotNumber;
                Remain_Millisecond = r.Float(r.Object(message, "time"), "milliseconds");
                if (active == SceneNames.MenuScene) receiver?.PlayerMtchCanvas?.SetOpponetPlayerData();
            }
            else
            {
                if (r.Text(p, "uid") == _id) continue;
                AllPlayers.Add(SocketEventReceiver.ReadPlayer(r, p, bareChips: false));
                receiver?.PlayerMtchCanvas?.SetOpponetPlayerData();
            }
        }
        if (!IsReJoinTable) return;
        if (active == SceneNames.MenuScene) IsRejoin_Yes();
        else if (active == SceneNames.GameSceneOnline) receiver?.onlineTable?.SetLatestData();
    }
}
