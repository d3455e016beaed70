namespace Ludo.Platform;

/// <summary>
/// The single-instance rule of the objects that outlive a screen: the first one made in a game takes the
/// class-level reference and survives screen loads; a copy made by a later visit to the start-up screen
/// destroys itself at once. An instance left over from an earlier game (tests run many) does not count.
/// </summary>
public static class SingleInstance
{
    /// <summary>
    /// Call from Awake. True when <paramref name="self"/> is now the instance; false when a live one exists,
    /// in which case this copy's object is already on its way out.
    /// </summary>
    /// <param name="persist">Keep the object across screen loads.</param>
    /// <param name="immediate">Remove the copy at once rather than at the end of the frame.</param>
    public static bool Claim<T>(ref T? slot, T self, bool persist = true, bool immediate = false) where T : Component
    {
        if (slot != null && !ReferenceEquals(slot, self) && slot.IsLiveIn(self.Game))
        {
            if (immediate) self.Node.DestroyImmediate();
            else self.Node.Destroy();
            return false;
        }
        slot = self;
        if (persist) self.Game.DontDestroyOnLoad(self.Node);
        return true;
    }

    /// <summary>Call from OnDestroy: the reference lets go only of this instance.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (ReferenceEquals(slot, self)) slot = null;
    }

    /// <summary>The instance when it lives in that game; null otherwise.</summary>
    public static T? In<T>(T? slot, Game? game) where T : Component =>
        slot != null && game != null && slot.IsLiveIn(game) ? slot : null;
}
