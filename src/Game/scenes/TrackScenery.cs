/*
 * Cuts the track's length into chunks of 60 and fills each one, for each of five sets, with
 * randomly placed props. Build seeds a generator per set and chunk, and Fill hands it to the
 * method of that set, which adds still props to the chunk's TrackMeshKit and creates moving ones
 * as child objects of the chunk. Merged meshes are cached by set and chunk; when one exists, the
 * same method runs again with a kit that drops its triangles, because the child objects must still
 * be made for the new scene. The order of the random draws therefore decides the layout and has to
 * be the same in both cases.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.TrackMeshKit;
using C = Dunerush.Gameplay.TrackColor;

namespace Dunerush.Gameplay;

/// <summary>
/// The five scenery sets around the track, one switched on per level band: a sunny beach, a beach
/// resort, a rocky cove, the open sea, and dunes. What never moves is merged into one mesh per
/// stretch of track, so a set costs a few draws; spinning toys and rocking ships are objects of
/// their own. Nothing here has a collider: the scenery stays off the track and out of the probes.
/// </summary>
internal static class TrackScenery
{
    /// <summary>
    /// Chunk n covers z from StartZ + 60n to 60 further on, whatever endZ is. That is why the set
    /// and the chunk number are enough as a key for the mesh cache.
    /// </summary>
    public const float StartZ = -60f;
    public const float ChunkLength = 60f;

    /// <summary>
    /// The index is the set's number throughout: it picks the case in Fill, forms part of the cache
    /// key and the random seed, and gives the place in the array that Build returns.
    /// </summary>
    [ProcessWide("The scenery sets' names: a fixed table, never written.")]
    public static readonly string[] Names = ["Sunny Beach", "Beach Resort", "Rocky Cove", "Open Sea", "Dunes"];

    // Shared by the worlds of every thread; two that build the same chunk at once keep the first.
    [ProcessWide("Scenery meshes merged once per set and chunk, shared by every race and world.")]
    private static readonly ConcurrentDictionary<(int Set, int Chunk), Mesh> chunks = new();

    /// <summary>The five sets under <paramref name="parent"/>, all switched off, in level-band order.</summary>
    public static SceneObject[] Build(Transform? parent, float endZ)
    {
        var sets = new SceneObject[5];
        for (var i = 0; i < sets.Length; i++)
        {
            var set = SceneObject.Create(Names[i], parent);
            var chunk = 0;
            // The last chunk may run past endZ, as chunks are never cut short: with endZ = 130
            // they start at -60, 0, 60 and 120, and the last one ends at 180.
            for (var z = StartZ; z < endZ; z += ChunkLength, chunk++)
            {
                // The chunk object is left at its parent's origin, since both the mesh and the
                // child objects are given positions that already contain the track's z.
                var part = SceneObject.Create($"{Names[i]} {chunk}", set.Transform);
                // The same stretch always looks the same, so its merged mesh is made once per run.
                var made = chunks.TryGetValue((i, chunk), out var mesh);
                // A kit that does not record still calls the prop delegates, so they take their
                // random draws as usual and the pinwheels and ships land where they did on the
                // first build.
                var kit = new TrackMeshKit(recording: !made);
                // Each set has its own range of seeds, such as 2005 for set 2, chunk 5. The ranges
                // stay apart as long as a set has no more than 1000 chunks.
                Fill(i, kit, part, z, z + ChunkLength, new Random(i * 1000 + chunk));
                if (!made) mesh = chunks.GetOrAdd((i, chunk), kit.Build($"{Names[i]} {chunk}"));
                var renderer = part.Add<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = TrackPalette.Material;
                // Index 3 is Open Sea, the set whose chunk mesh includes the water under the
                // track.
                if (i == 3) part.Add<LPWWaterChunk>();
            }
            set.SetEnabled(false);
            sets[i] = set;
        }
        return sets;
    }

    /// <summary>
    /// RockyCove and Dunes get no owner because they create no child objects; all they add goes
    /// into the merged mesh.
    /// </summary>
    private static void Fill(int set, TrackMeshKit kit, SceneObject owner, float z0, float z1, Random random)
    {
        switch (set)
        {
            case 0: SunnyBeach(kit, owner, z0, z1, random); break;
            case 1: Resort(kit, owner, z0, z1, random); break;
            case 2: RockyCove(kit, z0, z1, random); break;
            case 3: OpenSea(kit, owner, z0, z1, random); break;
            default: Dunes(kit, z0, z1, random); break;
        }
    }

    /// <summary>
    /// Takes exactly one draw: 0.5 between 7 and 11 gives 9. An added, removed or reordered call
    /// shifts each later draw in the chunk, and with it the rest of that chunk's layout.
    /// </summary>
    private static float Between(Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>
    /// Puts a prop's own origin on the ground at y = 0, so props are modelled upwards from there.
    /// The yaw is in degrees.
    /// </summary>
    private static Matrix4x4 Place(float x, float z, float yaw = 0f, float size = 1f) => At(new Vector3(x, 0f, z), new Vector3(size), new Vector3(0f, yaw, 0f));

    // ---- the land and the water beyond the race scene's ground ----

    private static void Surroundings(TrackMeshKit kit, float z0, float z1, C land, C sea)
    {
        // Flat is centred on its matrix, hence the middle and the full length, which make
        // neighbouring chunks meet edge to edge. Across the track the sea covers x from -240 to
        // -80, the foam -22.85 to -21.95, and the land 40 to 200.
        var mid = (z0 + z1) / 2f;
        var length = z1 - z0;
        // The race scene's own sand runs to x = ±40 and its sea from x = −82 to the shore at −22.
        kit.Flat(At(-160f, -0.02f, mid, 160f, 1f, length), sea)
            .Flat(At(-22.4f, 0.03f, mid, 0.9f, 1f, length), C.Foam)
            .Flat(At(120f, -0.02f, mid, 160f, 1f, length), land);
    }

    /// <summary>
    /// The sphere is centred on the ground and its lower half is buried, so its full height is
    /// doubled: a height of 2 gives a sphere 4 high whose top is at 2. The jitter leaves the poles
    /// alone, so the top keeps that height exactly.
    /// </summary>
    private static void Dune(TrackMeshKit kit, float x, float z, float width, float height, C color, int seed) =>
        kit.Sphere(At(new Vector3(x, 0f, z), new Vector3(width, height * 2f, width * 0.8f)), 5, 9, color, jitter: 0.08f, seed: seed);

    // ---- props ----

    private static void Umbrella(TrackMeshKit kit, C canopy, C towel)
    {
        // The pole ends at 2.2, inside the canopy, which reaches from 1.925 to 2.375.
        kit.Cylinder(At(0, 1.1f, 0, 0.06f, 2.2f, 0.06f), 5, C.White)
            .Frustum(At(0, 2.15f, 0, 2.2f, 0.45f, 2.2f), 1f, 0.05f, 8, canopy)
            .Frustum(At(0, 2.0f, 0, 2.25f, 0.1f, 2.25f), 1f, 1f, 8, C.White)
            .Box(At(0.7f, 0.02f, 0.3f, 0.8f, 0.03f, 1.7f), towel);
    }

    private static void LifeguardTower(TrackMeshKit kit)
    {
        // The legs end at 2.4, just inside the platform that starts at 2.39. The window's centre
        // is at z = 0.91 because the cabin wall is at 0.9, so its outer face stands 0.02 proud of
        // the wall.
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -0.8f, 0.8f })
                kit.Box(At(x, 1.2f, z, 0.15f, 2.4f, 0.15f), C.White);
        kit.Box(At(0, 2.45f, 0, 2.1f, 0.12f, 2.1f), C.WoodLight)
            .Box(At(0, 3.1f, 0, 1.8f, 1.2f, 1.8f), C.ShirtRed)
            .Box(At(0, 3.2f, 0.91f, 1.4f, 0.5f, 0.02f), C.Glass)
            .Wedge(At(new Vector3(0, 3.95f, 0.2f), new Vector3(2.2f, 0.5f, 1.6f), new Vector3(0, 180, 0)), C.White)
            .Wedge(At(new Vector3(0, 3.95f, -0.6f), new Vector3(2.2f, 0.5f, 0.8f)), C.White)
            .Box(At(0, 4.6f, 0, 0.05f, 1.1f, 0.05f), C.Rim)
            .Box(At(0.3f, 4.95f, 0, 0.55f, 0.35f, 0.02f), C.ShirtRed);
    }

    private static void Hut(TrackMeshKit kit, C walls)
    {
        // A cone of four segments makes the pyramid roof. The door and the window sit on the +z
        // wall at 1.3 and stick out 0.03, so the wall does not hide them.
        kit.Box(At(0, 1.1f, 0, 3f, 2.2f, 2.6f), walls)
            .Frustum(At(0, 2.9f, 0, 4.6f, 1.5f, 4f), 1f, 0f, 4, C.Straw)
            .Box(At(0, 0.9f, 1.31f, 0.8f, 1.6f, 0.04f), C.WoodDark)
            .Box(At(-0.95f, 1.3f, 1.31f, 0.6f, 0.5f, 0.04f), C.Glass)
            .Box(At(0, 0.12f, 2f, 3.2f, 0.12f, 1.4f), C.WoodLight);
    }

    private static void VolleyNet(TrackMeshKit kit)
    {
        // The net fills the 8 units between the posts and hangs from 2.35 down to 1.45. The ball's
        // centre is at its radius, 0.15, so it rests on the sand.
        kit.Cylinder(At(-4f, 1.2f, 0, 0.1f, 2.4f, 0.1f), 5, C.White)
            .Cylinder(At(4f, 1.2f, 0, 0.1f, 2.4f, 0.1f), 5, C.White)
            .Box(At(0, 1.9f, 0, 8f, 0.9f, 0.02f), C.ShirtWhite)
            .Box(At(0, 2.35f, 0, 8f, 0.06f, 0.04f), C.FabricBlue)
            .Sphere(At(1.6f, 0.15f, 1.5f, 0.3f, 0.3f, 0.3f), 4, 6, C.ShirtYellow);
    }

    private static void Lighthouse(TrackMeshKit kit)
    {
        kit.Sphere(At(0, 0, 0, 9f, 3f, 8f), 4, 9, C.StoneDark, jitter: 0.1f, seed: 5);
        // Each section narrows to 0.92 of its width, which nearly meets the next one: 2.6 shrinks
        // to 2.39 and the next starts at 2.4. The first section begins at 1.1, inside the rock,
        // whose top is at 1.5.
        for (var i = 0; i < 6; i++)
            kit.Frustum(At(0, 1.9f + 1.6f * i, 0, 2.6f - 0.2f * i, 1.6f, 2.6f - 0.2f * i), 1f, 0.92f, 10, i % 2 == 0 ? C.White : C.ShirtRed);
        kit.Cylinder(At(0, 11.6f, 0, 1.5f, 1.2f, 1.5f), 10, C.Lamp)
            .Cone(At(0, 12.7f, 0, 1.9f, 1f, 1.9f), 10, C.ShirtRed);
    }

    private static void Buoy(TrackMeshKit kit)
    {
        // The three parts stack without gaps, meeting at 0.45 and 0.65.
        kit.Cylinder(At(0, 0.2f, 0, 0.7f, 0.5f, 0.7f), 8, C.BarrierRed)
            .Cylinder(At(0, 0.55f, 0, 0.5f, 0.2f, 0.5f), 8, C.BarrierWhite)
            .Cone(At(0, 0.95f, 0, 0.4f, 0.6f, 0.4f), 8, C.BarrierRed)
            .Disc(At(0, 0.02f, 0, 1.3f, 1f, 1.3f), 10, C.Foam);
    }

    private static void Island(TrackMeshKit kit, Random random)
    {
        // The foam disc reaches 1 unit past the sand on each side, more than the 6 percent jitter
        // can push the shore out, so a ring of foam stays visible.
        kit.Sphere(At(0, 0, 0, 12f, 2.4f, 9f), 4, 10, C.Sand, jitter: 0.06f, seed: random.Next())
            .Disc(At(0, 0.03f, 0, 14f, 1f, 11f), 14, C.Foam);
        for (var i = 0; i < 3; i++)
            TrackTemplates.Palm(kit, new Vector3(-2.5f + 2.5f * i, 0.9f, Between(random, -1.5f, 1.5f)), Between(random, 4f, 5.5f), Between(random, 0.6f, 1.4f), Between(random, 0f, 6f));
    }

    private static void Pillar(TrackMeshKit kit, float height)
    {
        // The shaft starts on the base at 0.4 and the capital adds another 0.4, so the whole
        // pillar is height + 0.8 tall: a height of 2 makes 2.8.
        kit.Box(At(0, 0.2f, 0, 1.3f, 0.4f, 1.3f), C.Sandstone)
            .Cylinder(At(0, 0.4f + height / 2f, 0, 0.9f, height, 0.9f), 10, C.SandLight)
            .Box(At(0, 0.6f + height, 0, 1.3f, 0.4f, 1.3f), C.Sandstone);
    }

    /// <summary>A toy windmill stuck in the sand whose rotor spins while the race runs.</summary>
    private static void Pinwheel(SceneObject owner, Vector3 at, C a, C b)
    {
        var stick = SceneObject.Create("Pinwheel", owner.Transform);
        stick.Transform.LocalPosition = at;
        var stickRenderer = stick.Add<MeshRenderer>();
        stickRenderer.Mesh = pinwheelStick.Value;
        stickRenderer.SharedMaterial = TrackPalette.Material;
        var rotor = SceneObject.Create("Rotor", stick.Transform);
        // 1.2 is the top of the stick. The blades are 0.04 thick, so at z = 0.05 they turn clear
        // of the stick, whose radius is 0.025.
        rotor.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.05f);
        var rotorRenderer = rotor.Add<MeshRenderer>();
        rotorRenderer.Mesh = Rotor(a, b);
        rotorRenderer.SharedMaterial = TrackPalette.Material;
        // The rotor is built facing up and turned to face the runners; it spins about its own up axis.
        rotor.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var spin = rotor.Add<PropRotation>();
        spin.yMax = 2f;
        spin.speed = 3f;
    }

    /// <summary>
    /// A Lazy made this way lets one thread build the mesh while others that ask for it wait, so
    /// worlds on several threads get the same one.
    /// </summary>
    [ProcessWide("A shared scenery mesh, made once on first use.")]
    private static readonly Lazy<Mesh> pinwheelStick = new(() => new TrackMeshKit().Cylinder(At(0, 0.6f, 0, 0.05f, 1.2f, 0.05f), 5, C.White).Build("Pinwheel stick"));
    /// <summary>
    /// The order of the pair counts: (a, b) and (b, a) are separate keys with separate meshes,
    /// since the first colour goes to blades 0 and 2 and the second to blades 1 and 3.
    /// </summary>
    [ProcessWide("Pinwheel rotor meshes, one per pair of colours, made once and shared.")]
    private static readonly ConcurrentDictionary<(C, C), Mesh> rotors = new();

    private static Mesh Rotor(C a, C b)
    {
        if (rotors.TryGetValue((a, b), out var mesh)) return mesh;
        var kit = new TrackMeshKit();
        for (var i = 0; i < 4; i++)
        {
            // At takes the yaw in degrees but Sin and Cos need radians. Blade 1, at 90 degrees, is
            // centred at x = 0.18; being 0.34 long it spans 0.01 to 0.35 from the axis, and the
            // hub of radius 0.04 covers the inner end.
            var yaw = i * 90f;
            kit.Wedge(At(new Vector3(0.18f * MathF.Sin(yaw * MathF.PI / 180f), 0, 0.18f * MathF.Cos(yaw * MathF.PI / 180f)), new Vector3(0.26f, 0.04f, 0.34f), new Vector3(0, yaw, 0)), i % 2 == 0 ? a : b);
        }
        kit.Cylinder(At(0, 0, 0, 0.08f, 0.08f, 0.08f), 6, C.BottleLabel);
        return rotors.GetOrAdd((a, b), kit.Build($"Rotor {a} {b}"));
    }

    /// <summary>A ship at anchor off the track, rocking on its hull child.</summary>
    private static void AnchoredShip(SceneObject owner, Vector3 at, float yaw, bool sail)
    {
        var ship = SceneObject.Create("Anchored Ship", owner.Transform);
        ship.Transform.LocalPosition = at;
        ship.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        // The wake hangs on the parent and not on the hull, so it lies flat on the water while the
        // hull rocks. The yaw is on the parent too, and turns both together.
        var wake = ship.Add<MeshRenderer>();
        wake.Mesh = anchoredWake.Value;
        wake.SharedMaterial = TrackPalette.Material;
        var hull = SceneObject.Create("Hull", ship.Transform);
        var renderer = hull.Add<MeshRenderer>();
        renderer.Mesh = sail ? sailHull.Value : cargoHull.Value;
        renderer.SharedMaterial = TrackPalette.Material;
        hull.Add<RotateShip>().rotation = new Vector3(0f, 0f, sail ? 7f : 4f);
    }

    [ProcessWide("A shared scenery mesh, made once on first use.")]
    private static readonly Lazy<Mesh> anchoredWake = new(() => new TrackMeshKit().Disc(At(0, 0.03f, 0, 3.2f, 1f, 5.6f), 12, C.Foam).Build("Anchored wake"));
    [ProcessWide("A shared scenery mesh, made once on first use.")]
    private static readonly Lazy<Mesh> sailHull = new(SailHull);
    [ProcessWide("A shared scenery mesh, made once on first use.")]
    private static readonly Lazy<Mesh> cargoHull = new(CargoHull);

    private static Mesh SailHull()
    {
        var kit = TrackTemplates.Hull(new TrackMeshKit(), C.HullWhite, C.FabricBlue, 4.5f, 2f)
            .Cylinder(At(0, 2.8f, 0.2f, 0.12f, 4.4f, 0.12f), 6, C.WoodDark);
        // The sail's upright edge at z = 0.15 lies inside the mast, which spans 0.14 to 0.26, so
        // no gap shows between them.
        TrackTemplates.Sheet(kit, new Vector3(0, 1.2f, 0.15f), new Vector3(0, 4.8f, 0.15f), new Vector3(0, 1.2f, -1.6f), C.Sail);
        return kit.Build("Anchored sail boat");
    }

    private static Mesh CargoHull()
    {
        // The funnel starts at 2.4, sunk 0.1 into the bridge roof at 2.5, and the two cargo boxes
        // are 0.1 apart.
        var kit = TrackTemplates.Hull(new TrackMeshKit(), C.HullNavy, C.HullRed, 9f, 3f)
            .Box(At(0, 1.6f, -2.8f, 2.4f, 1.8f, 2f), C.White)
            .Box(At(0, 1.9f, -1.78f, 2f, 0.4f, 0.04f), C.Glass)
            .Cylinder(At(0, 3f, -3.2f, 0.5f, 1.2f, 0.5f), 8, C.ShirtRed)
            .Box(At(-0.6f, 1.2f, 1f, 1.2f, 1f, 2.4f), C.FabricOrange)
            .Box(At(0.7f, 1.2f, 1.4f, 1.2f, 1f, 2.4f), C.ShirtGreen);
        return kit.Build("Anchored cargo boat");
    }

    // ---- the sets ----

    [ProcessWide("The canopies' fixed colours: a table, never written.")]
    private static readonly C[] canopies = [C.ShirtRed, C.FabricBlue, C.ShirtYellow, C.FabricTeal, C.ShirtPink, C.FabricOrange];

    private static void SunnyBeach(TrackMeshKit kit, SceneObject owner, float z0, float z1, Random random)
    {
        Surroundings(kit, z0, z1, C.Sand, C.Water);
        // Starting at 4 with steps of 7 to 11, a chunk of 60 gets six to eight umbrellas, each
        // with a palm across the track.
        for (var z = z0 + 4f; z < z1; z += Between(random, 7f, 11f))
        {
            // Within runs the delegate before it returns, so the draws for the place come first,
            // then those for the two colours, and then the loop goes on.
            kit.Within(Place(Between(random, -19f, -8f), z, Between(random, 0f, 360f)), k => Umbrella(k, canopies[random.Next(canopies.Length)], canopies[random.Next(canopies.Length)]));
            var x = Between(random, 7f, 14f);
            kit.Within(Place(x, z + 3f), k => TrackTemplates.Palm(k, Vector3.Zero, Between(random, 3.8f, 5.5f), Between(random, 0.5f, 1.4f), Between(random, 0f, 6f)));
            // The draws for the dune are taken only when the chance comes up, so changing 0.4 also
            // moves what comes after it in the chunk.
            if (random.NextDouble() < 0.4) Dune(kit, Between(random, 20f, 36f), z, Between(random, 6f, 12f), Between(random, 1.2f, 2.5f), C.SandDark, random.Next());
        }
        kit.Within(Place(-12f, z0 + 30f, 90f), LifeguardTower);
        if (random.NextDouble() < 0.7) Pinwheel(owner, new Vector3(-6.2f, 0f, z0 + Between(random, 5f, 55f)), C.ShirtRed, C.ShirtYellow);
    }

    private static void Resort(TrackMeshKit kit, SceneObject owner, float z0, float z1, Random random)
    {
        Surroundings(kit, z0, z1, C.SandLight, C.Water);
        // Huts stand at 6, 26 and 46 along the chunk with a palm 10 after each, so the two
        // alternate.
        for (var z = z0 + 6f; z < z1; z += 20f)
        {
            var walls = random.NextDouble() < 0.5 ? C.WoodLight : C.ShirtWhite;
            kit.Within(Place(Between(random, 13f, 17f), z, -90f), k => Hut(k, walls));
            kit.Within(Place(Between(random, 8f, 10f), z + 10f), k => TrackTemplates.Palm(k, Vector3.Zero, Between(random, 4f, 5.5f), Between(random, 0.5f, 1.2f), Between(random, 0f, 6f)));
        }
        // Twelve umbrellas per chunk, alternating between the first two canopy colours. The mask
        // also works for the negative z of the first chunk, where -11 & 1 is 1; a remainder would
        // give -1 and fall outside the array.
        for (var z = z0 + 3f; z < z1; z += 5f)
            kit.Within(Place(-9f - 3f * (float)random.NextDouble(), z, 180f), k => Umbrella(k, canopies[(int)(z / 5f) & 1], C.White));
        // The net spans x from -21 to -13, behind the umbrellas, whose centres lie between -12 and
        // -9.
        kit.Within(Place(-17f, z0 + 28f), VolleyNet);
        Pinwheel(owner, new Vector3(6.3f, 0f, z0 + Between(random, 5f, 55f)), C.FabricBlue, C.White);
        Pinwheel(owner, new Vector3(-6.3f, 0f, z0 + Between(random, 5f, 55f)), C.ShirtPink, C.ShirtYellow);
    }

    private static void RockyCove(TrackMeshKit kit, float z0, float z1, Random random)
    {
        Surroundings(kit, z0, z1, C.SandDark, C.WaterDeep);
        for (var z = z0; z < z1; z += Between(random, 6f, 10f))
        {
            // Drawn first because the width, height and depth of the boulder all depend on it. The
            // boulders are centred on the ground, so only about half of the height shows.
            var size = Between(random, 4f, 9f);
            kit.Sphere(At(new Vector3(Between(random, 11f, 22f), 0f, z), new Vector3(size, size * Between(random, 0.8f, 1.6f), size)), 5, 8, random.NextDouble() < 0.5 ? C.Stone : C.StoneDark, jitter: 0.18f, seed: random.Next());
            var rock = Between(random, 0.6f, 1.6f);
            kit.Sphere(At(new Vector3(Between(random, -20f, -7f), 0.2f, z + 3f), new Vector3(rock, rock * 0.7f, rock)), 4, 6, C.Stone, jitter: 0.2f, seed: random.Next());
            if (random.NextDouble() < 0.3) kit.Within(Place(Between(random, -15f, -7f), z + 5f), k => TrackTemplates.Palm(k, Vector3.Zero, Between(random, 3.5f, 4.5f), 1.3f, Between(random, 0f, 6f)));
        }
        // About half of the chunks get a lighthouse. At x = -58 it stands in the sea, well beyond
        // the shore at -22.
        if (random.NextDouble() < 0.5) kit.Within(Place(-58f, z0 + 30f), Lighthouse);
    }

    private static void OpenSea(TrackMeshKit kit, SceneObject owner, float z0, float z1, Random random)
    {
        var mid = (z0 + z1) / 2f;
        // Water under the track too: on the sea the race scene's ground is water as well.
        kit.Flat(At(0f, -0.02f, mid, 400f, 1f, z1 - z0), C.Water);
        // Left and right buoys are staggered by 5. The last right one stands at z0 + 60, on the
        // chunk's far edge, and the next chunk goes on with its left one 5 later, so the rhythm
        // does not break at the seam.
        for (var z = z0 + 5f; z < z1; z += 10f)
        {
            kit.Within(Place(-5.2f, z), Buoy).Within(Place(5.2f, z + 5f), Buoy);
            // Foam streaks give the water a sense of speed.
            kit.Flat(At(Between(random, -30f, 30f), 0.01f, z, Between(random, 0.3f, 0.6f), 1f, Between(random, 2f, 5f)), C.Foam);
        }
        // The first draw decides whether there is an island, the second picks its side and the
        // third its distance.
        if (random.NextDouble() < 0.7) kit.Within(Place(random.NextDouble() < 0.5 ? -Between(random, 35f, 60f) : Between(random, 35f, 60f), mid), k => Island(k, random));
        // The left ship keeps to the first 25 units of the chunk and the right one to 30 and
        // beyond, so the two are never level with each other.
        AnchoredShip(owner, new Vector3(-Between(random, 14f, 24f), 0f, z0 + Between(random, 5f, 25f)), Between(random, 0f, 360f), sail: true);
        AnchoredShip(owner, new Vector3(Between(random, 16f, 30f), 0f, z0 + Between(random, 30f, 55f)), Between(random, 0f, 360f), sail: random.NextDouble() < 0.5);
    }

    private static void Dunes(TrackMeshKit kit, float z0, float z1, Random random)
    {
        Surroundings(kit, z0, z1, C.SandDark, C.WaterDeep);
        for (var z = z0; z < z1; z += Between(random, 8f, 14f))
        {
            // The dunes on the right are the wider and higher ones; the left side gets smaller
            // ones, shifted 5 along the track.
            Dune(kit, Between(random, 10f, 30f), z, Between(random, 8f, 16f), Between(random, 2f, 5f), random.NextDouble() < 0.5 ? C.Sand : C.SandDark, random.Next());
            Dune(kit, -Between(random, 9f, 18f), z + 5f, Between(random, 5f, 9f), Between(random, 1f, 2.5f), C.SandLight, random.Next());
            if (random.NextDouble() < 0.25) kit.Within(Place(Between(random, 7f, 9f), z + 2f, Between(random, 0f, 360f)), k => Pillar(k, Between(random, 1.5f, 4f)));
        }
        // An oasis in the middle of each chunk, built without random draws, so all are alike. The
        // pool's edge is 2.5 from its centre along z, and the palms at 3 stand just beyond it.
        kit.Within(Place(-14f, z0 + 30f), k =>
        {
            k.Disc(At(0, 0.01f, 0, 7f, 1f, 5f), 12, C.Water);
            for (var i = 0; i < 3; i++) TrackTemplates.Palm(k, new Vector3(-2.5f + 2.5f * i, 0f, 3f), 4f + i * 0.5f, 1f, i * 2f);
        });
    }
}
