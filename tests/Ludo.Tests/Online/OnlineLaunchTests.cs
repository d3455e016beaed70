using Ludo.App;

namespace Ludo.Tests.Online;

[Collection(LongLived.Name)]
public sealed class OnlineLaunchTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(null, 5000, 1)]      // the cheapest table; of two at one fee, the first
    [InlineData(null, 10, 1)]        // none is payable: still the cheapest, and the menu opens the coin shop
    [InlineData("pub-5000", 10, 0)]  // asked for by id, whatever it costs
    [InlineData("pub-7", 5000, -1)]  // an id the server does not offer
    public void The_table_is_the_one_asked_for_or_the_cheapest(string? id, int coins, int expected)
    {
        _f.User.id.AddRange(["pub-5000", "pub-100", "pub-1000", "pub-100b"]);
        _f.User.EntryFee.AddRange([5000, 100, 1000, 100]);
        Assert.Equal(expected, OnlineMatchLauncher.ChooseTable(_f.User, coins, id));
    }

    [Theory]
    [InlineData("--table pub-500")]                       // a table needs an online match
    [InlineData("--match bot4 --table pub-500")]
    [InlineData("--match online2 --offline")]             // an online match needs the network
    [InlineData("--match online5")]
    [InlineData("--match-log")]
    public void Online_match_options_that_cannot_be_used_stop_start_up(string args)
    {
        Assert.Throws<StartupException>(() => LaunchOptions.Parse(args.Split(' ')));
    }

    [Fact]
    public void The_online_match_options_are_read()
    {
        var o = LaunchOptions.Parse(["--match", "online2", "--table", "pub-500", "--match-log", "/tmp/x.jsonl", "--autoplay"]);
        Assert.Equal(("online2", "pub-500", "/tmp/x.jsonl", true, true), (o.Match, o.Table, o.MatchLog, o.OnlineMatch, o.Autoplay));
    }
}
