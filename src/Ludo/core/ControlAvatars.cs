/*
 * Runs the panel that shows opponents joining and loads the match scene when the seats are filled.
 * The panel registers itself on the GameManager, which also holds the player counts, opponent
 * lists and started flag used here. Call reset before a new round of joining; each PlayerJoined
 * then fills one seat, and the one that reaches the required count starts the scene.
 */
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>The match-players panel: shows the seats as they join and opens the match once all have.</summary>
public sealed class ControlAvatars : Component
{
    public AudioSource? playerJoin;
    public AudioSource? playerLeft;
    public Node[] OppoAvatar = Array.Empty<Node>();
    public Image[] OppoAvatarImage = Array.Empty<Image>();
    public Node[] OppoProgressBar = Array.Empty<Node>();
    public Node? CancelButton;
    public bool GameSceneLoaded;
    public Node? matchPlayersCanvas;

    private static GameManager GM => GameManager.Instance;

    protected override void Awake() => GM.controlAvatars = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this panel, so a newer panel that has already
        // registered is not wiped out.
        if (GM.controlAvatars == this) GM.controlAvatars = null;
    }

    public void reset()
    {
        var gwc = GameWithComputer.Inst;
        var gm = GM;
        GameSceneLoaded = false;
        CancelButton?.SetActive(false);
        foreach (var a in OppoAvatar) a.SetActive(false);
        if (gwc is { isOnlineMultiplayer: true })
        {
            // Online matches leave requiredPlayers as it was set elsewhere, and so do private
            // tables below.
            if (gwc.is2Player_Online) HideBarsFromSlot1();
            return;
        }
        if (gm.type == MyGameType.Private) return;
        if (gm.type == MyGameType.TwoPlayer) gm.requiredPlayers = 2;
        else gm.requiredPlayers = StaticStrings.isFourPlayerModeEnabled ? 4 : 2;
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            if (OppoAvatar.Length > 2) { OppoAvatar[1].SetActive(false); OppoAvatar[2].SetActive(false); }
        }
        matchPlayersCanvas?.SetActive(true);
        if (gm.requiredPlayers == 2) HideBarsFromSlot1();
    }

    private void HideBarsFromSlot1()
    {
        // Slot 0 is kept, since a two-player match has a single opponent.
        for (int i = 1; i < OppoProgressBar.Length; i++) OppoProgressBar[i].SetActive(false);
    }

    public void PlayerJoined(int index, string id)
    {
        var gm = GM;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        // A stored 0 means sounds are on.
        if (Game.Prefs.GetInt(StaticStrings.SoundsKey) == 0) playerJoin?.Play();
        if (index < OppoAvatar.Length) OppoAvatar[index].SetActive(true);
        if (index < OppoAvatarImage.Length && gm.opponentsAvatars[index] != null) OppoAvatarImage[index].Texture = gm.opponentsAvatars[index];
        if (index < OppoProgressBar.Length)
        {
            var label = OppoProgressBar[index].Child("Text")?.GetComponent<Label>();
            // For example "_BOT1" becomes "Computer 1 joined" and "Player2" becomes "Player 2
            // joined".
            if (label != null) label.Text = JoinedLabel(id);
        }
        if (gm.currentPlayersCount >= gm.requiredPlayers) startGameScene();
    }

    /// <summary>"Player", the seat's id and the digit 1, worded for people.</summary>
    private static string JoinedLabel(string id) => id.StartsWith("_BOT", StringComparison.Ordinal)
        ? "Computer " + id[4..] + " joined"
        : "Player " + id.Replace("Player", "") + " joined";

    public void startGameScene() => LoadGameScene();

    public void LoadGameScene()
    {
        var gm = GM;
        MatchHooks.Adverts.HideBanner();
        gm.GameScene = "GameScene";
        // The flag lives on the GameManager and is set before loading, so repeated calls cannot
        // load the scene twice. reset does not clear it.
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        GameSceneLoaded = true;
        Game.Screens.Load(gm.GameScene);
    }
}
