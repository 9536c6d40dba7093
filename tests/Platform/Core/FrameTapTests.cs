/*
 * Checks the hook through which a world shows each frame's time and input and lets them be
 * replaced, and the clock that carries a run over to another world. The nested Tap is called twice
 * a frame: FrameStarts opens an entry in Seen and returns the delta to use, then Input completes
 * that entry and may rewrite the input.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>A world's frame tap sees what the host gave each frame, apart from what the game fed itself, and can put other frames in its place.</summary>
public sealed class FrameTapTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Tap : IFrameTap
    {
        public readonly List<(float Delta, string Input)> Seen = new();
        public Func<float, float> Delta = d => d;
        public Action<HostInput>? Replace;

        public float FrameStarts(World world, float hostDelta)
        {
            Seen.Add((hostDelta, ""));
            return Delta(hostDelta);
        }

        public void Input(World world, HostInput input)
        {
            var pointer = string.Join(",", input.Pointer.Select(e => $"{e.Kind} {e.Position.X}"));
            // Relies on FrameStarts having added this frame's entry. The text is taken before
            // Replace runs, so Seen holds what the host gave and not what the tap put in its
            // place.
            Seen[^1] = (Seen[^1].Delta, $"{pointer}|{string.Join(",", input.Actions)}|{string.Join(",", input.Keys)}|{input.Text.Count}|{input.Wheel}");
            Replace?.Invoke(input);
        }
    }

    // Presses the pointer during every update, as the game's autopilot does.
    private sealed class SelfFeeder : Component
    {
        protected internal override void OnUpdate() => Object.World.Pointer.Press(new Vector2(1f, 1f));
    }

    [Fact]
    public void TheTapSeesTheHostsInputOfEachFrameButNotWhatTheGameFeedsItself()
    {
        var tap = new Tap();
        host.World.Tap = tap;
        SceneObject.Create("feeder").Add<SelfFeeder>();
        host.Step();
        host.World.Pointer.Move(new Vector2(7f, 0f));
        host.World.Actions.Add(InputAction.Back);
        host.World.Keys.Press(Key.P);
        host.World.TextInput.Type("hi");
        host.World.TextInput.Wheel(2f);
        host.Step();
        host.Step();

        // The feeder presses in all three updates, yet no press shows up here. The host's input
        // was queued before the second step only: one move, one action, one key, the two
        // characters of "hi" and a wheel of 2.
        Assert.Equal(["|||0|0", "Move 7|Back|P|2|2", "|||0|0"], tap.Seen.Select(s => s.Input));
        Assert.All(tap.Seen, s => Assert.Equal(1f / 60f, s.Delta));
        // What the tap saw still reached the world: the pointer moved there, then the game's press.
        Assert.Equal(new Vector2(1f, 1f), host.World.Pointer.Position);
    }

    [Fact]
    public void WhatTheTapPutsInPlaceIsWhatTheFrameRunsOn()
    {
        var tap = new Tap
        {
            Delta = _ => 0.25f,
            Replace = input =>
            {
                // Clearing first drops the host's press at 300 and its P key; without it both
                // would reach the frame beside the replacements.
                input.Clear();
                input.Pointer.Add(new PointerEvent(PointerEventKind.Press, new Vector2(40f, 50f)));
                input.Keys.Add(Key.F);
            },
        };
        host.World.Tap = tap;
        host.World.Pointer.Press(new Vector2(300f, 300f));
        host.World.Keys.Press(Key.P);
        host.Step();

        Assert.Equal(0.25f, host.World.Delta);
        Assert.True(host.World.Pointer.PressedThisFrame);
        Assert.Equal(new Vector2(40f, 50f), host.World.Pointer.Position);
        Assert.True(host.World.Keys.WasPressed(Key.F));
        Assert.False(host.World.Keys.WasPressed(Key.P));
    }

    [Fact]
    public void AClockPutBackRunsOnAsItDidFromThere()
    {
        // Never released, so the pointer is still down when the clock is taken. The second world
        // gets no input of its own, so its Down can come only from the restored clock, whatever
        // its frame time.
        host.World.Pointer.Press(new Vector2(5f, 6f));
        host.Step(3);
        var clock = host.World.Clock;
        host.Step(10);
        using var other = new HeadlessHost(frameTime: 1f / 30f);
        other.World.RestoreClock(clock);
        Assert.Equal(clock, other.World.Clock);
        Assert.True(other.World.Pointer.Down);
        other.Step();
        Assert.Equal(clock.FrameCount + 1, other.World.FrameCount);
    }
}
