namespace Dunerush.Platform;

/// <summary>
/// Stands between a host and its world (<see cref="World.Tap"/>): it sees, and may replace, the frame
/// time, the screen size and the host's input of every frame. A recorder reads them; a replay puts the
/// recorded ones in their place, so the world runs the frames it ran before whatever the host does.
/// </summary>
public interface IFrameTap
{
    /// <summary>A frame begins, before the clock moves; answers the frame time the world runs it at.</summary>
    float FrameStarts(World world, float hostDelta);

    /// <summary>Input is about to be latched: the host's input since the last frame, to read or change in place.</summary>
    void Input(World world, HostInput input);
}
