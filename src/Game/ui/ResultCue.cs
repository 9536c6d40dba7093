using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// On a result window: when it opens, the level-complete drums or the fail sting, one vibration,
/// and the coin chime for the prize once that cue has ended (the chime's softer volume would
/// otherwise carry over onto the cue, which shares the effects source).
/// </summary>
public class ResultCue : Component
{
    public bool isPass;

    protected override void OnEnabled()
    {
        var audio = AudioManager.Instance;
        if (isPass) audio.PlayLevelCompleteSound();
        else audio.PlayLevelFailSound();
        audio.VibrateDevice();
        var cue = isPass ? audio.AudioClip_DrumStart.Length + audio.AudioClip_DrumEnd.Length : audio.AudioClip_LevelFail.Length;
        CallLater(nameof(PlayPrizeChime), cue);
    }

    protected override void OnDisabled() => CancelCall(nameof(PlayPrizeChime));

    private void PlayPrizeChime() => AudioManager.Instance.PlayCoinCollectSound();
}
