/*
 * Builds the audio manager in a one-object scene on a headless host and reads what sounds from the
 * audio system's list of voices. Start writes the saved switches, loads the scene and steps once;
 * a test then calls the manager and inspects voices, sources and pending calls. The effect methods
 * are driven by name from one table, so the same list is run with the switches on and off. Delayed
 * sounds are checked by stepping the host at 60 frames a second.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The audio manager as the screens build it, on saved switches given per test.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private AudioManager audio = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own host, released
    /// here.
    /// </summary>
    public void Dispose() => host.Dispose();

    private AudioManager Start(bool sound = true, bool effects = true, bool vibration = true)
    {
        // The switches go into the static MyData before the scene is built, because the manager
        // starts up from them.
        GameManager.MyData = new Dunerush.Gameplay.Game { bgSound = sound, sfxSound = effects, vibration = vibration };
        // The builder runs during scene loading and fills the field, so Start can return the
        // manager only after the load and the first frame.
        host.RegisterScene(0, () => audio = ScreensAudio.Build(SceneObject.Create("UI").Transform));
        host.LoadScene(0);
        host.Step();
        return audio;
    }

    private IReadOnlyList<AudioVoice> Voices => host.World.System<AudioSystem>().Voices;

    private AudioVoice[] Playing(AudioClip clip) => Voices.Where(v => v.Clip == clip).ToArray();

    /// <summary>
    /// The clip alone is not enough: the tune's voice must also loop and be playing to count as
    /// music.
    /// </summary>
    private bool MusicPlays => Voices.Any(v => v.Clip == GameSounds.BackgroundTune && v.Loops && v.IsPlaying);

    /// <summary>
    /// Pairs each effect method with the volume its voice should have at full effects volume; only
    /// the coin is quieter.
    /// </summary>
    public static TheoryData<string, float> Effects => new()
    {
        { nameof(AudioManager.PlayButtonPressSound), 1f },
        { nameof(AudioManager.PlayCoinCollectSound), 0.5f },
        { nameof(AudioManager.PlayJumperSaveSound), 1f },
        { nameof(AudioManager.PlayLevelCompleteSound), 1f },
        { nameof(AudioManager.PlayLevelFailSound), 1f },
    };

    /// <summary>
    /// Derived from Effects, so a row added there is also tested with the switches off.
    /// </summary>
    public static TheoryData<string> Operations => new(Effects.Select(row => (string)row[0]));

    /// <summary>
    /// The level-complete effect begins with the drum roll, so that is the clip expected at once.
    /// Names without a case fall through to the level-fail clip, so a new effect needs its own case
    /// here.
    /// </summary>
    private static AudioClip ClipOf(AudioManager audio, string operation) => operation switch
    {
        nameof(AudioManager.PlayButtonPressSound) => audio.AudioClip_ButtonPress,
        nameof(AudioManager.PlayCoinCollectSound) => audio.AudioClip_CoinCollect,
        nameof(AudioManager.PlayJumperSaveSound) => audio.AudioClip_Positive,
        nameof(AudioManager.PlayLevelCompleteSound) => audio.AudioClip_DrumStart,
        _ => audio.AudioClip_LevelFail,
    };

    /// <summary>
    /// Finds the method by name and calls it without arguments, so an operation must be public,
    /// parameterless and not overloaded.
    /// </summary>
    private static void Invoke(AudioManager audio, string operation) => typeof(AudioManager).GetMethod(operation)!.Invoke(audio, null);

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectPlaysItsClipOnceOnTheEffectsSourceAtItsVolume(string operation, float volume)
    {
        var audio = Start();
        Assert.True(MusicPlays);
        Invoke(audio, operation);
        var voice = Assert.Single(Playing(ClipOf(audio, operation)));
        Assert.Same(audio.AudioSource_SFX, voice.Source);
        Assert.True(voice.IsOneShot);
        Assert.Equal(volume, voice.Volume);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void WithTheSoundSwitchOffNothingSoundsAndNothingIsScheduled(string operation)
    {
        var audio = Start(sound: false);
        Assert.False(audio.AudioSource_BG.Enabled);
        Assert.False(audio.AudioSource_SFX.Enabled);
        Invoke(audio, operation);
        host.Step();
        Assert.Empty(Voices);
        // The level-complete effect normally schedules the drum end. With the sound off it must
        // not, or the end would sound later on its own.
        Assert.False(audio.IsCallPending("PlayDrumEndSound"));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void WithTheEffectsSwitchOffTheEffectsAreSilentWhileTheMusicPlaysOn(string operation)
    {
        // Only the effects switch is off, so the check looks for the effect's clip alone; the
        // music's voice is expected to remain.
        var audio = Start(effects: false);
        Invoke(audio, operation);
        host.Step();
        Assert.Empty(Playing(ClipOf(audio, operation)));
        Assert.True(MusicPlays);
        Assert.False(audio.IsCallPending("PlayDrumEndSound"));
    }

    [Fact]
    public void TurningTheSoundBackOnEnablesBothSourcesAndTheMusicStartsAgain()
    {
        var audio = Start(sound: false);
        Assert.False(MusicPlays);
        audio.SetMusicOnOff(true);
        Assert.True(audio.AudioSource_BG.Enabled && audio.AudioSource_SFX.Enabled);
        Assert.True(MusicPlays);
        audio.PlayButtonPressSound();
        Assert.Single(Playing(audio.AudioClip_ButtonPress));
        audio.SetMusicOnOff(false);
        // No frame is stepped in between: switching off has to drop the voices immediately.
        Assert.Empty(Voices);
    }

    [Fact]
    public void ACoinSoundFollowedAtOnceByAButtonPressGoesOnAtVolumeOne()
    {
        var audio = Start();
        audio.PlayCoinCollectSound();
        host.Step();
        audio.PlayButtonPressSound();
        var coin = Assert.Single(Playing(audio.AudioClip_CoinCollect));
        Assert.True(coin.IsPlaying);
        // The coin began at 0.5 and is now at 1, because the button press raises the volume of the
        // effects source that both voices share.
        Assert.Equal(1f, coin.Volume);
        Assert.Equal(1f, Assert.Single(Playing(audio.AudioClip_ButtonPress)).Volume);
    }

    [Fact]
    public void TheDrumEndFollowsTheDrumRollBackToBack()
    {
        var audio = Start();
        audio.PlayLevelCompleteSound();
        // Whole frames in the roll, rounded down. A 2 s roll gives 120: the drum end must be
        // absent at frame 119 and present at frame 121.
        var rollFrames = (int)(audio.AudioClip_DrumStart.Length * 60f);
        host.Step(rollFrames - 1);
        Assert.Empty(Playing(audio.AudioClip_DrumEnd));
        Assert.Single(Playing(audio.AudioClip_DrumStart));
        host.Step(2);
        Assert.Single(Playing(audio.AudioClip_DrumEnd));
    }

    [Fact]
    public void SilencingTheSoundDuringTheDrumRollSuppressesTheDrumEnd()
    {
        var audio = Start();
        audio.PlayLevelCompleteSound();
        // Half a second in, the roll is still sounding and the drum end is waiting; the later 120
        // frames give a leftover call time to fire.
        host.Step(30);
        audio.SetMusicOnOff(false);
        Assert.Empty(Voices);
        host.Step(120);
        Assert.Empty(Voices);
        Assert.False(audio.IsCallPending("PlayDrumEndSound"));
    }

    [Fact]
    public void VibrationFollowsItsOwnSwitchAndNeverTheSound()
    {
        var audio = Start(sound: false, vibration: true);
        audio.VibrateDevice();
        // The device's counter shows that vibration works with the sound off; it must then stay at
        // 1 through the switch-off and the button press.
        Assert.Equal(1, World.Services.Device.VibrationCount);
        audio.SetVibrateOnOff(false);
        audio.VibrateDevice();
        Assert.Equal(1, World.Services.Device.VibrationCount);
        audio.SetMusicOnOff(true);
        audio.PlayButtonPressSound();
        Assert.Single(Playing(audio.AudioClip_ButtonPress));
        Assert.Equal(1, World.Services.Device.VibrationCount);
    }

    [Fact]
    public void TheVolumesScaleTheMusicAndTheEffectsAndTheSwitchesStillSilenceThem()
    {
        var audio = Start();
        audio.SetEffectsVolume(50);
        audio.SetMusicVolume(0);
        audio.PlayCoinCollectSound();
        // The coin's own 0.5 times the 50 percent setting gives 0.25.
        Assert.Equal(0.25f, Assert.Single(Playing(audio.AudioClip_CoinCollect)).Volume, 4);
        // Silent, but the switch is on: the music comes back with its volume.
        Assert.Equal((0f, true), (audio.AudioSource_BG.Volume, audio.AudioSource_BG.Enabled));
        // Settings above 100 are held at 100, which for the source means ScreensAudio.MusicVolume
        // rather than 1.
        audio.SetMusicVolume(150);
        Assert.Equal((100, ScreensAudio.MusicVolume), (audio.MusicVolume, audio.AudioSource_BG.Volume));
        audio.SetMusicOnOff(false);
        audio.PlayButtonPressSound();
        Assert.Empty(Playing(audio.AudioClip_ButtonPress));
        Assert.False(audio.AudioSource_BG.Enabled);
    }

    [Fact]
    public void EveryClipIsAudibleWithoutClippingAndTheTuneIsWholeBeats()
    {
        Assert.Equal(32f, GameSounds.BackgroundTune.Length, 3);
        foreach (var clip in new[] { GameSounds.ButtonPress, GameSounds.CoinCollect, GameSounds.DrumStart, GameSounds.DrumEnd, GameSounds.LevelFail, GameSounds.Positive, GameSounds.BackgroundTune })
        {
            // The largest absolute sample. Below 0.2 a clip would be hard to hear, and above 1 it
            // would clip.
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 1f);
        }
    }
}
