using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// "--match online2|online4 [--table ID]": the game starts as always (start-up, sign-in, menu); once the
/// menu is up it does what the menu's online button does — two or four seats, the table, the start — and
/// the match-making screen and the server take it from there. With "--autoplay" the menu's offer to go
/// back to an unfinished match is accepted at once, the computer plays the user's seat, and the run ends
/// a few seconds after the finish window has shown.
/// </summary>
public sealed class OnlineMatchLauncher : Component
{
    public string Kind = "online4";
    public string? TableId;
    public string? Colour;
    public bool Autoplay;
    /// <summary>Seconds in the menu before the join goes out (the menu's first frames settle), and between retries.</summary>
    public float MenuWait = 1.5f;
    public float QuitAfterFinish = 3f;
    public float GiveUpSeconds = 60f;

    private float _inMenu;
    private float _waiting;
    private bool _matchSeen;
    private bool _rejoinAnswered;
    private float _finishShownFor;
    private bool _gaveUp;
    private bool _joinSent;
    private bool _quitting;

    public static void Begin(Game game, LaunchOptions options)
    {
        // A first run has no remembered sign-in: the command line signs in as a guest rather than wait on the choice.
        if (!game.Prefs.HasKey(PrefKeys.isLoginWithSaved)) game.Prefs.SetString(PrefKeys.isLoginWithSaved, "GSP");
        var node = game.PersistentRoot.Add("OnlineMatchLauncher");
        node.AddComponent<OnlineMatchLauncher>(l =>
        {
            l.Kind = options.Match ?? "online4";
            l.TableId = options.Table;
            l.Colour = options.Color;
            l.Autoplay = options.Autoplay;
        });
        if (options.Autoplay)
            game.Screens.Loaded += name =>
            {
                if (name == SceneNames.GameSceneOnline) game.ScreenRoot.Add("Autoplay", n => n.AddComponent<OnlineMatchAutoplay>());
            };
        game.Screens.LoadNow(SceneNames.LoginSplash);
    }

    protected internal override void Update()
    {
        string screen = Game.Screens.ActiveScreenName;
        if (screen == SceneNames.GameSceneOnline)
        {
            _matchSeen = true;
            if (Autoplay && GameGUIControllerOnline.In(Game) is { FinishWindowShown: true })
            {
                _finishShownFor += Time.UnscaledDeltaTime;
                if (_finishShownFor >= QuitAfterFinish)
                {
                    Log.LogInformation("online match: finished, the run ends");
                    Game.Device.Quit();
                }
            }
            return;
        }
        if (screen != SceneNames.MenuScene)
        {
            _inMenu = 0;
            return;
        }
        if (_matchSeen)
        {
            // Back in the menu after the match (left, removed or finished): nothing more to play. A
            // player at the window goes on from the menu as he likes.
            if (!Autoplay || _quitting) return;
            _quitting = true;
            Log.LogInformation("online match: back in the menu, the run ends");
            Game.Device.Quit();
            return;
        }
        // Without autoplay the command line joins once; a player who cancels the search stays in the menu.
        if (_joinSent && !Autoplay) return;
        _inMenu += Time.UnscaledDeltaTime;
        var user = Game_Config.In(Game);
        var menu = MainButtonController.In(Game);
        if (user == null || menu == null || _inMenu < MenuWait) return;
        if (user.IsReJoinTable)
        {
            // Without autoplay the offer waits for the player, as the menu shows it.
            if (Autoplay && !_rejoinAnswered)
            {
                _rejoinAnswered = true;
                Log.LogInformation("online match: going back to the unfinished match");
                menu.AskRejoin_YES();
            }
            return;
        }
        if (SetMyData.In(Game) is { IsShown: true })
        {
            _waiting = 0;
            return;
        }
        _waiting += Time.UnscaledDeltaTime;
        if (_waiting < MenuWait) return;
        _waiting = 0;
        if (user.gameMode != Game_Mode.Online || user.id.Count == 0)
        {
            if (_inMenu > GiveUpSeconds && !_gaveUp)
            {
                _gaveUp = true;
                Log.LogError("online match: no game server signed us in; no online table can be joined");
                if (Autoplay) Game.Device.Quit();
            }
            return;
        }
        Join(user, menu);
    }

    private void Join(Game_Config user, MainButtonController menu)
    {
        int index = ChooseTable(user, Game.Prefs.GetInt(PrefKeys.Coins), TableId);
        if (index < 0)
        {
            Log.LogError("online match: no public table \"{Table}\"; the server offers {Tables}", TableId, string.Join(", ", user.id));
            if (!_gaveUp && Autoplay) Game.Device.Quit();
            _gaveUp = true;
            return;
        }
        if (_gaveUp) return;
        menu._OnlineMode();
        if (Kind == "online2") menu._2_Player_OnlineMode();
        else menu._4_Player_OnlineMode();
        if (Colour != null) menu.SelectColorManually(Colour);
        for (int i = 0; i < index; i++) menu.Plus_Minus("+");
        Log.LogInformation("online match: joining table {Table} ({Fee} coins) for {Kind}", user.id[index], user.EntryFee[index], Kind);
        menu.Start_Game();
        _joinSent = true;
    }

    /// <summary>
    /// The table asked for by id (-1 when the server offers none of that id), else the cheapest: the one the
    /// coins pay for if any table is, and otherwise the one the coin shop (which the menu opens) gets him to soonest.
    /// </summary>
    public static int ChooseTable(Game_Config user, int coins, string? tableId)
    {
        if (tableId != null) return user.id.IndexOf(tableId);
        int best = -1;
        for (int i = 0; i < user.id.Count && i < user.EntryFee.Count; i++)
            if (best < 0 || user.EntryFee[i] < user.EntryFee[best]) best = i;
        return best;
    }
}

/// <summary>
/// "--autoplay" in an online match: the computer's choice plays the user's seat through the same touches
/// a person makes — the dice when it may be rolled ("DV"), then the offered pawn the computer would pick ("TT").
/// </summary>
public sealed class OnlineMatchAutoplay : Component
{
    public float ThinkSeconds = 0.35f;
    private float _wait;
    private readonly List<LudoPawnController> _offered = new(4);

    protected internal override void Update()
    {
        var table = GameGUIControllerOnline.In(Game);
        var ctl = LudoGameController.instance;
        if (table == null || ctl == null || table.MatchFinished || !table.IsOwnersTurn) { _wait = 0; return; }
        // Seat 0 is always the user's.
        var seat = table.slot.Count > 0 ? table.slot[0] : null;
        if (seat?.Dice == null) return;
        _offered.Clear();
        foreach (var p in seat.Pawns)
            if (p.IsOffered) _offered.Add(p);
        if (!seat.Dice.CanRoll && _offered.Count == 0) { _wait = 0; return; }
        _wait += Time.DeltaTime;
        if (_wait < ThinkSeconds) return;
        _wait = 0;
        if (_offered.Count > 0) LudoGameController.ChooseBotPawn(_offered, ctl.steps).Node.GetComponent<Button>()?.Click();
        else seat.Dice.button?.Click();
    }
}
