/*
 * Names a level's progress for Analytics.Progression, which writes the member's own name as
 * "status", so renaming one changes the recorded events.
 */
namespace Dunerush.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
