/*
 * Prices one host step over a scene of 500 objects whose components each take an update and keep a
 * routine going. Setup builds the host and loads the scene, so it has to come before Run, and
 * Cleanup disposes of the host.
 */
using System.Collections;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>A frame with 500 active objects, each with one updating behaviour and one running routine.</summary>
public sealed class FrameBench : IBenchmark
{
    private HeadlessHost host = null!;

    public string Name => "frame: 500 objects, update + routine each";

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void OnStart() => StartRoutine(Pulse());

        protected internal override void OnUpdate() => Angle += World.Delta;

        private IEnumerator Pulse()
        {
            // One wait object serves every turn of the loop, so the routine creates no new one.
            var wait = new WaitSeconds(0.05f);
            while (true)
            {
                Angle *= 0.5f;
                yield return wait;
            }
        }
    }

    public void Setup()
    {
        host = new HeadlessHost();
        host.RegisterScene(0, () =>
        {
            for (var i = 0; i < 500; i++) SceneObject.Create("spinner " + i).Add<Spinner>();
        });
        host.LoadScene(0);
    }

    public void Run() => host.Step();

    public void Cleanup() => host.Dispose();
}
