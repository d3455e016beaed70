namespace Ludo.Desktop;

/// <summary>
/// Collects the youngest generation after every few megabytes the game allocates. The runtime sizes that
/// generation from the processor's cache (16 MB on a machine with a large one) and collects it only when it is
/// full; a game that allocates a few kilobytes a frame takes minutes to fill it, touching fresh pages all the
/// way, so the resident size creeps up by that much and stays. A young collection of our heap, nearly all of it
/// long-lived, takes well under a millisecond and, at a few megabytes, comes seldom.
/// </summary>
public sealed class Gen0Pacer(long budgetBytes)
{
    public const long DefaultBudget = 2 << 20;

    private long _since = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);

    /// <summary>Young collections this pacer asked for.</summary>
    public int Induced { get; private set; }

    /// <summary>After a frame: collects when the budget has been allocated since the last young collection.</summary>
    public void AfterFrame()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        int collections = GC.CollectionCount(0);
        // A collection the runtime made by itself (or another caller) starts the count again.
        if (collections != _collections)
        {
            _collections = collections;
            _since = allocated;
            return;
        }
        if (allocated - _since < budgetBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Induced++;
        _collections = GC.CollectionCount(0);
        _since = allocated;
    }
}
