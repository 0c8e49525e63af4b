/*
 * Drives the game screen through a GameHarness and checks what its sound, combo, score and booster
 * code leaves in PlayerPrefs, on labels and in audio sources. The controllers are reached through
 * static instance members that the tests read only after the harness is built, so keep that order.
 * The booster tests also start a game and run it until play before they touch a counter. Stored
 * values are read back by literal key, so renaming a key in the game breaks these tests.
 */
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>What the game screen stores in the settings store: sound and music switches, best scores, booster counters.</summary>
public class SettingsAndBoosterTests
{
    [Fact]
    public void Sound_and_music_switches_store_their_volumes_and_the_sound_state_reaches_the_profile()
    {
        using var game = new GameHarness();
        // The test adds the profile itself and lets one step pass before the first toggle, because
        // the asserts below expect it to follow the sound switch.
        var profile = new GameObject("profile").AddComponent<ProfileManager>();
        game.host.Step();
        var sound = SoundController.instance!;

        sound.OnEventSound();
        Assert.Equal(0f, PlayerPrefs.GetFloat("IsSoundSave"));
        Assert.Equal("Sound: off", sound.soundIcons[0].text);
        Assert.False(profile.IsSoundEnabled);
        sound.OnEventSound();
        Assert.Equal(1f, PlayerPrefs.GetFloat("IsSoundSave"));
        Assert.True(profile.IsSoundEnabled);

        sound.OnEventMusic();
        Assert.Equal(0f, PlayerPrefs.GetFloat("IsMusicSave"));
        Assert.Equal("Music: off", sound.musicIcons[0].text);
        sound.OnEventMusic();
        // The key holds a volume, not a flag: music comes back at 0.2 while sound comes back at 1,
        // so code that reads it must not compare with 1.
        Assert.Equal(0.2f, PlayerPrefs.GetFloat("IsMusicSave"));
        Assert.Equal(0.2f, sound.audioMusic.volume);
    }

    [Fact]
    public void With_sound_off_the_miss_and_break_sources_stay_silent()
    {
        using var game = new GameHarness();
        var sound = SoundController.instance!;
        sound.SoundPower(0f);
        sound.BlockMiss();
        sound.BlockBroken();
        Assert.Equal(0, sound.missSource.PlayCount);
        Assert.Equal(0, sound.breakSource.PlayCount);
        sound.SoundPower(1f);
        sound.BlockMiss();
        sound.BlockBroken();
        // A count of exactly 1 also shows that the muted calls above were dropped and not played
        // late once the volume returned.
        Assert.Equal(1, sound.missSource.PlayCount);
        Assert.Equal(1, sound.breakSource.PlayCount);
    }

    /// <summary>
    /// For combos 2 and 9 the clip number is the combo minus 2, giving 0 and 7. Combos 10 and 14
    /// both give combo_9, so the step from 9 to 10 skips combo_8. The banner index stops at 4.
    /// </summary>
    [Theory]
    [InlineData(2, "combo_0", 0)]
    [InlineData(9, "combo_7", 4)]
    [InlineData(10, "combo_9", 4)]
    [InlineData(14, "combo_9", 4)]
    public void Combo_banner_plays_its_sound_and_uses_the_last_banner_past_the_end(int combo, string clip, int banner)
    {
        using var game = new GameHarness();
        var effects = ComboTextEffect.instance!;
        effects.ShowTextEffect(combo);
        Assert.Equal(clip, SoundController.instance!.audioSound.LastPlayed);
        Assert.Same(effects.textEffect[banner], effects.effectImage!.sprite);
    }

    [Fact]
    public void Best_of_the_wide_board_is_stored_under_its_own_key()
    {
        using var game = new GameHarness();
        // Row 0 lacks only column 9, and D hangs right above that gap. It falls in during loading
        // and completes the row, which scores 10, one point for each cell of the width.
        game.LoadScenario("""
            board 10x12
            row 0 AAAABBBBC.
            row 1 .........D
            """);
        Assert.Equal(10, game.Playing.currentScore);
        Assert.Equal(10, PlayerPrefs.GetInt("BestScore10x10"));
        Assert.False(PlayerPrefs.HasKey("BestScore8x8"));
    }

    [Fact]
    public void Empty_counter_offers_its_allowance_and_the_labels_follow_earning_and_using()
    {
        using var game = new GameHarness();
        game.Start();
        Assert.True(game.RunUntilPlay());
        var boosters = BoosterController.instance!;
        var offered = new List<int>();
        boosters.openBoosterOffer = offered.Add;
        try
        {
            var hammer = boosters.hintInfors[0];
            // Writing the counter directly does not refresh the label, so UpdateTexNumberBooster
            // has to be called before the text is read.
            hammer.current = 0;
            boosters.UpdateTexNumberBooster();
            Assert.Equal("AD + 2", boosters.textBoosterOneBlock!.text);

            boosters.OnEventUseBooster(1);
            // The button event counts from 1 but the offer receives the index in hintInfors, so
            // event 1 offers index 0. An empty counter selects nothing.
            Assert.Equal([0], offered);
            Assert.Equal(BoosterController.BoosterType.NONE, boosters.boosterType);

            boosters.AddHint(0);
            Assert.Equal("x1", boosters.textBoosterOneBlock.text);
            Assert.Equal(1, PlayerPrefs.GetInt("ONE_BLOCK_DESTROY"));

            boosters.CompleteUsedBooster(BoosterController.BoosterType.ONE_BLOCK_DESTROY);
            // The earned hint came out of the allowance: it went from 2 to 1 when the counter rose
            // to 1, so using that hint shows AD + 1.
            Assert.Equal("AD + 1", boosters.textBoosterOneBlock.text);
            Assert.Equal(0, PlayerPrefs.GetInt("ONE_BLOCK_DESTROY"));

            // With both the counter and the allowance at zero, the button neither opens an offer
            // nor selects the booster.
            hammer.adsCanGet = 0;
            offered.Clear();
            boosters.OnEventUseBooster(1);
            Assert.Empty(offered);
            Assert.Equal(BoosterController.BoosterType.NONE, boosters.boosterType);
        }
        finally
        {
            boosters.openBoosterOffer = null;
        }
    }

    [Fact]
    public void The_free_move_hint_shows_only_while_the_free_move_is_selected()
    {
        using var game = new GameHarness();
        game.Start();
        Assert.True(game.RunUntilPlay());
        var boosters = BoosterController.instance!;
        // Each counter needs at least one use, or the button would go to the offer path instead of
        // selecting the booster.
        foreach (var h in boosters.hintInfors) h.current = 1;
        var hint = boosters.boardBoosterSelectedBlock!;

        boosters.OnEventUseBooster(3);
        Assert.True(hint.activeSelf);
        // Event 1 replaces the selected free move directly, without passing through NONE, so the
        // hint must also be hidden on a switch between boosters.
        boosters.OnEventUseBooster(1);
        Assert.Equal(BoosterController.BoosterType.ONE_BLOCK_DESTROY, boosters.boosterType);
        Assert.False(hint.activeSelf);
        boosters.OnEventUseBooster(3);
        Assert.True(hint.activeSelf);
        boosters.SetBoosterType(BoosterController.BoosterType.NONE);
        Assert.False(hint.activeSelf);
    }
}
