/*
 * Runs an automatic match on the test host until a pawn has walked, then reads the audio history
 * to check which clips were played. The same history then counts button clicks before and after
 * the sound preference changes.
 */
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Core;

namespace Ludo.Tests.Settings;

public class SoundTests
{
    [Fact]
    public void A_match_plays_the_designed_effects_and_every_button_clicks_until_sounds_are_switched_off()
    {
        using var f = new MatchFixture("bot4", seed: 3, autoplay: true);
        var host = f.Host;
        // Waiting for a position above 3 gives the match time to roll the dice and step a pawn.
        Assert.True(host.RunUntil(() => f.GM.playerObjects.Any(p => p.pawns.Any(k => k.GetComponent<LudoPawnController>() is { currentPosition: > 3 })), 60 * 120),
            "no pawn walked");
        var played = host.Audio.History.Select(h => h.Clip).ToHashSet();
        Assert.Contains("pawn-step", played);
        Assert.Contains("dice-roll", played);
        // The designed sounds, not plain tones: the step is the wooden one, sample for sample.
        var step = Ludo.Content.GameSceneSounds.Step.Sound.Samples;
        Assert.Equal(SoundSynth.PawnStep().Samples, step);

        int clicks() => host.Audio.History.Count(h => h.Clip == "button-click");
        host.Click("ScreenCanvas/PauseButton");
        Assert.Equal(1, clicks());
        // Storing 1 here mutes: the Resume click leaves the count at 1 instead of raising it to 2.
        host.Prefs.SetInt(PrefKeys.EnableSounds, 1);
        host.RunFor(0.3);
        host.Click("ScreenCanvas/GamePlaySetting/PausePopup/Fit/Window/Resume");
        Assert.Equal(1, clicks());
    }
}
