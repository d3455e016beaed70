using System.Globalization;
using System.Numerics;
using Ludo.Content;
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// A plain "MenuScene" until the real menu arrives: who is signed in, the coin balance, and whether the
/// game is online. It lets sign-in end somewhere a player can see.
/// </summary>
public static class MenuScenePlaceholder
{
    public const string Name = SceneNames.MenuScene;

    public static void Build(Game game, Node screen)
    {
        var canvas = screen.Add("Canvas", n => n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; }));
        canvas.Add("Background", n =>
        {
            n.Stretch(-400);
            n.AddComponent<Image>(i => { i.Texture = Art.VerticalGradient("bg-menu", Theme.BackgroundTop, Theme.BackgroundBottom); i.RaycastTarget = false; });
        });
        Label Line(string name, float y, float size, Color colour) =>
            canvas.Add(name, n => { n.Position = new Vector2(0, y); n.Size = new Vector2(480, size * 1.6f); })
                .AddComponent<Label>(l => { l.FontSize = size; l.Color = colour; l.Bold = size > 30; });
        var user = Line("UserNameText", -120, 44, Theme.Text);
        var coins = Line("CoinText", -40, 34, Theme.Gold);
        var mode = Line("ModeText", 30, 22, Theme.TextMuted);
        canvas.AddComponent<MenuSceneInfo>(m => { m.UserNameText = user; m.CoinText = coins; m.ModeText = mode; });
    }
}

/// <summary>Keeps the placeholder menu's labels on the signed-in user's name and the stored coin balance.</summary>
public sealed class MenuSceneInfo : Component
{
    public Label? UserNameText, CoinText, ModeText;

    protected internal override void Update()
    {
        var user = Game_Config.In(Game);
        string name = !string.IsNullOrEmpty(user?.userName) ? user.userName
            : Game.Prefs.HasKey("UserName") ? Game.Prefs.GetString("UserName") : "Player";
        if (UserNameText != null) UserNameText.Text = name;
        if (CoinText != null) CoinText.Text = Game.Prefs.GetInt("Coins").ToString("N0", CultureInfo.InvariantCulture) + " coins";
        bool forcedOffline = GameWithComputer.Inst is { } g && g.IsLiveIn(Game) && g.isForcelyPlayGameOfflineMode;
        bool online = user?.gameMode == Game_Mode.Online && !forcedOffline && NetworkCheck.IsInternetConnection();
        if (ModeText != null) ModeText.Text = online ? "Online" : "Offline: only matches on this device";
    }
}
