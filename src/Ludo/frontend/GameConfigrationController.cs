using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The game configuration screen: each time it is shown it names the table and turns the menu's choice
/// into a match — the offline setup for computer and local seats, the match-making wait online.
/// </summary>
public sealed class GameConfigrationController : Component, IGameConfigurationScreen
{
    public Label? TitleText;
    /// <summary>The match-making screen of the menu.</summary>
    public SetMyData? MatchMaking;

    protected override void Awake()
    {
        if (SocketEventReceiver.In(Game) is { } r) r.gameConfiguration = this;
    }

    protected override void OnDestroy()
    {
        if (SocketEventReceiver.In(Game) is { } r && r.gameConfiguration == this) r.gameConfiguration = null;
    }

    protected override void OnEnable() => Configure();

    /// <summary>A private table was joined: the screen is shown for it.</summary>
    public void ShowGameConfiguration()
    {
        if (InitMenuScripts.In(Game) is { } init) init.ShowGameConfiguration(2);
        else Configure();
    }

    public static string TitleFor(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "Two Players",
        MyGameType.FourPlayer => "Four Players",
        MyGameType.Private => "Private Room",
        _ => "",
    };

    private void Configure()
    {
        var gm = GameManager.Instance;
        gm.mode = MyGameMode.Classic;
        if (TitleText != null) TitleText.Text = TitleFor(gm.type);
        var f = GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
        if (f == null) return;
        if (f.isGameWith_____BOT)
        {
            MatchMaking?.MatchPlayer();
            f.CreatePrivateRoom2Player_1Computer();
        }
        else if (f.isGameWith_____LocalPlayer)
        {
            MatchMaking?.MatchPlayer();
            f.CreatePrivateRoom2Player_LocalPlayer();
        }
        if (f.is2Player_Online || f.is4Player_Online || f.isPrivateTableMode) MatchMaking?.MatchPlayer();
    }
}
