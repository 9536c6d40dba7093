using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The sound rig: the audio manager with its music and effects sources and the synthesised clips.
/// It sits under the screens' root, which is kept across scene loads. Both sources start disabled;
/// the manager's start turns them on as the saved sound switch says, so a silenced game never
/// plays a note of music first.
/// </summary>
public static class ScreensAudio
{
    public const float MusicVolume = 0.35f;

    public static AudioManager Build(Transform root)
    {
        var obj = SceneObject.Create("Audio", root);
        var music = SceneObject.Create("Music", obj.Transform).Add<AudioSource>();
        music.Clip = GameSounds.BackgroundTune;
        music.Loop = true;
        music.PlayOnEnable = true;
        music.Volume = MusicVolume;
        music.Enabled = false;
        var effects = SceneObject.Create("Effects", obj.Transform).Add<AudioSource>();
        effects.Enabled = false;

        var audio = obj.Add<AudioManager>();
        audio.AudioSource_BG = music;
        audio.AudioSource_SFX = effects;
        audio.AudioClip_ButtonPress = GameSounds.ButtonPress;
        audio.AudioClip_CoinCollect = GameSounds.CoinCollect;
        audio.AudioClip_DrumStart = GameSounds.DrumStart;
        audio.AudioClip_DrumEnd = GameSounds.DrumEnd;
        audio.AudioClip_LevelFail = GameSounds.LevelFail;
        audio.AudioClip_Positive = GameSounds.Positive;
        audio.AudioClip_Refused = GameSounds.Refused;
        audio.AudioClip_Stars = [GameSounds.Star(0), GameSounds.Star(1), GameSounds.Star(2)];
        return audio;
    }
}
