using Ludo.Platform;

namespace Ludo.Core;

/// <summary>
/// The mode, seat and colour flags carried from the menu into a match. One instance for the whole run;
/// a copy made by a later visit to the start-up screen destroys itself.
/// </summary>
public sealed class GameWithComputer : Component
{
    public static GameWithComputer? Inst;

    /// <summary>The device owner's seat id in offline matches.</summary>
    public string User_Id = "Dorvan";
    public Texture2D[] avatarSprites = Array.Empty<Texture2D>();
    public Texture2D[] avatarSprites_withBorder = Array.Empty<Texture2D>();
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

    protected override void Awake()
    {
        if (Inst != null && Inst != this && Inst.IsLiveIn(Game))
        {
            Node.Destroy();
            return;
        }
        Inst = this;
        Game.DontDestroyOnLoad(Node);
    }

    protected override void Start()
    {
        if (Inst != this) return;
        LoadMenuScene = true;
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }
}
