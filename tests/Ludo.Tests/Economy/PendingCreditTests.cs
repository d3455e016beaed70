using Ludo.Economy;

namespace Ludo.Tests.Economy;

/// <summary>The pending credit's id: made when the total starts from nothing, kept while it grows.</summary>
public class PendingCreditTests
{
    [Fact]
    public void A_total_from_nothing_gets_a_new_random_id_and_keeps_it_while_it_grows()
    {
        using var f = new EconomyFixture(online: false);
        PendingCredit.Add(f.Game, 100);
        string first = f.Prefs.GetString("Off_Coins_Id");
        Assert.Matches("^[0-9a-f]{24}$", first);
        PendingCredit.Add(f.Game, 50);
        Assert.Equal(first, f.Prefs.GetString("Off_Coins_Id"));
        Assert.Equal(150, PendingCredit.Amount(f.Game));

        // Once the server has confirmed the total, the next one is told apart from it.
        f.Prefs.SetInt("Off_Coins", 0);
        var ids = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            f.Prefs.SetInt("Off_Coins", 0);
            PendingCredit.Add(f.Game, 10);
            ids.Add(f.Prefs.GetString("Off_Coins_Id"));
        }
        Assert.DoesNotContain(first, ids);
        Assert.Equal(50, ids.Count);
    }
}
