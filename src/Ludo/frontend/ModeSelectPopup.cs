using System.Globalization;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The mode popup of the menu: two or four seats, the colour, the public table stepper with its fee and
/// prize, and the start button. The choice goes into the flags of <see cref="GameWithComputer"/>.
/// </summary>
public sealed class ModeSelectPopup : MenuPopup
{
    public Image? _2_Player, _4_Player;
    public Texture2D? SeatSelected, SeatUnselected;
    public Image? Red, Green, Blue, Yellow;
    public Image? Private_Red, Private_Green, Private_Blue, Private_Yellow;
    /// <summary>Selected and unselected picture of each colour button, in the order red, green, blue, yellow.</summary>
    public Texture2D?[] ColorSelected = new Texture2D?[4], ColorUnselected = new Texture2D?[4];
    public Label? CoinText;
    public Label? EntryFee, WinAmount;
    public Button? PlusButton, MinusButton;
    public Node? SelectTableObject, OfflineRewardObject;

    public int counter;
    public int counter_Min;
    public int counter_Max;
    public string color = "";

    /// <summary>No table of that kind: a dash, which the start reads as "no fee known" and refuses.</summary>
    public const string NoTable = "-";

    public override int BackOrder => Order.ModeChoice;

    /// <summary>The mode flags, not the popup's scale, say whether the back key is the popup's.</summary>
    public override bool WantsBack => Flags is { isGameWith_____BOT: true } or { isGameWith_____LocalPlayer: true } or { isOnlineMultiplayer: true };

    /// <summary>The back key closes the popup and clears only the flag of the mode; seats and colour stay.</summary>
    public override void Back()
    {
        var f = Flags;
        base.Close();
        if (f == null) return;
        if (f.isGameWith_____BOT) f.isGameWith_____BOT = false;
        else if (f.isGameWith_____LocalPlayer) f.isGameWith_____LocalPlayer = false;
        else f.isOnlineMultiplayer = false;
    }

    protected internal override void Update()
    {
        if (!IsOpen) return;
        if (CoinText != null) CoinText.Text = _coins.Of(Prefs.GetInt(PrefKeys.Coins));
        bool online = Flags is { isOnlineMultiplayer: true };
        SelectTableObject?.SetActive(online);
        OfflineRewardObject?.SetActive(!online);
    }

    private readonly CountText _coins = new();

    /// <summary>The first table's fee and prize, and the stepper's bounds, from the user record (online menu start).</summary>
    public void ShowTables(Game_Config user)
    {
        ShowFee(user.EntryFee, user.TwoPlayer, 0);
        counter_Max = user.id.Count - 1;
    }

    // ---------------------------------------------------------------- modes

    public void OpenFor(Action<GameWithComputer> setMode, bool online)
    {
        var f = Flags;
        if (f == null) return;
        Open();
        setMode(f);
        if (online) ChooseOnlineSeats(four: false);
        else ChooseSeats(four: false);
        // The stepper or the offline note shows from the first frame, not one frame late.
        SelectTableObject?.SetActive(online);
        OfflineRewardObject?.SetActive(!online);
    }

    public void ChooseSeats(bool four)
    {
        var f = Flags;
        if (f == null) return;
        if (f.isGameWith_____BOT) { ForgetOtherSeats(f, keepBot: true); f.is__2BOT = !four; f.is__4BOT = four; }
        else if (f.isGameWith_____LocalPlayer) { ForgetOtherSeats(f, keepLocal: true); f.is__2LocalPlayer = !four; f.is__4LocalPlayer = four; }
        else if (f.isOnlineMultiplayer)
        {
            ForgetOtherSeats(f, keepOnline: true);
            f.is2Player_Online = !four; f.is4Player_Online = four;
            ShowChosenFee();
        }
        ShowSeatPictures(four);
        if (!four || f.isOnlineMultiplayer) Select_2_Pawn();
        else ShowAllColoursSelected();
    }

    public void ChooseOnlineSeats(bool four)
    {
        var f = Flags;
        if (f is not { isOnlineMultiplayer: true }) return;
        ForgetOtherSeats(f, keepOnline: true);
        f.is2Player_Online = !four;
        f.is4Player_Online = four;
        ShowSeatPictures(four);
        Select_2_Pawn();
        // The prize differs between two and four seats: the labels follow the seat choice at once.
        ShowChosenFee();
    }

    /// <summary>
    /// The back key closes the mode popup but leaves its seat flags, so a popup opened next for another mode
    /// would inherit them: a four-seat local game would take a two-seat computer game's colour rule (one
    /// colour, board turned) and an offline search would offer the online search's cancel. The seats of the
    /// mode being chosen are the only ones that stand.
    /// </summary>
    private static void ForgetOtherSeats(GameWithComputer f, bool keepBot = false, bool keepLocal = false, bool keepOnline = false)
    {
        if (!keepBot) f.is__2BOT = f.is__4BOT = false;
        if (!keepLocal) f.is__2LocalPlayer = f.is__4LocalPlayer = false;
        if (!keepOnline) f.is2Player_Online = f.is4Player_Online = false;
    }

    /// <summary>The seat buttons of the popup: the online choice while online, the offline one otherwise.</summary>
    public void SeatButton(bool four)
    {
        if (Flags is { isOnlineMultiplayer: true }) ChooseOnlineSeats(four);
        else ChooseSeats(four);
    }

    private void ShowSeatPictures(bool four)
    {
        if (_2_Player != null) _2_Player.Texture = four ? SeatUnselected : SeatSelected;
        if (_4_Player != null) _4_Player.Texture = four ? SeatSelected : SeatUnselected;
    }

    // ---------------------------------------------------------------- colours

    private static readonly string[] ColourNames = ["red", "green", "blue", "yellow"];
    private Image?[] PublicColours => [Red, Green, Blue, Yellow];
    private Image?[] PrivateColours => [Private_Red, Private_Green, Private_Blue, Private_Yellow];

    /// <summary>Red is the default colour: its button shows selected, its flag is set; the other flags stay as they are.</summary>
    public void Select_2_Pawn()
    {
        var buttons = PublicColours;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = i == 0 ? ColorSelected[0] : ColorUnselected[i];
        if (Flags is { } f) f.isRedColor = true;
    }

    private void ShowAllColoursSelected()
    {
        var buttons = PublicColours;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = ColorSelected[i];
    }

    public void SelectColorManually(string name)
    {
        var f = Flags;
        if (f == null) return;
        if (f.is__2BOT || f.is__2LocalPlayer)
        {
            Select_2_Pawn();
            ApplyColour(name, PublicColours);
        }
        else if (f.isOnlineMultiplayer) ApplyColour(name, PublicColours);
        else if (f.isPrivateTableMode) ApplyColour(name, PrivateColours);
        else if (f.is__4LocalPlayer || f.is__4BOT) ShowAllColoursSelected();
    }

    private void ApplyColour(string name, Image?[] buttons)
    {
        int chosen = Array.IndexOf(ColourNames, name);
        if (chosen < 0) return;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = i == chosen ? ColorSelected[i] : ColorUnselected[i];
        var f = Flags!;
        f.isRedColor = chosen == 0;
        f.isGreenColor = chosen == 1;
        f.isBlueColor = chosen == 2;
        f.isYellowColor = chosen == 3;
    }

    // ---------------------------------------------------------------- table stepper

    public void Plus_Minus(string val)
    {
        if (val == "+") { if (counter < counter_Max) counter++; }
        else if (val == "-") { if (counter > counter_Min) counter--; }
        else return;
        var f = Flags;
        if (f is { is2Player_Online: true } || f is { is4Player_Online: true }) ShowChosenFee();
    }

    private void ShowChosenFee()
    {
        if (User is not { } user) return;
        var f = Flags;
        if (f is { is2Player_Online: true }) ShowFee(user.EntryFee, user.TwoPlayer, counter);
        else if (f is { is4Player_Online: true }) ShowFee(user.EntryFee, user.FourPlayer, counter);
    }

    private void ShowFee(List<int> fees, List<int> prizes, int index)
    {
        if (EntryFee != null) EntryFee.Text = At(fees, index);
        if (WinAmount != null) WinAmount.Text = At(prizes, index);
    }

    public static string At(List<int> values, int index) =>
        index >= 0 && index < values.Count ? values[index].ToString(CultureInfo.InvariantCulture) : NoTable;

    // ---------------------------------------------------------------- start

    public void Start_Game()
    {
        var f = Flags;
        var init = InitMenuScripts.In(Game);
        if (f == null) return;
        if ((f.isGameWith_____BOT && f.is__2BOT) || (f.isGameWith_____LocalPlayer && f.is__2LocalPlayer)) init?.ShowGameConfiguration(0);
        else if ((f.isGameWith_____BOT && f.is__4BOT) || (f.isGameWith_____LocalPlayer && f.is__4LocalPlayer)) init?.ShowGameConfiguration(1);
        if (!f.isOnlineMultiplayer) return;

        var menu = MainButtonController.In(Game);
        // Without a connection a join request would go nowhere and the search would wait for ever.
        if (OnlineAvailability.WhyNot(Game) is { } why)
        {
            menu?.ShowNotice(why);
            return;
        }
        if (!int.TryParse(EntryFee?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fee))
        {
            menu?.ShowNotice("No tables are open right now.");
            return;
        }
        if (Prefs.GetInt(PrefKeys.Coins) < fee)
        {
            // Too few coins: the coin shop, where there is one.
            if (menu?.CoinShopOpener != null) menu.Open_CoinShop();
            else menu?.ShowNotice("Not enough coins for this table.");
            return;
        }
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.JoinTable());
        color = SocketEventManager.Inst.color;
        // The title names the table size; the type follows the seats chosen online as well.
        init?.ShowGameConfiguration(f.is2Player_Online ? 0 : 1);
    }

    /// <summary>The popup's close control: it shrinks away and every mode and seat flag is cleared.</summary>
    public void _Close()
    {
        base.Close();
        if (Flags is not { } f) return;
        f.isGameWith_____BOT = f.isGameWith_____LocalPlayer = false;
        f.is__2BOT = f.is__4BOT = f.is__2LocalPlayer = f.is__4LocalPlayer = false;
        f.isOnlineMultiplayer = f.is2Player_Online = f.is4Player_Online = f.isPrivateTableMode = false;
    }

    // ---------------------------------------------------------------- values the join request reads

    public string howMuchPlayer() => Flags is { is2Player_Online: true } ? "TwoPlayers" : "FourPlayers";

    public string GetTableID() => User is { } u && counter >= 0 && counter < u.id.Count ? u.id[counter] : "";

    public string GetPlayerPawnColor()
    {
        color = SocketEventManager.Inst.GetPlayerPawnColor();
        return color;
    }
}
