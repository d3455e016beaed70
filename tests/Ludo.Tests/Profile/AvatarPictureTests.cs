/*
 * Tests how avatar pictures get from the web or the local cache onto the screen, both for the
 * player's own header picture and for the other players' table slots. ProfileFixture supplies the
 * game, the user and a web client that answers from a table, while HeldWeb replaces that client
 * where the order of the answers matters. Requests are made from components, and their results are
 * checked after the host has been stepped. Own pictures are written to the cache file; slot
 * pictures go to the player's record and must leave that file alone.
 */
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Online;

namespace Ludo.Tests.Profile;

/// <summary>Picture requests that stay open until the test answers them, in any order.</summary>
public sealed class HeldWeb : IWebClient
{
    /// <summary>
    /// Requests stay in the list in the order they were made, even after they are answered, so a
    /// test can refer to them by a fixed index.
    /// </summary>
    public readonly List<WebRequest> Open = new();
    public WebRequest GetText(string url) => Hold(url);
    public WebRequest GetPicture(string url) => Hold(url);
    public WebRequest Post(string url, string body, string headerName, string headerValue) => Hold(url);
    private WebRequest Hold(string url) { var r = new WebRequest(url); Open.Add(r); return r; }

    /// <summary>
    /// Completes a request with the named avatar's PNG and the texture decoded from it. The texture
    /// carries the avatar's name, which is how a test tells which answer landed on screen.
    /// </summary>
    public static void Answer(WebRequest r, string avatarName) =>
        r.Complete(200, AvatarArt.Png(avatarName)!, null, Texture2D.FromEncoded(avatarName, AvatarArt.Png(avatarName)!));
}

/// <summary>The menu header's own-avatar driver: a component the rule's routine can run on.</summary>
public sealed class HeaderHost : Component
{
    /// <summary>
    /// Passed by reference, so OwnAvatar keeps its once-only mark in this component. A new
    /// HeaderHost starts unmarked and may load again.
    /// </summary>
    public bool isOnceTime;
    public void SetMyAvatar(Image header) => OwnAvatar.SetMyAvatar(this, header, ref isOnceTime);
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection(LongLived.Name)]
public class AvatarPictureTests
{
    /// <summary>
    /// Makes an opaque grey picture: every fourth byte is alpha and set to 255, the rest hold the
    /// shade. A test can then recognise a picture by its first byte.
    /// </summary>
    private static Texture2D Picture(int w, int h, byte shade)
    {
        var px = new PixelBuffer(w, h);
        for (int i = 0; i < px.Rgba.Length; i++) px.Rgba[i] = (i % 4 == 3) ? (byte)255 : shade;
        return new Texture2D("p", px);
    }

    private static HeaderHost Driver(ProfileFixture f) => f.Canvas.Add("Driver").AddComponent<HeaderHost>();

    [Fact]
    public void The_cache_is_one_file_replaced_whole_by_each_write_and_read_back_at_any_size()
    {
        using var f = new ProfileFixture();
        var g = f.Game;
        Assert.False(AvatarCache.Exists(g));
        Assert.Null(AvatarCache.Read(g));

        AvatarCache.Write(g, Picture(150, 150, 10));
        // A different size and shade from the first write, so the checks below show which of the
        // two was kept.
        AvatarCache.Write(g, Picture(64, 40, 200));
        // Matching on the start of the name would also reveal a second or temporary file left
        // beside the cache.
        var files = Directory.GetFiles(g.Data.Root).Select(Path.GetFileName).Where(n => n!.StartsWith("SavedScreen")).ToList();
        Assert.Equal(new[] { "SavedScreen.png" }, files);
        var back = AvatarCache.Read(g)!;
        Assert.Equal((64, 40), (back.Width, back.Height));
        Assert.Equal(200, back.Pixels.Rgba[0]);

        // A damaged file reads as no picture, so the built-in avatar is shown instead of garbage.
        File.WriteAllBytes(Path.Combine(g.Data.Root, "SavedScreen.png"), [1, 2, 3]);
        Assert.Null(AvatarCache.Read(g));
    }

    [Fact]
    public void Without_a_cache_the_header_downloads_the_server_picture_once_per_visit_and_caches_it()
    {
        using var f = new ProfileFixture(online: true);
        // The stored name has quotes around it, and the address requested below must come out
        // without them.
        f.User.ProfilePic = "\"avatar05.jpg\"";
        f.ServePicture(ProfileFixture.ImgBase + "avatar05.jpg", "avatar05");
        var driver = Driver(f);
        f.Host.Step();

        driver.SetMyAvatar(f.Header);
        f.Host.Step();
        Assert.Equal(new[] { ProfileFixture.ImgBase + "avatar05.jpg" }, f.Web.Calls.Select(c => c.url));
        Assert.NotNull(f.Header.Texture);
        Assert.Same(f.Header.Texture, f.User.playersDataOnline.Picture);
        // The cached file is decoded and compared by pixels, as the bytes of two PNG files may
        // differ for the same picture.
        Assert.Equal(f.Header.Texture!.Pixels.Rgba, AvatarCache.Read(f.Game)!.Pixels.Rgba);

        // Once the cache exists it wins, even over a new server picture.
        f.User.ProfilePic = "https://cdn.test/fb/new.png";
        // A new driver has its once-only mark unset, so it is the cache and not the mark that
        // prevents a second request.
        var second = Driver(f);
        f.Host.Step();
        second.SetMyAvatar(f.Header);
        f.Host.Step();
        Assert.Single(f.Web.Calls);
    }

    [Theory]
    [InlineData("https://cdn.test/me/picture.png", "https://cdn.test/me/picture.png")]
    [InlineData("avatar07.jpg", ProfileFixture.ImgBase + "avatar07.jpg")]
    public void Secure_addresses_are_downloaded_as_they_are_and_others_under_the_image_base(string pic, string fetched)
    {
        using var f = new ProfileFixture(online: true);
        f.User.ProfilePic = pic;
        var driver = Driver(f);
        f.Host.Step();
        driver.SetMyAvatar(f.Header);
        // The second call comes before the first download is answered, and must still not cause
        // another request.
        driver.SetMyAvatar(f.Header);
        f.Host.Step();
        Assert.Equal(new[] { fetched }, f.Web.Calls.Select(c => c.url));
        Assert.Equal(fetched, Constant.CheckURLConnection(pic));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void A_failed_own_picture_download_shows_nothing_new_and_writes_no_cache(int status, bool pageInsteadOfPicture)
    {
        using var f = new ProfileFixture(online: true);
        f.User.ProfilePic = "avatar02.jpg";
        // A 404 page, or a 200 answer whose body is not a picture.
        f.Web.Answers[ProfileFixture.ImgBase + "avatar02.jpg"] = (status, pageInsteadOfPicture ? "<html>oops</html>"u8.ToArray() : "Not Found"u8.ToArray());
        // The header starts with a known picture, so the test can tell "left alone" from
        // "cleared".
        var before = ProfileFixture.Avatars[3];
        f.Header.Texture = before;
        var driver = Driver(f);
        f.Host.Step();
        driver.SetMyAvatar(f.Header);
        f.Host.Step(3);
        Assert.Single(f.Web.Calls);
        Assert.Same(before, f.Header.Texture);
        Assert.Null(f.User.playersDataOnline.Picture);
        Assert.False(AvatarCache.Exists(f.Game));
    }

    [Fact]
    public void Offline_the_header_shows_the_cache_only_when_there_is_one()
    {
        using var f = new ProfileFixture();
        // The result tells the caller whether a picture was set; with no cache the header is not
        // touched.
        Assert.False(OwnAvatar.SetOfflineImage(f.Game, f.Header));
        Assert.Null(f.Header.Texture);
        AvatarCache.Write(f.Game, Picture(90, 90, 77));
        Assert.True(OwnAvatar.SetOfflineImage(f.Game, f.Header));
        Assert.Equal(90, f.Header.Texture!.Width);
        Assert.Empty(f.Web.Calls);
    }

    [Fact]
    public void A_table_slot_shows_the_players_picture_and_hands_it_to_the_record_named_by_its_ninth_character()
    {
        var web = new HeldWeb();
        using var f = new ProfileFixture(online: true, web: web);
        // Four records are added so that slot 2 has its own and the other three can be checked for
        // stray pictures.
        for (int i = 0; i < 4; i++) f.User.AllPlayers.Add(new PlayerDataOnline { Uid = "p" + i });
        var slot = f.Canvas.Add(IMGLoader.SlotName(2));
        var icon = slot.Add("Icon").AddComponent<Image>(i => i.Texture = Constant.DefaultImage);
        var loader = slot.AddComponent<IMGLoader>(l => l.icon = icon);
        Assert.Same(loader, IMGLoader.instance);
        // The slot's name is the only link to its record: the number put in by SlotName(2) has to
        // be read back as 2.
        Assert.Equal(2, IMGLoader.RecordIndex(slot.Name));
        f.Host.Step();

        // First a failed download: the slot keeps its picture and the record stays empty.
        loader.LoadIMG("avatar04.jpg", false);
        web.Open[0].Complete(404, [], "HTTP/1.1 404");
        f.Host.Step();
        Assert.Same(Constant.DefaultImage, icon.Texture);
        Assert.Null(f.User.AllPlayers[2].Picture);

        // Two downloads in flight: only the later one may land, whatever order they answer in.
        loader.LoadIMG("avatar04.jpg", false);
        loader.LoadIMG("https://cdn.test/other.png", false);
        Assert.Equal(ProfileFixture.ImgBase + "avatar04.jpg", web.Open[1].Url);
        Assert.Equal("https://cdn.test/other.png", web.Open[2].Url);
        // The later request is answered first. When the older answer arrives afterwards it must be
        // dropped, or avatar04 would replace avatar09 on the icon and in the record.
        HeldWeb.Answer(web.Open[2], "avatar09");
        f.Host.Step();
        HeldWeb.Answer(web.Open[1], "avatar04");
        f.Host.Step();
        Assert.Equal("avatar09", icon.Texture!.Name);
        Assert.Same(icon.Texture, f.User.AllPlayers[2].Picture);
        Assert.All(new[] { 0, 1, 3 }, i => Assert.Null(f.User.AllPlayers[i].Picture));
        // Only the player's own picture belongs in the cache; writing another player's there would
        // show it later as one's own.
        Assert.False(AvatarCache.Exists(f.Game));
    }

    [Fact]
    public void The_default_avatar_is_a_real_picture()
    {
        var d = Constant.DefaultImage!;
        Assert.True(d.Width >= 128 && d.Height == d.Width);
        // Counts the alpha bytes above zero, so more than half of the pixels must be at least
        // partly visible.
        Assert.True(d.Pixels.Rgba.Where((_, i) => i % 4 == 3).Count(a => a > 0) > d.Width * d.Height / 2);
        // Each read gives the same object, which the slot test relies on when it compares the icon
        // by reference.
        Assert.Same(d, Constant.DefaultImage);
    }
}
