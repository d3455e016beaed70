using System.Text.Json.Nodes;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The social-network path of sign-in: log in, read the profile and picture, send the social sign-up;
/// and the user's friends for the friends list. One instance for the whole run.
/// </summary>
public sealed class FacebookManager : Component
{
    public static FacebookManager? instance;

    public string FB_photoURL = "";
    public string FB_first_name = "";
    public string FB_ID = "";
    public string FB_gender = "";
    public string FB_email = "";
    public readonly List<string> perms = ["public_profile", "email", "user_friends"];

    /// <summary>The SDK; the desktop stand-in unless something else is given before the first frame.</summary>
    public IFacebookSdk? Sdk;
    /// <summary>Where the desktop stand-in lives.</summary>
    public string SocialLoginURL = ServiceAddresses.DefaultBaseURL + "graph/";

    public static FacebookManager? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        Sdk ??= new DesktopSocialLogin(this, SocialLoginURL);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
    }

    public string Get_Fb_ID() => Game.Prefs.GetString(PrefKeys.FB_ID);

    public void Call_FB_Login()
    {
        var sdk = Sdk!;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            LogIn();
            return;
        }
        sdk.Init(() =>
        {
            if (!sdk.IsInitialized)
            {
                Log.LogWarning("Failed to Initialize the Facebook SDK");
                return;
            }
            LogIn();
        });
    }

    private void LogIn()
    {
        var sdk = Sdk!;
        sdk.ActivateApp();
        sdk.LogInWithReadPermissions(perms, () =>
        {
            if (!sdk.IsLoggedIn)
            {
                Log.LogInformation("Canceled Login");
                return;
            }
            // Both answers are awaited before the sign-up goes out; they may come in either order.
            bool meDone = false, pictureDone = false, pictureOk = false;
            void Both()
            {
                if (!meDone || !pictureDone || !pictureOk || !sdk.IsLoggedIn) return;
                SendSignUp();
            }
            sdk.API("/me?fields=id,first_name,last_name,gender,email,picture", r =>
            {
                if (r.ResultDictionary is { } me) ReadProfile(me);
                meDone = true;
                Both();
            });
            sdk.API("/" + sdk.AccessTokenUserId + "/picture?redirect=false", r =>
            {
                pictureDone = true;
                // An answer that reports an error or brings no picture ends the sign-in here; the offline start covers it.
                if (r.Error.Length == 0 && r.Texture != null && r.ResultDictionary?["data"] is JsonObject picture && Json.Text(picture, "url") is { } url)
                {
                    FB_photoURL = url;
                    Game.Prefs.SetString(PrefKeys.FB_photoURL, url);
                    pictureOk = true;
                }
                Both();
            });
        });
    }

    private void ReadProfile(JsonObject me)
    {
        var prefs = Game.Prefs;
        if (Json.Text(me, "id") is { } id) { FB_ID = id; prefs.SetString(PrefKeys.FB_ID, id); }
        if (Json.Text(me, "first_name") is { } first) { FB_first_name = first; prefs.SetString(PrefKeys.FB_first_name, first); }
        if (Json.Text(me, "last_name") is { } last)
        {
            FB_first_name = FB_first_name + " " + last;
            prefs.SetString(PrefKeys.FB_first_name, FB_first_name);
            prefs.DeleteKey(PrefKeys.UserName);
            prefs.SetString(PrefKeys.UserName, FB_first_name);
        }
        if (Json.Text(me, "gender") is { } gender) { FB_gender = gender; prefs.SetString(PrefKeys.FB_gender, gender); }
        if (Json.Text(me, "email") is { } email) { FB_email = email; prefs.SetString(PrefKeys.FB_email, email); }
    }

    private void SendSignUp()
    {
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.ThirdPartSignUp());
        Game.Prefs.SetString(PrefKeys.isLoginWithSaved, "FB");
    }

    /// <summary>Asks for the user's friends and sends their ids as the friend-list request.</summary>
    public void GetFriends()
    {
        Sdk!.API("/me/friends", r =>
        {
            if (Json.ParseObject(r.RawResult)?["data"] is not JsonArray list) return;
            var ids = new JsonArray();
            foreach (var entry in list) ids.Add(Json.Text(entry, "id") ?? "");
            SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.Friend_List(ids, 2));
        });
    }
}
