using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>The answer of one Graph request: an error text (empty on success), the raw body and its parsed members.</summary>
public sealed record GraphResult(string Error, string RawResult, JsonObject? ResultDictionary, Texture2D? Texture = null);

/// <summary>
/// What the game asks of the social network's SDK. Phones have the real one; the desktop has
/// <see cref="DesktopSocialLogin"/>, a sign-in dialog in the window over the game server's stand-in service.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    /// <summary>Initialises; the callback (when given) runs once initialisation has finished, well or not.</summary>
    void Init(Action? onInitComplete);
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The user id of the current access token; null while logged out.</summary>
    string? AccessTokenUserId { get; }
    /// <summary>Asks the user to log in; the callback runs once he has finished or cancelled.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> perms, Action onResult);
    /// <summary>A Graph GET of the path ("/me?fields=…"); the callback runs on the main thread.</summary>
    void API(string path, Action<GraphResult> onResult);
}
