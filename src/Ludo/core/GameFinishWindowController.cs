using System.Numerics;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>The results window: one row per seat in finishing order, then the seats still playing, and the way home.</summary>
public sealed class GameFinishWindowController : Component
{
    public Node? Window;
    public Node[] AvatarsMain = Array.Empty<Node>();
    public Image[] AvatarsImage = Array.Empty<Image>();
    public Label[] Names = Array.Empty<Label>();
    public Node[] Backgrounds = Array.Empty<Node>();
    public Node[] PrizeMainObjects = Array.Empty<Node>();
    public Label[] prizeText = Array.Empty<Label>();
    public Image[] placeIndicators = Array.Empty<Image>();
    public LayoutGroup? vlg_controller;
    public Node? HomeBtns;
    public Node? rateUs;
    public Texture2D? Looser_SecondPlayer;
    public Texture2D? Looser_ThirdPlayer;
    public Texture2D? Looser_ForthPlayer;

    /// <summary>Place images for finished rows, first to fourth.</summary>
    public Texture2D[] PlaceImages = Array.Empty<Texture2D>();

    public const string OwnerId = "Dorvan";
    /// <summary>Coins the menu credits for a finished offline match (the coin animation pays it).</summary>
    public const int OfflineWinReward = 250;
    // Heights of the home buttons, upwards from the window's anchor; the screen's y grows downwards.
    public const float HomeHeightTwo = -90, HomeHeightFour = -150;

    protected override void Start()
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers)
    {
        foreach (var r in AvatarsMain) r.SetActive(false);
        Window?.SetActive(true);
        int total = playersFinished.Count + otherPlayers.Count;
        if (total == 2)
        {
            if (vlg_controller != null) vlg_controller.Spacing = -207;
            if (HomeBtns != null) HomeBtns.Position = new Vector2(HomeBtns.Position.X, -HomeHeightTwo);
        }
        else if (total >= 4)
        {
            if (vlg_controller != null) vlg_controller.Spacing = -80;
            if (HomeBtns != null) HomeBtns.Position = new Vector2(HomeBtns.Position.X, -HomeHeightFour);
        }

        var gwc = GameWithComputer.Inst;
        int row = 0;
        for (int i = 0; i < playersFinished.Count && row < AvatarsMain.Length; i++, row++)
        {
            var seat = playersFinished[i];
            FillRow(row, seat);
            if (row < placeIndicators.Length && row < PlaceImages.Length)
            {
                placeIndicators[row].Node.SetActive(true);
                placeIndicators[row].Texture = PlaceImages[row];
            }
            if (seat.id == OwnerId && gwc != null)
            {
                gwc.isLocalPlayerRewardAvailable = true;
                // The player sees here what the menu will pay out on return.
                if (row < prizeText.Length) prizeText[row].Text = "+" + OfflineWinReward;
            }
        }
        bool twoSeat = gwc != null && (gwc.is__2LocalPlayer || gwc.is__2BOT || gwc.is2Player_Online);
        for (int j = 0; j < otherPlayers.Count && row < AvatarsMain.Length; j++, row++)
        {
            var seat = otherPlayers[j];
            FillRow(row, seat);
            if (row < placeIndicators.Length)
            {
                placeIndicators[row].Texture = twoSeat ? Looser_SecondPlayer : Looser_ForthPlayer;
                placeIndicators[row].Node.SetActive(otherPlayers.Count <= 1);
            }
            if (row < prizeText.Length) prizeText[row].Text = "Looser";
            if (seat.id == OwnerId && gwc != null) gwc.isLocalPlayerRewardAvailable = false;
        }

        if (Game.Prefs.GetInt(PrefKeys.Rate_Game) == 0 && Window != null) MatchHooks.RatePrompt.Offer(Window);
        MatchHooks.Adverts.ShowInterstitial();
    }

    private void FillRow(int row, PlayerObject seat)
    {
        AvatarsMain[row].SetActive(true);
        if (row < AvatarsImage.Length) AvatarsImage[row].Texture = seat.avatar;
        // The owner without a chosen name is "You", as on the player panels.
        if (row < Names.Length) Names[row].Text = seat.name.Length == 0 && seat.id == GameWithComputer.Inst?.User_Id ? "You" : seat.name;
        if (row < prizeText.Length) prizeText[row].Text = "";
    }

    /// <summary>Leaves the match for the menu, clearing the mode flags and the seat data.</summary>
    public void Go_TO_Home()
    {
        var gwc = GameWithComputer.Inst;
        if (gwc != null)
        {
            gwc.isGameWith_____BOT = gwc.is__2BOT = gwc.is__4BOT = false;
            gwc.isGameWith_____LocalPlayer = gwc.is__2LocalPlayer = gwc.is__4LocalPlayer = false;
            gwc.isRedColor = gwc.isGreenColor = gwc.isYellowColor = gwc.isBlueColor = false;
        }
        if (gwc is { isOnlineMultiplayer: true })
        {
            MatchHooks.LeaveOnlineMatch?.Invoke();
            gwc.isOnlineMultiplayer = gwc.is2Player_Online = gwc.is4Player_Online = false;
            gwc.isPrivateTableMode = gwc.isMatchPlayerScreenOpen = false;
        }
        else GameManager.Instance.resetAllData();
        var screens = Game.Screens;
        // Until the menu exists, the start-up screen stands in for it.
        screens.Load(screens.IsRegistered("MenuScene") ? "MenuScene" : "LoginSplash");
        MatchHooks.Adverts.ShowInterstitial();
    }
}
