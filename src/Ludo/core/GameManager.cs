using Ludo.Platform;

namespace Ludo.Core;

/// <summary>The match being played; made on first use and kept for the whole run, across screens.</summary>
public sealed class GameManager
{
    private static GameManager? _instance;
    public static GameManager Instance => _instance ??= new GameManager();

    public int readyPlayersCount = 1;
    public List<PlayerObject> playerObjects = new();
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public bool needToKillOpponentToEnterHome;
    public PlayerObject? currentPlayer;
    public List<Texture2D?> opponentsAvatars = new() { null, null, null };
    public List<string> opponentsNames = new() { "", "", "" };
    public List<string> opponentsIDs = new() { "", "", "" };
    public ControlAvatars? controlAvatars;
    public int currentPlayersCount;
    public string GameScene = "GameScene";
    public int requiredPlayers = 4;
    public bool gameSceneStarted;
    public Texture2D? avatarMy;
    public float playerTime = 10f;
    public GameWithComputer? Gamewithcomputer;
    public string nameMy = "";
    public int myPlayerIndex;
    public int firstPlayerInGame;
    public bool diceShot;
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public IMiniGame? miniGame;
    /// <summary>The menu's dialog and match-making screen, handed over by the menu initialiser.</summary>
    public Node? dialog;
    public Node? matchPlayerObject;

    /// <summary>Clears the seat data for the next match; seats, mode and table type stay.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        opponentsIDs = new List<string> { "", "", "" };
        opponentsAvatars = new List<Texture2D?> { null, null, null };
        opponentsNames = new List<string> { "", "", "" };
        currentPlayersCount = 0;
    }

    /// <summary>Forgets the single instance, so that a test or a new run starts from the initial values.</summary>
    public static void Discard() => _instance = null;
}
