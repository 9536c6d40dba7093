/*
 * Builds a demonstration scene out of primitive meshes. Register hands Build to the world as scene
 * 0; Build then places the camera, ground, solids, crate, glass ball, runner and fountain, mostly
 * through Solid, which makes one coloured mesh object. Nothing here runs per frame except Slider;
 * the other motion comes from the particle emitter and the runner's animation controller.
 */
using System.Numerics;
using Dunerush.Platform;
using EngineColor = Dunerush.Platform.Color;

namespace Dunerush.Desktop;

/// <summary>
/// A small scene that shows the window working until the game's own boot scene takes over: sand
/// and sea, one of each primitive, a red post on the right (+x) and a blue one on the left, a
/// runner figure running in place, a box sliding across, a fountain of particles and a glassy ball.
/// </summary>
public static class DemoScene
{
    public static void Register(World world) => world.RegisterScene(0, Build);

    private sealed class Slider : Component
    {
        protected internal override void OnUpdate()
        {
            var p = Transform.Position;
            // X is computed from the clock rather than added to, so the object's starting x is
            // ignored. It swings between -3 and 3, once in about 4.2 seconds (2π / 1.5), while y
            // and z are kept.
            Transform.Position = new Vector3(MathF.Sin(Time.SinceStart * 1.5f) * 3f, p.Y, p.Z);
            // Scaled by the frame time, so the turn rate of 90 degrees a second does not depend on
            // the frame rate.
            Transform.Rotate(new Vector3(0f, 90f * Time.Delta, 0f));
        }
    }

    /// <summary>
    /// Position and scale are relative to the parent, or to the world without one. Each call makes
    /// its own material, so a caller can change one object's texture or transparency without
    /// touching the others.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Vector3 scale, EngineColor color, Transform? parent = null)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, color);
        return renderer;
    }

    private static Texture Checker()
    {
        var texture = new Texture("Checker", 8, 8, EngineColor.White);
        // Squares with an even x + y are painted orange and the rest keep the white fill: (0,0) is
        // orange, (1,0) white.
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            if ((x + y) % 2 == 0) texture.SetPixel(x, y, new EngineColor(0.95f, 0.55f, 0.15f));
        texture.Smooth = false;
        return texture;
    }

    public static void Build()
    {
        var cameraObject = SceneObject.Create("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 5f, -9f);
        cameraObject.Transform.EulerAngles = new Vector3(18f, 0f, 0f);
        cameraObject.Add<Camera>();

        Solid("Sand", Mesh.Plane, new Vector3(0, 0, 60), new Vector3(12, 1, 160), new EngineColor(0.93f, 0.83f, 0.6f));
        // The sea lies 0.05 below the sand; at the same height the two planes would flicker
        // through each other.
        Solid("Sea", Mesh.Plane, new Vector3(0, -0.05f, 60), new Vector3(400, 1, 400), new EngineColor(0.2f, 0.55f, 0.8f));

        Solid("Right Post", Mesh.Cube, new Vector3(4, 1, 6), new Vector3(0.6f, 2f, 0.6f), EngineColor.Red).CastsShadow = true;
        Solid("Left Post", Mesh.Cube, new Vector3(-4, 1, 6), new Vector3(0.6f, 2f, 0.6f), EngineColor.Blue).CastsShadow = true;

        var shapes = new[] { Mesh.Sphere, Mesh.Capsule, Mesh.Cylinder, Mesh.Cone, Mesh.Cube };
        // Four rows of five. Shape and column both repeat every five, so each column holds a
        // single shape. For i = 7 the mesh is the cylinder, x is 0 and z is 21.
        for (var i = 0; i < 20; i++)
        {
            var mesh = shapes[i % shapes.Length];
            var x = (i % 5 - 2) * 2.2f;
            // i / 5 is an integer division giving the row, 0 to 3, so z is 12, 21, 30 or 39.
            var z = 12f + i / 5 * 9f;
            var height = mesh == Mesh.Capsule ? 1f : 0.5f;
            // The channels repeat every 5, 4 and 3 objects, so no two of the 20 share a colour,
            // and all values stay between 0 and 1.
            var color = new EngineColor(0.35f + 0.13f * (i % 5), 0.8f - 0.1f * (i % 4), 0.4f + 0.15f * (i % 3));
            Solid(mesh.Name + " " + i, mesh, new Vector3(x, height, z), Vector3.One, color).CastsShadow = true;
        }

        var crate = Solid("Crate", Mesh.Cube, new Vector3(0, 0.5f, 4), Vector3.One, EngineColor.White);
        crate.SharedMaterial.MainTexture = Checker();
        crate.CastsShadow = true;
        // Slider takes over x from its first update; the height and depth set above remain.
        crate.Object.Add<Slider>();

        var glass = Solid("Glass Ball", Mesh.Sphere, new Vector3(2.5f, 1.2f, 2f), new Vector3(1.4f), new EngineColor(0.6f, 0.9f, 1f, 0.45f));
        glass.SharedMaterial.Transparent = true;

        BuildRunner(new Vector3(-1.8f, 0f, 2f));

        var fountain = SceneObject.Create("Fountain");
        fountain.Transform.Position = new Vector3(1.5f, 0.2f, 9f);
        var emitter = fountain.Add<ParticleEmitter>();
        // With lifetimes of 1.2 to 1.8 seconds, about 90 particles are alive at a time. The end
        // colour's zero alpha fades them out before they are removed.
        emitter.Rate = 60f;
        emitter.MinLifetime = 1.2f;
        emitter.MaxLifetime = 1.8f;
        emitter.MinSpeed = 4f;
        emitter.MaxSpeed = 6f;
        emitter.Spread = 15f;
        emitter.Gravity = 9f;
        emitter.MinSize = 0.15f;
        emitter.MaxSize = 0.3f;
        emitter.StartColor = new EngineColor(1f, 1f, 1f, 0.9f);
        emitter.EndColor = new EngineColor(0.4f, 0.7f, 1f, 0f);
    }

    /// <summary>A figure built as the game builds its runners: limbs at their joints, meshes hanging from them.</summary>
    private static void BuildRunner(Vector3 position)
    {
        var root = SceneObject.Create("Runner");
        root.Transform.Position = position;
        var skin = new EngineColor(0.95f, 0.75f, 0.6f);
        var shirt = new EngineColor(0.95f, 0.3f, 0.35f);
        var body = SceneObject.Create(Rig.BodyName, root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        Solid("Torso", Mesh.Capsule, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.35f, 0.35f), shirt, body.Transform).CastsShadow = true;
        var head = SceneObject.Create(Rig.HeadName, body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        Solid("Face", Mesh.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.4f), skin, head.Transform);
        foreach (var (name, x) in new[] { (Rig.ArmLeftName, -0.32f), (Rig.ArmRightName, 0.32f) })
        {
            // The joint is an empty object at the shoulder and the mesh hangs 0.3 below it, so
            // rotating the joint swings the arm from its top instead of its middle.
            var arm = SceneObject.Create(name, body.Transform);
            arm.Transform.LocalPosition = new Vector3(x, 0.35f, 0);
            Solid(name + " Mesh", Mesh.Capsule, new Vector3(0, -0.3f, 0), new Vector3(0.14f, 0.3f, 0.14f), skin, arm.Transform);
        }
        foreach (var (name, x) in new[] { (Rig.LegLeftName, -0.13f), (Rig.LegRightName, 0.13f) })
        {
            // The hip sits at 1.05 - 0.2 = 0.85 and the mesh centre 0.42 lower, at 0.43, which
            // puts the foot about at the ground. Change these offsets together.
            var leg = SceneObject.Create(name, body.Transform);
            leg.Transform.LocalPosition = new Vector3(x, -0.2f, 0);
            Solid(name + " Mesh", Mesh.Capsule, new Vector3(0, -0.42f, 0), new Vector3(0.17f, 0.42f, 0.17f), new EngineColor(0.2f, 0.25f, 0.5f), leg.Transform);
        }
        var controller = root.Add<AnimationController>();
        controller.Motions = new RunnerMotions("Forward", "TurnLeft", "TurnRight", "BoatRide");
        // The name must match the first one given to RunnerMotions. Nothing here moves the root,
        // so the figure runs in place.
        controller.SetFloat("Forward", 1f);
    }
}
