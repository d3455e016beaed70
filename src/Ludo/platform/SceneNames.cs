namespace Ludo.Platform;

/// <summary>
/// The screen names of the game, the keys of the screen registry: named once here, beside the registry, so
/// that every subsystem that loads or asks for a screen uses the same names.
/// </summary>
public static class SceneNames
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
    public const string GameSceneOnline = "GameSceneOnline";
}
