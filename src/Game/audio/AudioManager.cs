using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Plays the game's few sounds and the device vibration under the saved switches. Effects sound
/// only while both the sound switch and the effects switch are on; the sound switch also silences
/// the music. Every effect plays once on the one effects source, overlapping what still sounds.
/// Beside the switches, the player sets the music's and the effects' volume (kept in the
/// preferences); a switch that is off stays silent whatever its volume.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    /// <summary>The sound switch: gates the background music and every effect.</summary>
    public bool IsMusicEnabled = true;
    public bool IsVibrateEnabled = true;

    /// <summary>The effects switch: effects sound only while it and the sound switch are both on.</summary>
    public bool IsSfxEnabled = true;

    /// <summary>The preferences that keep the volumes, in percent.</summary>
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";

    // The music source's authored volume, which the player's music volume scales.
    private float authoredMusicVolume = -1f;

    public AudioSource AudioSource_BG = null!;
    public AudioSource AudioSource_SFX = null!;
    public AudioClip AudioClip_ButtonPress = null!;
    public AudioClip AudioClip_CoinCollect = null!;
    public AudioClip AudioClip_DrumStart = null!;
    public AudioClip AudioClip_DrumEnd = null!;
    public AudioClip AudioClip_LevelFail = null!;
    public AudioClip AudioClip_Positive = null!;
    public AudioClip AudioClip_Refused = null!;

    /// <summary>The chimes of a result's stars, one for each, rising.</summary>
    public AudioClip[] AudioClip_Stars = [];

    // Replaces the base's start: this object stays where the scene put it and keeps its name.
    protected override void OnStart()
    {
        var data = GameManager.MyData;
        IsMusicEnabled = data.bgSound;
        IsVibrateEnabled = data.vibration;
        IsSfxEnabled = data.sfxSound;
        SetGameMusicOnStart();
        ApplyMusicVolume();
    }

    /// <summary>The music's volume the player set, 0 to 100 percent.</summary>
    public int MusicVolume => Percent(MusicVolumeKey);

    /// <summary>The effects' volume the player set, 0 to 100 percent.</summary>
    public int EffectsVolume => Percent(EffectsVolumeKey);

    public void SetMusicVolume(int percent)
    {
        World.Preferences.SetInt(MusicVolumeKey, Math.Clamp(percent, 0, 100));
        ApplyMusicVolume();
    }

    public void SetEffectsVolume(int percent) => World.Preferences.SetInt(EffectsVolumeKey, Math.Clamp(percent, 0, 100));

    private int Percent(string key) => Math.Clamp(World.Preferences.GetInt(key, 100), 0, 100);

    private void ApplyMusicVolume()
    {
        if (authoredMusicVolume < 0f) authoredMusicVolume = AudioSource_BG.Volume;
        AudioSource_BG.Volume = authoredMusicVolume * MusicVolume / 100f;
    }

    public void PlayButtonPressSound() => PlayEffect(AudioClip_ButtonPress, 1f);

    public void PlayCoinCollectSound() => PlayEffect(AudioClip_CoinCollect, 0.5f);

    public void PlayJumperSaveSound() => PlayEffect(AudioClip_Positive, 1f);

    /// <summary>The drum roll, then its closing hit right when the roll ends (checked again then).</summary>
    public void PlayLevelCompleteSound()
    {
        if (PlayEffect(AudioClip_DrumStart, 1f)) CallLater(nameof(PlayDrumEndSound), AudioClip_DrumStart.Length);
    }

    private void PlayDrumEndSound() => PlayEffect(AudioClip_DrumEnd, 1f);

    public void PlayLevelFailSound() => PlayEffect(AudioClip_LevelFail, 1f);

    /// <summary>The soft "not now" of a power that is locked or used up: quieter than a click.</summary>
    public void PlayRefusedSound() => PlayEffect(AudioClip_Refused, 0.6f);

    /// <summary>
    /// The chime of a result's star as it lights. It sounds over the drum roll at its own volume,
    /// leaving the shared source's volume to the roll.
    /// </summary>
    public void PlayStarSound(int star)
    {
        if (!IsMusicEnabled || !IsSfxEnabled || AudioClip_Stars.Length == 0) return;
        AudioSource_SFX.PlayOneShot(AudioClip_Stars[Math.Clamp(star, 0, AudioClip_Stars.Length - 1)], 0.6f);
    }

    public void VibrateDevice()
    {
        if (IsVibrateEnabled) World.Device.Vibrate();
    }

    public void SetMusicOnOff(bool isOn)
    {
        IsMusicEnabled = isOn;
        SetGameMusicOnStart();
    }

    public void SetVibrateOnOff(bool isOn) => IsVibrateEnabled = isOn;

    public void SetSfxOnOff(bool isOn) => IsSfxEnabled = isOn;

    /// <summary>A disabled source is silent: the music stops and effects do not sound.</summary>
    public void SetGameMusicOnStart()
    {
        AudioSource_BG.Enabled = IsMusicEnabled;
        AudioSource_SFX.Enabled = IsMusicEnabled;
    }

    // The volume belongs to the shared source, so it also applies to effects still sounding on it.
    private bool PlayEffect(AudioClip clip, float volume)
    {
        if (!IsMusicEnabled || !IsSfxEnabled) return false;
        AudioSource_SFX.Volume = volume * EffectsVolume / 100f;
        AudioSource_SFX.PlayOneShot(clip);
        return true;
    }
}
