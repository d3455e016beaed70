using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The in-match controls of both match screens: the pause popup, the settings popup from inside a
/// match, the exit confirmation and the back key. An offline match stops game time while the pause
/// popup or the exit confirmation is up; an online match never stops, the server's clock runs on.
/// </summary>
public sealed class GamePlaySetting : Component
{
    public static GamePlaySetting? instance;

    public Node? SettingPopup;
    public Node? ExitConformation;
    public Template? SettingObject;
    public Node? ParentSetting;
    public bool isPausePopupOpen;
    public bool isExitPopupOpen;

    public static GamePlaySetting? In(Game? game) => SingleInstance.In(instance, game);

    private bool IsOnlineMatch => Game.Screens.ActiveScreenName == SceneNames.GameSceneOnline;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // Leaving the screen any other way must not strand the next screen in a stopped clock.
        if (Time.TimeScale == 0f && (isPausePopupOpen || isExitPopupOpen)) Time.TimeScale = 1f;
    }

    public void OpenSetting()
    {
        if (!IsOnlineMatch) Time.TimeScale = 0f;
        isPausePopupOpen = true;
        if (SettingPopup != null) PopupAnim.Open(SettingPopup);
        Log.LogInformation("pause: shown");
    }

    public void Resume()
    {
        if (!IsOnlineMatch) Time.TimeScale = 1f;
        bool was = isPausePopupOpen;
        isPausePopupOpen = false;
        if (SettingPopup != null) PopupAnim.Hide(SettingPopup);
        if (was) Log.LogInformation("pause: resumed");
    }

    /// <summary>Opens a fresh settings popup above the match.</summary>
    public void Setting()
    {
        if (SocketEventReceiver.In(Game) is { } receiver) receiver.isSettingPopupOpen = true;
        if (SettingObject == null || ParentSetting == null) return;
        var popup = SettingObject.Instantiate();
        popup.Scale = new System.Numerics.Vector3(0, 0, 1);
        ParentSetting.AddChild(popup);
        PopupAnim.Open(popup);
    }

    public void Exit()
    {
        if (!IsOnlineMatch) Time.TimeScale = 0f;
        isExitPopupOpen = true;
        if (ExitConformation != null) PopupAnim.Open(ExitConformation);
    }

    public void Exit_Close()
    {
        isExitPopupOpen = false;
        Time.TimeScale = 1f;
        if (ExitConformation != null) PopupAnim.Hide(ExitConformation);
    }

    public void Exit_YES()
    {
        Time.TimeScale = 1f;
        if (IsOnlineMatch)
        {
            OnRoomLeave();
            return;
        }
        if (Flags is { } f)
        {
            f.isGameWith_____BOT = f.is__2BOT = f.is__4BOT = false;
            f.isGameWith_____LocalPlayer = f.is__2LocalPlayer = f.is__4LocalPlayer = false;
            f.isRedColor = f.isGreenColor = f.isYellowColor = f.isBlueColor = false;
        }
        GameManager.Instance.resetAllData();
        MatchHooks.Adverts.ShowInterstitial();
        Game_Config.LoadScene(Game, SceneNames.MenuScene);
    }

    /// <summary>Leaves the online room: "RL" only when both the user id and the room are known.</summary>
    public void OnRoomLeave()
    {
        var user = Game_Config.In(Game);
        if (!string.IsNullOrEmpty(user?._id) && !string.IsNullOrEmpty(user.RoomID))
            SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.RoomLeave___RL());
        else
            Log.LogInformation("<color=red> something is missing in RL </color>");
        user?.AllPlayers.Clear();
        if (Flags is { } f)
        {
            f.isGameWith_____BOT = f.is__2BOT = f.is__4BOT = false;
            f.isGameWith_____LocalPlayer = f.is__2LocalPlayer = f.is__4LocalPlayer = false;
            f.isRedColor = f.isGreenColor = f.isYellowColor = f.isBlueColor = false;
            f.isOnlineMultiplayer = f.is2Player_Online = f.is4Player_Online = false;
            f.isPrivateTableMode = false;
        }
        if (user != null) user.TotalPlayerCounter = 0;
        MatchHooks.Adverts.ShowInterstitial();
        Game_Config.LoadScene(Game, SceneNames.MenuScene);
    }

    /// <summary>
    /// The back key: the topmost of settings, exit confirmation, pause popup and tips card goes. On the bare
    /// match it opens the pause popup, as on the menu it opens the quit dialog; a player needs a way out
    /// that does not hunt for a small button. The results window has its own way home.
    /// </summary>
    protected internal override void Update()
    {
        if (!Game.Input.BackPressed) return;
        if (SettingController.IsSettingPopupOpen(Game))
        {
            if (SettingController.In(Game) is { } popup) popup.CloseSetting();
            else if (SocketEventReceiver.In(Game) is { } receiver) receiver.isSettingPopupOpen = false;
        }
        else if (isExitPopupOpen) Exit_Close();
        else if (isPausePopupOpen) Resume();
        else if (TipsCard is { ActiveSelf: true } tips) tips.SetActive(false);
        else if (!MatchOver) OpenSetting();
    }

    /// <summary>The match screen's tips card, when it has one.</summary>
    public Node? TipsCard;

    private bool MatchOver => GameGUIController.instance is { } flow && flow.IsLiveIn(Game) && flow.FinishWindowActive;

    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
}
