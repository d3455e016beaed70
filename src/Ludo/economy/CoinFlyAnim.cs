using System.Collections;
using System.Globalization;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>
/// The reward for winning an offline match: coins pop up one by one, fly to the menu's coin label, and the
/// label counts up by 250 while the amount joins the pending coin credit.
/// </summary>
public sealed class CoinFlyAnim : Component
{
    public const int Reward = 250;
    public const float PopInterval = 0.04f, FlySeconds = 0.7f, NextCoinDelay = 0.1f, CountDelay = 0.1f;

    public List<Node> coinsObj = new();
    public Node? target;
    public float duration = 0.5f;
    /// <summary>The menu's coin label the count-up is shown on.</summary>
    public Label? CoinLabel;
    public int currentCount;

    public bool IsRunning => _flying || _counting;
    private bool _flying, _counting;

    protected override void Start()
    {
        foreach (var c in coinsObj) c.SetActive(false);
    }

    public void StartAnimation()
    {
        if (GameWithComputer.Inst is { } f && f.IsLiveIn(Game)) f.isLocalPlayerRewardAvailable = false;
        _flying = _counting = true;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var homes = coinsObj.Select(c => c.Position).ToList();
        foreach (var coin in coinsObj)
        {
            coin.SetActive(true);
            yield return new WaitForSeconds(PopInterval);
        }
        StartRoutine(CountUp());
        for (int i = 0; i < coinsObj.Count; i++)
        {
            var coin = coinsObj[i];
            if (target != null)
            {
                var to = coin.Parent == null ? target.WorldPosition : coin.Parent.WorldToLocal(target.WorldPosition);
                Tween.LocalMove(coin, to, FlySeconds).OnComplete(() => MoveFinished(coin));
            }
            yield return new WaitForSeconds(NextCoinDelay);
            coin.SetActive(false);
            coin.Position = homes[i];
        }
        _flying = false;
    }

    private void MoveFinished(Node coin) => coin.SetActive(false);

    private IEnumerator CountUp()
    {
        int start = Game.Prefs.GetInt(PrefKeys.Coins);
        yield return new WaitForSeconds(CountDelay);
        float elapsed = 0;
        while (elapsed < duration)
        {
            // Shown after the menu has written the stored balance for this frame, so the count is what is seen.
            currentCount = (int)(start + Reward * (elapsed / duration));
            if (CoinLabel != null) CoinLabel.Text = currentCount.ToString(CultureInfo.InvariantCulture);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        currentCount = start + Reward;
        if (CoinLabel != null) CoinLabel.Text = currentCount.ToString(CultureInfo.InvariantCulture);
        // Added to what is pending, never in place of it: earlier unconfirmed coins stay the player's.
        PendingCredit.Add(Game, Reward);
        PendingCredit.Send(Game);
        _counting = false;
    }
}

/// <summary>A coin picture that removes itself 0.6 seconds after it appears.</summary>
public sealed class CoinDestroyAnim : Component
{
    public const float Lifetime = 0.6f;

    protected override void Start() => Invoke(() => Node.Destroy(), Lifetime);
}
