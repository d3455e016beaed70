using System.Collections;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The menu header: the player's name, avatar, coin balance and country flag. The avatar follows the
/// own-avatar rule online and the stored built-in choice offline.
/// </summary>
public sealed class MenuHeaderController : Component
{
    public Label? UserNameText;
    public Image? MyAvatarSprite;
    public Image? countryImage;
    public Label? CoinText_main;
    /// <summary>Further coin labels of the menu (the private-table panel's, for one) that show the same balance.</summary>
    public readonly List<Label> MoreCoinLabels = new();

    public bool onceLoaded;
    public bool isOnceTime;

    public const string FlagPath = "/shiny/64.png";

    /// <summary>The header shows the cached own picture; offline it keeps it rather than the built-in one.</summary>
    private bool _cachedAvatarShown;

    private Ludo.Core.GameWithComputer? Flags => SingleInstance.In(Ludo.Core.GameWithComputer.Inst, Game);
    private Prefs Prefs => Game.Prefs;

    /// <summary>Online play is possible now (mode, network and connection), so the server's picture counts.</summary>
    private bool ServerPictureCounts => Game_Config.In(Game) is { gameMode: Game_Mode.Online }
        && Game.Device.Reachability != NetworkReachability.NotReachable && Flags is not { isForcelyPlayGameOfflineMode: true };

    protected override void Start() => StartRoutine(LoadFlag());

    /// <summary>The flag service address for a country: base + code + "/shiny/64.png"; null when the code is no country code.</summary>
    public static string? FlagAddress(string flagBase, string? country)
    {
        // The stored code ends up in an address: only two letters are taken.
        if (country is not { Length: 2 } || !country.All(char.IsAsciiLetter)) return null;
        return flagBase + country + FlagPath;
    }

    private IEnumerator LoadFlag()
    {
        if (countryImage == null) yield break;
        string? url = FlagAddress(Config.In(Game)?.FlagURL ?? Game.Services.Addresses.FlagURL, Prefs.GetString(PrefKeys.PlayerCountry));
        if (url == null) yield break;
        var request = Game.Web.GetPicture(url);
        yield return request;
        // A failed download keeps what the flag showed before (nothing, on a fresh menu).
        if (request.Error != null || request.Texture == null)
        {
            Log.LogInformation("flag download failed: {Error}", request.Error);
            yield break;
        }
        countryImage.Texture = request.Texture;
        countryImage.Color = Color.White;
        countryImage.Node.SetActive(true);
    }

    /// <summary>Offline menu start: the cached own picture, when there is one, stands in the header.</summary>
    public void ShowCachedAvatar() => _cachedAvatarShown = OwnAvatar.SetOfflineImage(Game, MyAvatarSprite);

    protected internal override void Update()
    {
        if (Prefs.HasKey(PrefKeys.UserName))
        {
            if (UserNameText != null) UserNameText.Text = Prefs.GetString(PrefKeys.UserName);
            if (!onceLoaded)
            {
                onceLoaded = true;
                SetHeaderAvatar();
            }
        }
        string coins = _coins.Of(Prefs.GetInt(PrefKeys.Coins));
        if (CoinText_main != null) CoinText_main.Text = coins;
        foreach (var l in MoreCoinLabels) l.Text = coins;
    }

    private readonly CountText _coins = new();

    /// <summary>
    /// Online, the own-avatar rule (the cached picture, else the server's one downloaded once). Offline the
    /// cached picture shown at menu start stays; without one the bordered built-in avatar of the stored index.
    /// </summary>
    private void SetHeaderAvatar()
    {
        if (MyAvatarSprite == null || _cachedAvatarShown) return;
        // The built-in picture stands while the server's picture is on its way, and stays if it never comes.
        ShowBuiltInAvatar();
        if (ServerPictureCounts) OwnAvatar.SetMyAvatar(this, MyAvatarSprite, ref isOnceTime);
    }

    private void ShowBuiltInAvatar()
    {
        if (MyAvatarSprite != null && Flags?.avatarSprites_withBorder is { Length: > 0 } set)
            MyAvatarSprite.Texture = set[Math.Clamp(Prefs.GetInt(PrefKeys.UserProfileIndex), 0, set.Length - 1)];
    }

    /// <summary>
    /// The profile was closed. Offline the chosen avatar shows at once rather than at the next menu visit;
    /// online the profile's save puts the server's copy in the header itself.
    /// </summary>
    public void ProfileClosed()
    {
        if (!ServerPictureCounts && !_cachedAvatarShown) ShowBuiltInAvatar();
    }
}
