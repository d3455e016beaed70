using System.Globalization;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>The prize labels of an online table: the two-player prize, or the four-player first and second prizes (75 % and the rest).</summary>
public sealed class SetRewardPrice : Component
{
    public Node? TwoPlayerGroup, FourPlayerGroup;
    public Label? TwoPlayerPrize, FirstPrize, SecondPrize;

    protected override void Start()
    {
        int seated = Game_Config.In(Game)?.AllPlayers.Count ?? 0;
        var receiver = SocketEventReceiver.In(Game);
        Show(seated, receiver?.TwoPlayer ?? 0, receiver?.FourPlayer ?? 0);
    }

    public void Show(int seatedPlayers, int twoPlayerPrize, int fourPlayerPrize)
    {
        bool two = seatedPlayers == 2;
        TwoPlayerGroup?.SetActive(two);
        FourPlayerGroup?.SetActive(!two);
        if (two)
        {
            if (TwoPlayerPrize != null) TwoPlayerPrize.Text = twoPlayerPrize.ToString(CultureInfo.InvariantCulture);
            return;
        }
        var (first, second) = FourPlayerSplit(fourPlayerPrize);
        if (FirstPrize != null) FirstPrize.Text = first.ToString(CultureInfo.InvariantCulture);
        if (SecondPrize != null) SecondPrize.Text = second.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>First prize = prize · 75 / 100 (whole coins, in 64 bits so a large prize cannot overflow); second = the rest.</summary>
    public static (int First, int Second) FourPlayerSplit(int prize)
    {
        int first = (int)((long)prize * 75 / 100);
        return (first, prize - first);
    }
}
