using System.Collections;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// Decides how the user signs in: asks once with the login popup, then repeats the remembered choice at
/// every start. When the server does not answer within 15 seconds the game starts offline.
/// </summary>
public sealed class CheckLoginType : Component, Ludo.Online.ILoginCheck
{
    public static CheckLoginType? instance;

    public Node? LoginTypePopup;
    public const float PopupSeconds = 0.2f;
    public const float ForceOfflineSeconds = 15f;

    private Routine? _forceStart;

    public static CheckLoginType? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake()
    {
        instance = this;
        if (LoginTypePopup != null) LoginTypePopup.Scale = new System.Numerics.Vector3(0, 0, 1);
        LoginTypePopup?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (Game_Config.In(Game) is { } user)
            user.gameMode = NetworkCheck.IsInternetConnection() ? Game_Mode.Online : Game_Mode.Offline;
    }

    private Game_Config? User => Game_Config.In(Game);

    private bool ConnectionOpen => Ludo.Online.SocketHandler.In(Game) is { } h && Ludo.Online.SocketHandler.IsConnectedState(h.socketState);

    /// <summary>Started by the connection when it is created.</summary>
    public void StartCheckLogin() => StartRoutine(_checkLogin());

    /// <summary>The longest the check waits for the connection before it decides without it.</summary>
    public const float ConnectionWait = 2f;

    public IEnumerator _checkLogin()
    {
        // The check waits for the connection, not for a fixed time: a server that answers at once is asked
        // at once, and one that does not gets the same two seconds as before.
        float until = Time.Time + ConnectionWait;
        while (Time.Time < until && !ConnectionOpen) yield return null;
        var prefs = Game.Prefs;
        if (!prefs.HasKey(PrefKeys.__CheckAgain__)) prefs.SetInt(PrefKeys.__CheckAgain__, 0);
        if (User?.gameMode == Game_Mode.Online)
        {
            StartRoutine(SavedLogin());
            if (prefs.GetInt(PrefKeys.__CheckAgain__) == 0) prefs.SetInt(PrefKeys.__CheckAgain__, 2);
            yield break;
        }
        User?.LoadNextScene(SceneNames.MenuScene);
        prefs.SetInt(PrefKeys.__CheckAgain__, 1);
    }

    public IEnumerator SavedLogin()
    {
        if (!Game.Prefs.HasKey(PrefKeys.isLoginWithSaved))
        {
            // Nothing more to wait for: the connection is up (or the check gave up on it), so the choice shows.
            ShowPopup();
            yield break;
        }
        StartForceToStartTheGame();
        // A sign-in sent before the socket is open is lost, and the server then closes the session that
        // never signed in: a slow connection gets it the moment it opens. If it never opens, the offline
        // start above takes over as before.
        while (!ConnectionOpen)
        {
            if (Game.Screens.ActiveScreenName != SceneNames.LoginSplash) yield break;
            yield return null;
        }
        CustomLogin(Game.Prefs.GetString(PrefKeys.isLoginWithSaved));
    }

    /// <summary>Resends a remembered sign-in: "GSP" or "FB". Offline nothing is sent.</summary>
    public void CustomLogin(string str)
    {
        if (User?.gameMode != Game_Mode.Online) return;
        var request = str switch
        {
            "GSP" => SocketEventManager.Inst.GuestSignUp(),
            "FB" => SocketEventManager.Inst.ThirdPartSignUp(),
            _ => null,
        };
        if (request != null) SocketHandler.In(Game)?.SendData(request);
    }

    /// <summary>The popup's buttons: "guest" or "facebook".</summary>
    public void _Login_Button_click(string loginType)
    {
        StopAllRoutines();
        _forceStart = null;
        HidePopup();
        if (User?.gameMode == Game_Mode.Online)
        {
            if (loginType == "facebook") FacebookManager.In(Game)?.Call_FB_Login();
            else if (loginType == "guest")
            {
                var request = SocketEventManager.Inst.GuestSignUp();
                Game.Prefs.SetString(PrefKeys.isLoginWithSaved, "GSP");
                SocketHandler.In(Game)?.SendData(request);
            }
        }
        StartForceToStartTheGame();
    }

    public void StartForceToStartTheGame()
    {
        if (_forceStart is { IsRunning: true }) StopRoutine(_forceStart);
        _forceStart = StartRoutine(ForceToStartTheGame());
    }

    /// <summary>The sign-in reply arrived: the offline start is off.</summary>
    public void StopForceToStartTheGame()
    {
        StopRoutine(_forceStart);
        _forceStart = null;
    }

    public IEnumerator ForceToStartTheGame()
    {
        yield return new WaitForSecondsRealtime(ForceOfflineSeconds);
        if (Game.Screens.ActiveScreenName != SceneNames.LoginSplash) yield break;
        Log.LogWarning("Game started forcly in offline mode, No data receive from server....");
        if (GameWithComputer.Inst is { } flags && flags.IsLiveIn(Game)) flags.isForcelyPlayGameOfflineMode = true;
        Game_Config.LoadScene(Game, SceneNames.MenuScene);
    }

    private void ShowPopup()
    {
        if (LoginTypePopup == null) return;
        LoginTypePopup.SetActive(true);
        LoginTypePopup.Scale = new System.Numerics.Vector3(0, 0, 1);
        Tween.Scale(LoginTypePopup, 1f, PopupSeconds);
    }

    private void HidePopup()
    {
        if (LoginTypePopup is not { ActiveSelf: true } popup) return;
        Tween.Scale(popup, 0f, PopupSeconds).OnComplete(() => { if (!popup.IsDestroyed) popup.SetActive(false); });
    }
}
