using Ludo.Platform;

namespace Ludo.Content;

/// <summary>Every button of every screen clicks when pressed, unless sound effects are switched off.</summary>
public static class UiSounds
{
    public static void Attach(Game game) => game.ButtonClicked += _ =>
    {
        if (game.Prefs.GetInt(PrefKeys.EnableSounds) == 1) return;
        game.Audio.Play(GameSceneSounds.ButtonClick, 1f, loop: false);
    };
}
