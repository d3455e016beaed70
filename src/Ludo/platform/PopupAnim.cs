using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Every popup grows from nothing to full size and shrinks back, in 0.2 s with linear easing. The
/// tweens run on real time: a popup opened while a match is paused (time scale 0) must still open.
/// </summary>
public static class PopupAnim
{
    public const float Seconds = 0.2f;

    public static void Open(Node popup)
    {
        Tween.Cancel(popup);
        popup.SetActive(true);
        popup.Scale = new Vector3(0, 0, 1);
        Tween.Scale(popup, new Vector3(1, 1, 1), Seconds, Ease.Linear).SetIgnoreTimeScale();
    }

    /// <summary>Shrinks the popup to nothing, then runs <paramref name="then"/> (hide or destroy).</summary>
    public static void Close(Node popup, Action? then = null)
    {
        Tween.Cancel(popup);
        if (popup.Game == null) { then?.Invoke(); return; }
        Tween.Scale(popup, new Vector3(0, 0, 1), Seconds, Ease.Linear).SetIgnoreTimeScale().OnComplete(() => then?.Invoke());
    }

    /// <summary>Shrinks the popup, then deactivates it so that it no longer takes taps or runs.</summary>
    public static void Hide(Node popup) => Close(popup, () => { if (!popup.IsDestroyed) popup.SetActive(false); });
}
