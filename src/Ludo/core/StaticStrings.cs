using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Constants shared across the game. Partial so that each subsystem keeps its own members beside its code.</summary>
public static partial class StaticStrings
{
    public const string SoundsKey = PrefKeys.EnableSounds;
    public const string MusicsKey = PrefKeys.EnableMusics;
    public const string VibrationsKey = PrefKeys.EnableVibrations;
    /// <summary>Four-seat layouts of the match-players panel are allowed.</summary>
    public static bool isFourPlayerModeEnabled = true;
    /// <summary>Seconds before the offline setup fills the computer or local seats.</summary>
    public static float WaitTimeUntilStartWithBots = 0f;
}
