using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The menu scene's initialiser: hands the dialog and the match-making screen to the match state, keeps
/// the menu music at the volume the music setting asks for, and shows the game configuration screen.
/// </summary>
public sealed class InitMenuScripts : Component, Ludo.Online.IMatchMakingHost
{
    public static InitMenuScripts? instance;

    public Node? GameConfigurationScreen;
    public Node? dialog;
    public Node? matchPlayer;
    public AudioSource? BgMusic;

    public const float StartAdvertDelay = 0.3f;

    public static InitMenuScripts? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.dialog = dialog;
        gm.matchPlayerObject = matchPlayer;
        // A private table made or joined opens this screen from the dispatcher before it was ever shown,
        // so the dispatcher has to know it from the start, not from its first showing.
        if (GameConfigurationScreen?.GetComponent<GameConfigrationController>() is { } config && Ludo.Online.SocketEventReceiver.In(Game) is { } receiver)
            receiver.gameConfiguration = config;
        if (GameWithComputer.Inst is { } f && f.IsLiveIn(Game) && !f.isAdsShownAtStart)
        {
            f.isAdsShownAtStart = true;
            Invoke(MatchHooks.Adverts.ShowInterstitial, StartAdvertDelay);
        }
    }

    protected internal override void Update()
    {
        if (BgMusic != null) BgMusic.Volume = Game.Prefs.GetInt(StaticStrings.MusicsKey) == 1 ? 0f : 1f;
    }

    public void MatchMakingLeft(Node screen)
    {
        (matchPlayer ?? screen).SetActive(false);
        GameConfigurationScreen?.SetActive(false);
        MainButtonController.In(Game)?.ModePopupLeft();
    }

    /// <summary>0: two seats, 1: four seats, 2: a private room; any other index keeps the table type.</summary>
    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager.Instance;
        switch (index)
        {
            case 0: gm.type = MyGameType.TwoPlayer; break;
            case 1: gm.type = MyGameType.FourPlayer; break;
            case 2: gm.type = MyGameType.Private; break;
        }
        if (GameConfigurationScreen == null) return;
        // Shown again while it is up (a second table after leaving one) counts as a new showing.
        if (GameConfigurationScreen.ActiveSelf) GameConfigurationScreen.SetActive(false);
        GameConfigurationScreen.SetActive(true);
    }

    public void HideThisScreen() => Node.SetActive(false);
}
