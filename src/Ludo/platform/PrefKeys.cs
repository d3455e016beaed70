/*
 * Catalogues the keys of the preference store and ties each fixed key to a value kind, a default
 * and a meaning. Callers can pass the string constants straight to Prefs, or take an entry from
 * the table and let Read choose the getter that matches its kind. Read returns the stored value
 * when there is one; otherwise the result comes from the getter's own fallback (0, 0f or empty
 * text), not from the entry's Default.
 */
namespace Ludo.Platform;

/// <summary>
/// Prefs saves a kind beside each value, and a getter of another kind returns its default instead
/// of converting. Changing a key from Int to Text therefore makes a stored 250 read as "" until the
/// key is written again.
/// </summary>
public enum PrefType { Int, Float, Text }

/// <summary>One stored preference: its key, kind and the value read while it is absent.</summary>
public sealed record PrefKey(string Key, PrefType Type, object Default, string Meaning);

/// <summary>
/// Every key the client keeps in the preference store, with the value a fresh installation reads. The
/// on/off settings hold 0 for on and 1 for off, so a new installation has everything on.
/// </summary>
public static class PrefKeys
{
    /// <summary>
    /// The string value is what goes to disk, and Prefs compares keys ordinally. Altering it, even
    /// in letter case, leaves the old row behind and makes existing installations read the default.
    /// </summary>
    public const string EnableSounds = "EnableSounds";
    public const string EnableMusics = "EnableMusics";
    public const string EnableVibrations = "EnableVibrations";
    public const string Coins = "Coins";
    public const string Off_Coins = "Off_Coins";
    public const string _id_Fixed = "_id_Fixed";
    public const string isLoginWithSaved = "isLoginWithSaved";
    public const string __CheckAgain__ = "__CheckAgain__";
    public const string FB_ID = "FB_ID";
    public const string FB_first_name = "FB_first_name";
    public const string FB_photoURL = "FB_photoURL";
    public const string FB_gender = "FB_gender";
    public const string FB_email = "FB_email";
    /// <summary>
    /// GetString gives "" both for an absent name and for a stored empty one; only HasKey tells
    /// them apart.
    /// </summary>
    public const string UserName = "UserName";
    public const string UserProfileIndex = "UserProfileIndex";
    public const string FirstTimeUser = "FirstTimeUser";
    public const string UserInfoFound = "UserInfoFound";
    public const string PlayerCountry = "PlayerCountry";
    public const string Rate_Game = "Rate_Game";
    public const string AdsFreeGame = "AdsFreeGame";
    public const string SavedDate = "SavedDate";
    public const string LastRewardTime = "LastRewardTime";
    public const string LastReward = "LastReward";
    /// <summary>
    /// Goes with Off_Coins, but Prefs commits each key in its own transaction, so a kill between
    /// the two writes can leave one new and the other old.
    /// </summary>
    public const string Off_Coins_Id = "Off_Coins_Id";
    public const string RewardedVideoDay = "RewardedVideoDay";
    public const string RewardedVideoCount = "RewardedVideoCount";

    /// <summary>First recorded position of a pawn on the online board: "OnlinePawn_" + pawn object name + "_x" (and "_y").</summary>
    public static string OnlinePawnX(string pawnObjectName) => "OnlinePawn_" + pawnObjectName + "_x";
    /// <summary>
    /// Pawn keys are built at run time, for example "OnlinePawn_P1_y" for a pawn object named P1,
    /// so a loop over All does not reach them.
    /// </summary>
    public static string OnlinePawnY(string pawnObjectName) => "OnlinePawn_" + pawnObjectName + "_y";

    /// <summary>
    /// A new constant needs its own entry here, since nothing adds it automatically. Keep Default
    /// equal to what the matching Prefs getter returns for an absent key, or the table and Read
    /// will disagree. Defaults are boxed objects, so compare them with Equals; == would compare
    /// references.
    /// </summary>
    public static readonly IReadOnlyList<PrefKey> All =
    [
        new(EnableSounds, PrefType.Int, 0, "1 = sound effects off (0: on)"),
        new(EnableMusics, PrefType.Int, 0, "1 = music off (0: on)"),
        new(EnableVibrations, PrefType.Int, 0, "1 = vibration off (0: on)"),
        new(Coins, PrefType.Int, 0, "the coin balance shown everywhere"),
        new(Off_Coins, PrefType.Int, 0, "pending coin credit not yet confirmed by the server"),
        new(_id_Fixed, PrefType.Text, "", "the user's server id"),
        new(isLoginWithSaved, PrefType.Text, "", "\"GSP\" or \"FB\": the sign-in to repeat (none: ask)"),
        new(__CheckAgain__, PrefType.Int, 0, "login-check marker 0, 1 or 2"),
        new(FB_ID, PrefType.Text, "", "Facebook user id"),
        new(FB_first_name, PrefType.Text, "", "Facebook full name"),
        new(FB_photoURL, PrefType.Text, "", "Facebook picture address"),
        new(FB_gender, PrefType.Text, "", "as Facebook returns it"),
        new(FB_email, PrefType.Text, "", "as Facebook returns it"),
        new(UserName, PrefType.Text, "", "the user's display name (absent before the first profile or Facebook login)"),
        new(UserProfileIndex, PrefType.Int, 0, "chosen avatar, 0-based"),
        new(FirstTimeUser, PrefType.Int, 0, "present (1) once the profile has been initialised"),
        new(UserInfoFound, PrefType.Int, 0, "present (1) once the first-run profile prompt was shown"),
        new(PlayerCountry, PrefType.Text, "", "two-letter country code"),
        new(Rate_Game, PrefType.Int, 0, "1 = the user has rated or sent feedback"),
        new(AdsFreeGame, PrefType.Int, 0, "1 = the advert-free option was bought"),
        new(SavedDate, PrefType.Text, "", "date-time from which the fortune wheel may be spun again"),
        new(LastRewardTime, PrefType.Text, "", "time of the last daily-reward claim (none: day 1 is due)"),
        new(LastReward, PrefType.Int, 0, "last daily-reward day claimed"),
        new(Off_Coins_Id, PrefType.Text, "", "id of the pending coin credit, so the server can tell a resend from new coins"),
        new(RewardedVideoDay, PrefType.Text, "", "the day (yyyy-MM-dd) the rewarded-video count belongs to"),
        new(RewardedVideoCount, PrefType.Int, 0, "rewarded videos watched on that day"),
    ];

    /// <summary>What a fresh store reads for the key: the documented default.</summary>
    public static object Read(Prefs prefs, PrefKey key) => key.Type switch
    {
        PrefType.Int => prefs.GetInt(key.Key),
        PrefType.Float => prefs.GetFloat(key.Key),
        _ => prefs.GetString(key.Key),
    };
}
