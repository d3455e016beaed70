using Ludo.Content;
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>
/// "--match bot2|bot4|local2|local4 [--color C] [--autoplay]": sets the mode flags the menu would set and
/// runs the offline setup on a small match-players panel, which then opens "GameScene". The online kinds
/// go through the menu instead (<see cref="OnlineMatchLauncher"/>).
/// </summary>
public static class MatchLauncher
{
    public const string SetupScreen = "OfflineMatchSetup";

    /// <summary>Registers the match screens; every run has them, whichever screen comes first.</summary>
    public static void Register(Game game)
    {
        game.Screens.Register(GameSceneLayout.Name, GameSceneLayout.Build);
        game.Screens.Register(GameSceneOnlineLayout.Name, GameSceneOnlineLayout.Build);
        game.Screens.Register(SetupScreen, BuildSetup);
        // Every match keeps a record: in the --match-log file, or in the data folder's "matches".
        RecordFiles.AddOrUpdate(game, new MatchRecordFiles(game, LudoApp.Options?.MatchLog));
        MatchRecord.SinkFor = g => RecordFiles.TryGetValue(g, out var f) ? f : null;
        game.Screens.Loaded += name =>
        {
            if (name == GameSceneLayout.Name) game.ScreenRoot.Add("MatchRecorder", n => n.AddComponent<OfflineMatchRecorder>());
        };
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Game, MatchRecordFiles> RecordFiles = new();

    /// <summary>The record files of a game started through <see cref="LudoApp"/>.</summary>
    public static MatchRecordFiles? RecordFilesOf(Game game) => RecordFiles.TryGetValue(game, out var f) ? f : null;

    public static void Begin(Game game, LaunchOptions options)
    {
        if (options.OnlineMatch)
        {
            OnlineMatchLauncher.Begin(game, options);
            return;
        }
        _options = options;
        if (options.Autoplay)
            game.Screens.Loaded += name =>
            {
                if (name == GameSceneLayout.Name) game.ScreenRoot.Add("Autoplay", n => n.AddComponent<MatchAutoplay>());
            };
        game.Screens.LoadNow(SetupScreen);
    }

    private static LaunchOptions? _options;

    private static void BuildSetup(Game game, Node screen)
    {
        var canvas = screen.Add("ScreenCanvas", n => n.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f));
        if (game.Root.Find("StaticGameVariablesContainer") == null)
            screen.Add("StaticGameVariablesContainer", n => n.AddComponent<StaticGameVariablesController>(s =>
                s.avatars = Art.BuiltInAvatars()));
        if (GameWithComputer.Inst == null || !GameWithComputer.Inst.IsLiveIn(game))
            screen.Add("GameWithComputer", n => n.AddComponent<GameWithComputer>());
        GameScenePlayersPanel.Build(canvas);
        screen.Add("Launcher", n => n.AddComponent<LauncherStep>(l => { l.Kind = _options?.Match ?? "bot4"; l.Colour = _options?.Color; }));
    }

    /// <summary>Waits one frame so the long-lived objects have started, then does what the menu's buttons do.</summary>
    private sealed class LauncherStep : Component
    {
        public string Kind = "bot4";
        public string? Colour;
        private int _frames;

        protected internal override void Update()
        {
            // Offline, the flags object sends a fresh start to the menu; a launch asked for a match instead.
            if (Game.Screens.PendingScreenName is string pending && pending != GameSceneLayout.Name && pending != SetupScreen)
            {
                Game.Screens.Load(SetupScreen);
                return;
            }
            if (++_frames != 2) return;
            var gwc = GameWithComputer.Inst;
            var panel = GameManager.Instance.controlAvatars;
            if (gwc == null || panel == null) return;
            ApplyFlags(gwc, GameManager.Instance, Kind, Colour);
            panel.reset();
            if (gwc.isGameWith_____BOT) gwc.CreatePrivateRoom2Player_1Computer();
            else gwc.CreatePrivateRoom2Player_LocalPlayer();
        }
    }

    /// <summary>The flags and table type the menu sets for a kind of offline match.</summary>
    public static void ApplyFlags(GameWithComputer gwc, GameManager gm, string kind, string? colour)
    {
        bool bot = kind.StartsWith("bot", StringComparison.Ordinal);
        bool two = kind.EndsWith('2');
        gwc.isGameWith_____BOT = bot;
        gwc.is__2BOT = bot && two;
        gwc.is__4BOT = bot && !two;
        gwc.isGameWith_____LocalPlayer = !bot;
        gwc.is__2LocalPlayer = !bot && two;
        gwc.is__4LocalPlayer = !bot && !two;
        gwc.isRedColor = colour is null or "red";
        gwc.isBlueColor = colour == "blue";
        gwc.isGreenColor = colour == "green";
        gwc.isYellowColor = colour == "yellow";
        gwc.isOnlineMultiplayer = false;
        gm.type = two ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = MyGameMode.Classic;
    }
}

/// <summary>
/// "--autoplay": the computer's rule plays the human seats too, through the same touches a person
/// makes — the dice when it may be rolled, then the offered pawn the computer would pick.
/// </summary>
public sealed class MatchAutoplay : Component
{
    private float _wait;
    public float ThinkSeconds = 0.35f;
    /// <summary>Filled anew each frame; kept so that the frames a benchmark times allocate nothing for it.</summary>
    private readonly List<LudoPawnController> _offered = new(4);
    private PlayerObject? _seat;
    private Node[]? _pawnNodes;
    private Node? _diceNode;
    private GameDiceController? _dice;
    private LudoPawnController[] _pawns = [];

    protected internal override void Update()
    {
        var flow = GameGUIController.instance;
        var ctl = LudoGameController.instance;
        var seat = GameManager.Instance.currentPlayer;
        if (flow == null || ctl == null || seat == null || !flow.IsStarted || flow.FinishWindowActive || seat.isBot) return;
        if (seat != _seat || seat.pawns != _pawnNodes || seat.dice != _diceNode)
        {
            // Looked up once a seat, not every frame of its turns.
            _seat = seat;
            _pawnNodes = seat.pawns;
            _diceNode = seat.dice;
            _dice = seat.dice?.GetComponent<GameDiceController>();
            _pawns = Array.ConvertAll(seat.pawns, p => p.GetComponent<LudoPawnController>()!);
        }
        var dice = _dice;
        var offered = _offered;
        offered.Clear();
        foreach (var pawn in _pawns)
            if (pawn.IsOffered) offered.Add(pawn);
        if (dice is not { CanRoll: true } && offered.Count == 0) { _wait = 0; return; }
        _wait += Time.DeltaTime;
        if (_wait < ThinkSeconds) return;
        _wait = 0;
        if (offered.Count > 0) LudoGameController.ChooseBotPawn(offered, ctl.steps).Node.GetComponent<Button>()?.Click();
        else dice!.button?.Click();
    }
}
