/*
 * Drives the profile popup through a headless menu. Each test builds a ProfileFixture, seeds
 * prefs, the user record or the header picture, opens the popup, clicks or types, and then reads
 * back prefs, textures and the messages on the fake socket. Seeding comes before OpenProfile,
 * because the popup settles its name and avatar while that call runs. Avatars are numbered from 0
 * here, while the digits in a picture's file name count from 1, so avatar 9 travels as
 * avatar010.jpg.
 */
using System.Text.RegularExpressions;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Tests.Online;

namespace Ludo.Tests.Profile;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other. The fixture
/// discards the static GameManager when it is built and again when it is disposed, so an
/// overlapping test could lose the instance it is using.
/// </summary>
[Collection(LongLived.Name)]
public class ProfileTests
{
    [Fact]
    public void The_first_offline_run_makes_a_guest_with_avatar_1_and_the_starting_coins_once()
    {
        using var f = new ProfileFixture();
        var c = f.OpenProfile();
        var prefs = f.Host.Prefs;

        // The upper bound is exclusive and TopOfRange returns max - 1, so this request yields
        // 999998 and makes the guest name predictable.
        Assert.Contains((100000, 999999), f.Random.Asked);
        Assert.Equal("Guest_999998", prefs.GetString(PrefKeys.UserName));
        Assert.Equal("Guest_999998", c.UserName!.Text);
        Assert.Same(ProfileFixture.Avatars[1], c.UserAvatar!.Texture);
        Assert.Same(ProfileFixture.Avatars[1], GameManager.Instance.avatarMy);
        Assert.Equal(1, c.ChoosenNumber);
        Assert.Equal(5000, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, prefs.GetInt(PrefKeys.FirstTimeUser));

        // A later menu visit keeps the identity and does not hand out coins again.
        prefs.SetInt(PrefKeys.Coins, 120);
        // Index 4 and 120 coins differ from the first-run values 1 and 5000, so a repeated
        // first-run setup would show in the checks below.
        prefs.SetInt(PrefKeys.UserProfileIndex, 4);
        // Removing the old popup at once leaves the prefs as the source from which the next one
        // restores name and avatar.
        c.Node.DestroyImmediate();
        var again = f.OpenProfile();
        Assert.Equal("Guest_999998", again.UserName!.Text);
        Assert.Equal(120, prefs.GetInt(PrefKeys.Coins));
        Assert.Same(ProfileFixture.Avatars[4], again.UserAvatar!.Texture);
    }

    /// <summary>
    /// The index is the file number minus one: 03 gives 2, and 010 gives 9 even inside literal
    /// quotation marks. The address holds the digits 4455, which fit no avatar, so -1 stands for
    /// keeping the header picture.
    /// </summary>
    [Theory]
    [InlineData("avatar03.jpg", 2)]
    [InlineData("\"avatar010.jpg\"", 9)]
    [InlineData("https://graph.test/4455/picture", -1)]
    public void The_first_online_run_takes_the_servers_name_and_the_matching_avatar_or_keeps_the_header_picture(string profilePic, int selected)
    {
        using var f = new ProfileFixture(online: true);
        f.User.userName = "Ann";
        f.User.ProfilePic = profilePic;
        // Neither matching case selects avatar 12, so seeing it in the popup proves that the
        // picture came from the header.
        var headerPicture = ProfileFixture.Avatars[12];
        f.Header.Texture = headerPicture;
        var c = f.OpenProfile();

        Assert.Equal("Ann", f.Host.Prefs.GetString(PrefKeys.UserName));
        Assert.Equal("Ann", c.UserName!.Text);
        // Starting coins belong to the offline first run. Online the key must not even be written,
        // although the first-run flag is still set to 1.
        Assert.False(f.Host.Prefs.HasKey(PrefKeys.Coins));
        Assert.Equal(1, f.Host.Prefs.GetInt(PrefKeys.FirstTimeUser));
        if (selected >= 0)
        {
            Assert.Equal(selected, c.ChoosenNumber);
            Assert.Same(ProfileFixture.Avatars[selected], c.UserAvatar!.Texture);
        }
        else
        {
            // Without a match the number stays 0, which is also a valid avatar index, so the
            // texture check below is what tells the two situations apart.
            Assert.Equal(0, c.ChoosenNumber);
            Assert.Same(headerPicture, c.UserAvatar!.Texture);
        }
    }

    /// <summary>
    /// The optional zero goes in front of the avatar's own digits, not the server's: 10 matches
    /// directly and 010 matches as 0 plus 10, both giving 9, while a bare 3 finds nothing. Null,
    /// empty text and a full address give -1 and do not throw.
    /// </summary>
    [Theory]
    [InlineData("avatar01.jpg", 0)]
    [InlineData("avatar3.jpg", -1)]
    [InlineData("avatar10.jpg", 9)]
    [InlineData("avatar010.jpg", 9)]
    [InlineData("avatar016.jpg", 15)]
    [InlineData("avatar017.jpg", -1)]
    [InlineData("http://127.0.0.1:7020/avatar05.jpg", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void A_server_picture_matches_the_first_avatar_whose_digits_equal_its_digits_or_do_so_after_a_leading_zero(string? pic, int expected)
    {
        var names = ProfileFixture.Avatars.Select(a => a.Name).ToList();
        // The count pins the upper edge: avatar016 maps to the last index, 15, and avatar017 lies
        // just past it.
        Assert.Equal(16, names.Count);
        Assert.Equal(expected, UserInfoController.MatchingAvatar(pic, names));
    }

    [Fact]
    public void Saving_avatar_9_online_sends_avatar010_and_puts_the_picture_into_the_header_and_the_own_record()
    {
        using var f = new ProfileFixture(online: true);
        f.User._id = "u-42";
        f.User.userName = "Ann";
        f.User.ProfilePic = "avatar01.jpg";
        var c = f.OpenProfile();
        bool hidden = false;
        c.Hidden += () => hidden = true;

        // Picking an avatar changes the popup's preview straight away; the prefs, the header and
        // the server message are checked only after Save.
        f.Host.Click(f.In(c, "Avatars/Avatar9"));
        Assert.Same(ProfileFixture.Avatars[9], c.UserAvatar!.Texture);
        f.Host.Click(f.In(c, "Save"));

        // Single throws on none or on several, so this also proves that one save sends exactly one
        // CA message.
        var ca = f.Socket!.Sent.Single(m => Json.Text(m, "en") == "CA");
        Assert.Equal("u-42", Json.Text(ca["data"], "user_id"));
        Assert.Equal("Ann", Json.Text(ca["data"], "un"));
        Assert.Equal("avatar010.jpg", Json.Text(ca["data"], "avatar"));
        Assert.Equal(9, f.Host.Prefs.GetInt(PrefKeys.UserProfileIndex));
        Assert.Same(ProfileFixture.Avatars[9], f.Header.Texture);
        Assert.Same(ProfileFixture.Avatars[9], f.User.playersDataOnline.Picture);
        // Hidden fires during the Save click, whereas the node turns inactive only once the
        // closing time has run, hence the wait before the last check.
        Assert.True(hidden);
        f.Host.RunFor(0.25);
        Assert.False(c.Node.ActiveSelf);
    }

    [Fact]
    public void An_empty_name_disables_save_and_a_name_wiped_and_abandoned_comes_back()
    {
        using var f = new ProfileFixture();
        var c = f.OpenProfile();
        var save = c.Save!;
        string guest = c.UserName!.Text;

        f.Host.Click(f.In(c, "UserName"));
        // One Backspace per character empties the field; the step afterwards lets the popup react
        // and disable Save.
        for (int i = 0; i < guest.Length; i++) f.Game.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step();
        Assert.Equal("", c.UserName.Text);
        Assert.False(save.Interactable);

        // The field still has the focus, so typing needs no second click, and the first text
        // enables Save again.
        f.Host.Type("Bob");
        Assert.True(save.Interactable);
        f.Host.Click(f.In(c, "Save"));
        Assert.Equal("Bob", f.Host.Prefs.GetString(PrefKeys.UserName));

        // Show reopens the same controller, and the wait lets the popup grow before it is clicked.
        c.Show();
        f.Host.RunFor(0.25);
        f.Host.Click(f.In(c, "UserName"));
        for (int i = 0; i < 3; i++) f.Game.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step();
        // Leaving by the back button with an empty field must neither store the empty name nor
        // leave it on display: both the pref and the label go back to Bob.
        f.Host.Click(f.In(c, "BackButton"));
        Assert.Equal("Bob", f.Host.Prefs.GetString(PrefKeys.UserName));
        Assert.Equal("Bob", c.UserName.Text);
    }

    [Fact]
    public void Saving_again_without_picking_keeps_the_avatar_saved_before()
    {
        using var f = new ProfileFixture();
        var c = f.OpenProfile();
        f.Host.Click(f.In(c, "Avatars/Avatar5"));
        f.Host.Click(f.In(c, "Save"));
        Assert.Equal(5, f.Host.Prefs.GetInt(PrefKeys.UserProfileIndex));

        // The second visit picks nothing, so Save has to write back the stored 5 and not some
        // default choice.
        c.Show();
        f.Host.RunFor(0.25);
        f.Host.Click(f.In(c, "Save"));
        Assert.Equal(5, f.Host.Prefs.GetInt(PrefKeys.UserProfileIndex));
    }

    [Fact]
    public void Online_the_saved_avatar_stays_the_choice_when_the_sign_in_picture_is_older_and_a_name_only_save_keeps_it()
    {
        using var f = new ProfileFixture(online: true);
        f.User._id = "u-42";
        // Saved on an earlier visit; the sign-in reply of this run still names avatar 3.
        f.Host.Prefs.SetInt(PrefKeys.FirstTimeUser, 1);
        // With the first-run flag at 1 the popup takes name and avatar from these prefs. The
        // sign-in picture avatar03.jpg would select index 2, so a result of 5 shows that the
        // stored choice wins.
        f.Host.Prefs.SetString(PrefKeys.UserName, "Ann");
        f.Host.Prefs.SetInt(PrefKeys.UserProfileIndex, 5);
        f.User.ProfilePic = "avatar03.jpg";
        var c = f.OpenProfile();
        Assert.Equal(5, c.ChoosenNumber);
        Assert.Same(ProfileFixture.Avatars[5], c.UserAvatar!.Texture);

        f.Host.Click(f.In(c, "UserName"));
        // The text lands at the end of the existing name, turning Ann into Annx.
        f.Host.Type("x");
        f.Host.Click(f.In(c, "Save"));
        Assert.Equal("Annx", f.Host.Prefs.GetString(PrefKeys.UserName));
        Assert.Equal(5, f.Host.Prefs.GetInt(PrefKeys.UserProfileIndex));
        // Even a save that changes only the name sends the avatar along: index 5 becomes file
        // number 6.
        Assert.Equal("avatar06.jpg", Json.Text(f.Socket!.Sent.Last(m => Json.Text(m, "en") == "CA")["data"], "avatar"));
    }

    [Fact]
    public void Offline_an_initialised_profile_shows_the_cached_own_picture()
    {
        using var f = new ProfileFixture();
        f.Host.Prefs.SetInt(PrefKeys.FirstTimeUser, 1);
        f.Host.Prefs.SetString(PrefKeys.UserName, "Kim");
        // The unusual 40 by 30 size identifies the cached picture, so the test can compare
        // dimensions without needing the same texture object.
        var odd = new Texture2D("odd", new Ludo.Shared.Art.PixelBuffer(40, 30));
        AvatarCache.Write(f.Game, odd);
        var c = f.OpenProfile();
        Assert.Equal((40, 30), (c.UserAvatar!.Texture!.Width, c.UserAvatar.Texture.Height));
        Assert.Equal("Kim", c.UserName!.Text);
        // The flag set above skips the first-run setup, so no starting coins are written.
        Assert.False(f.Host.Prefs.HasKey(PrefKeys.Coins));
    }
}
