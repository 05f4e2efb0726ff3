/*
 * Checks the sound switch, the music fades, timed playback and the generated clips. Each test
 * builds a GameFixture, which provides SoundManager.Instance and its sources, then calls the
 * static SoundManager methods and steps frames to let fades and scheduled ends happen. The switch
 * is stored inverted under isSound: 0 or an absent key is sound on, and the tested values 1 and 2
 * are sound off. PlaySound, StopBG and ToggleSound all accept null, and the tests hold them to
 * that.
 */
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Audio;
using Mergefront.Engine.Storage;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>
/// The switch and the manager are static, so these tests must not overlap with others that build a
/// game; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("game")]
public sealed class SoundTests
{
    /// <summary>
    /// Read afresh on each use, so after a new fixture or a reload it gives the current manager.
    /// </summary>
    private static SoundManager Sounds => SoundManager.Instance!;

    [Fact]
    public void AToggleStoresTheInvertedSwitchAndSilencesBothMusicSources()
    {
        var g = new GameFixture();
        Assert.True(SoundManager.isSound);
        // Sound is on although nothing is stored: the key first appears with the first toggle.
        Assert.False(g.Store.HasKey("isSound"));
        SoundManager.PlaySound(Sounds.menuBG);
        SoundManager.PlaySound(Sounds.gameplayBG);
        Assert.True(Sounds.menuBG!.IsPlaying && Sounds.gameplayBG!.IsPlaying);

        var heard = new List<bool>();
        SoundManager.ToggleSound(heard.Add);
        // The callback receives the new state, false, while the store receives its opposite, 1.
        Assert.Equal([false], heard);
        Assert.Equal(1, g.Store.GetInt("isSound"));
        Assert.False(Sounds.menuBG.IsPlaying);
        Assert.False(Sounds.gameplayBG.IsPlaying);
        // nothing plays while the switch is off
        SoundManager.PlaySound(Sounds.button);
        SoundManager.PlayHomeMusic();
        Assert.False(Sounds.button!.IsPlaying || Sounds.menuBG.IsPlaying);

        SoundManager.ToggleSound(heard.Add);
        Assert.Equal([false, true], heard);
        // The fallback of -1 proves that 0 was really written. Switching on again starts the home
        // music only, although both tunes were playing before the switch went off.
        Assert.Equal(0, g.Store.GetInt("isSound", -1));
        Assert.True(Sounds.menuBG.IsPlaying);
        Assert.False(Sounds.gameplayBG.IsPlaying);
        // an absent callback is skipped
        SoundManager.ToggleSound(null);
        Assert.False(SoundManager.isSound);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void TheStoredSwitchIsReadAtStartUp(int? stored, bool soundOn)
    {
        var store = new MemorySettingsStore();
        if (stored is int v) store.SetInt("isSound", v);
        _ = new GameFixture(store);
        Assert.Equal(soundOn, SoundManager.isSound);
        // The opposite of the present state is written (1 when sound is on, 0 when off), and
        // CheckSound must pick it up without a new start.
        store.SetInt("isSound", soundOn ? 1 : 0);
        SoundManager.CheckSound();
        Assert.Equal(!soundOn, SoundManager.isSound);
    }

    [Fact]
    public void StopBGWithNoFadeTimeStopsOnTheFirstStepWithoutTouchingTheVolume()
    {
        _ = new GameFixture();
        var music = Sounds.gameplayBG!;
        SoundManager.PlaySound(music);
        music.Volume = 0.7f;
        // A time of zero or less means no fade: the source stops within the call, so no frame is
        // stepped before the check.
        SoundManager.StopBG(music, 0f);
        Assert.False(music.IsPlaying);
        Assert.Equal(0.7f, music.Volume);

        SoundManager.PlaySound(music);
        SoundManager.StopBG(music, -1f);
        Assert.False(music.IsPlaying);
        // absent sources are skipped either way
        SoundManager.StopBG(null, 1f);
        SoundManager.StopBG(null, -1f);
        SoundManager.PlaySound(null);
    }

    [Fact]
    public void AOneSecondFadeLosesAGrowingShareEachFrameAndStopsAtOneSecond()
    {
        var g = new GameFixture();
        var music = Sounds.gameplayBG!;
        SoundManager.PlaySound(music);
        SoundManager.StopBG(music, 1f);
        var volumes = new List<float> { music.Volume };
        // The source must still play after 58 frames and be silent after 61, which brackets the
        // one-second end without depending on the exact frame.
        for (int frame = 1; frame <= 58; frame++)
        {
            g.Frames(1);
            Assert.True(music.IsPlaying, $"stopped early, at frame {frame}");
            volumes.Add(music.Volume);
        }
        // the first step (taken at once) leaves the volume alone; after it each frame takes a bigger share of what is left
        Assert.Equal(1f, volumes[0]);
        double lastShare = 0;
        for (int i = 1; i < volumes.Count; i++)
        {
            // The share is the loss divided by what was left: going from 1.0 to 0.9 is 0.1, and
            // from 0.9 to 0.72 is 0.2. A fade that multiplied by the same factor each frame would
            // keep the share level and fail here.
            double share = (volumes[i - 1] - volumes[i]) / volumes[i - 1];
            Assert.True(share > lastShare, $"frame {i}: share {share} after {lastShare}");
            lastShare = share;
        }
        g.Frames(3);
        Assert.False(music.IsPlaying);

        // the volume stays where the fade left it until the next play sets it again
        Assert.True(music.Volume < 0.01f);
        SoundManager.PlaySound(music);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void PlayingASourceAgainCancelsItsFade()
    {
        var g = new GameFixture();
        var music = Sounds.menuBG!;
        SoundManager.PlaySound(music);
        SoundManager.StopBG(music, 1f);
        g.Frames(30);
        SoundManager.PlaySound(music);
        // 30 + 90 frames go well past the end of the one-second fade, so a fade still running
        // would have stopped the music by now.
        g.Frames(90);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void APlayWithAStartTimeSeeksAndEndsOnTheAudioClock()
    {
        var g = new GameFixture();
        var music = Sounds.menuBG!;
        // The arguments are start, end, volume and pitch. The end is scheduled 3 - 2 = 1 s ahead
        // on the audio clock; the pitch of 1.5 does not shorten it to 0.67 s.
        SoundManager.PlaySound(music, 2f, 3f, 0.5f, 1.5f);
        Assert.True(music.IsPlaying);
        Assert.Equal(2f, music.Time, 3);
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(1.5f, music.Pitch);
        Assert.Equal(AudioSettings.DspTime + 1.0, music.ScheduledEndTime, 3);
        g.Frames(55);
        Assert.True(music.IsPlaying);
        g.Frames(10);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void HomeAndBattleMusicTakeTurns()
    {
        var g = new GameFixture();
        SoundManager.PlayHomeMusic();
        Assert.True(Sounds.menuBG!.IsPlaying);
        SoundManager.PlayBattleMusic();
        Assert.False(Sounds.menuBG.IsPlaying);
        Assert.True(Sounds.gameplayBG!.IsPlaying);
        g.Frames(30);
        float at = Sounds.gameplayBG.Time;
        // asking again does not start the tune over
        SoundManager.PlayBattleMusic();
        // No frame passes between the two readings, so the position must be exactly equal; a
        // restart would have put it back to the beginning.
        Assert.Equal(at, Sounds.gameplayBG.Time);
        SoundManager.PlayHomeMusic();
        Assert.False(Sounds.gameplayBG.IsPlaying);
        Assert.True(Sounds.menuBG.IsPlaying);
    }

    [Fact]
    public void TheBattleEndFadesTheBattleMusicOut()
    {
        var g = new GameFixture();
        SoundManager.PlayBattleMusic();
        // Set by hand because the test calls the finish directly, without playing a battle.
        GlobalData.isInGamePlay = true;
        g.Levels.OnLevelFinish(false);
        g.Frames(30);
        Assert.True(Sounds.gameplayBG!.IsPlaying);
        Assert.True(Sounds.gameplayBG.Volume < 1f);
        // 65 frames in all, enough for a one-second fade to end; at 30 the music was still
        // playing, only quieter.
        g.Frames(35);
        Assert.False(Sounds.gameplayBG.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AOneShotSoundObjectSwitchesItselfOffWhenDone(bool soundOn)
    {
        var g = new GameFixture();
        if (!soundOn) SoundManager.ToggleSound(null);
        var go = new GameObject("Chime");
        // The object stays off while it is put together, so Sound first wakes with its source
        // already assigned. PlayOnAwake is off too, which leaves the decision to play to Sound and
        // the switch.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = SoundSynth.Bank.Unlock;
        source.PlayOnAwake = false;
        go.AddComponent<Sound>().source = source;
        go.SetActive(true);
        Assert.Equal(soundOn, source.IsPlaying);
        g.Frames(1);
        // With sound off nothing was played, so the object is done after a single frame.
        Assert.Equal(soundOn, go.ActiveSelf);
        if (!soundOn) return;
        // The cast drops the fraction of a frame, so two more are added to reach past the clip's
        // end and let the object notice it.
        g.Frames((int)(SoundSynth.Bank.Unlock.Length / GameFixture.Frame) + 2);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void TheSoundsAreMadeOnceAndEverySceneSharesThem()
    {
        var g = new GameFixture();
        var bank = SoundSynth.Bank;
        // The order matters: the first four are effects and the last two music, which the slices
        // below rely on, and the sources are later compared with this list position by position.
        AudioClip[] all = [bank.Click, bank.Pop, bank.Celebrate, bank.Unlock, bank.HomeLoop, bank.BattleLoop];
        foreach (var clip in all)
        {
            float peak = 0f;
            foreach (float s in clip.FloatSamples) peak = MathF.Max(peak, MathF.Abs(s));
            // The loudest sample must be clearly audible and stay within full scale, which ends at
            // 1.
            Assert.InRange(peak, 0.3f, 1f);
        }
        // effects are short, the music loops long enough not to grate
        Assert.All(all[..4], c => Assert.InRange(c.Length, 0.03, 2.0));
        Assert.All(all[4..], c => Assert.InRange(c.Length, 6.0, 20.0));
        AudioSource[] sources = [Sounds.button!, Sounds.popUp!, Sounds.celebrate!, Sounds.unlock!, Sounds.menuBG!, Sounds.gameplayBG!];
        Assert.Equal(all, sources.Select(s => s.Clip));
        Assert.Equal([false, false, false, false, true, true], sources.Select(s => s.Loop));
        // nothing starts by itself: the switch decides
        Assert.All(sources, s => Assert.False(s.PlayOnAwake));

        g.Reload();
        // Same compares the object itself: the rebuilt scene must reuse the clip and not make an
        // equal one.
        Assert.Same(bank.HomeLoop, Sounds.menuBG!.Clip);
    }
}
