/*
 * Builds the obstacle models from code and hands them to the obstacle generator, sorted by kind.
 * AssignTo and CountOf both go through Group, whose first call runs MakeGroups and caches the
 * result in a static field. Each factory method composes shapes in a TrackMeshKit, builds the
 * meshes at once, and returns a Template holding a name and a callback. The callback receives a
 * root object and adds the renderers, colliders, child parts and behaviours, so repeated runs
 * share the same meshes. Prop serves obstacles drawn as a single mesh, while Body serves those
 * whose visible body moves on a child and must be called before the decorations are added.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.TrackMeshKit;
using C = Dunerush.Gameplay.TrackColor;

namespace Dunerush.Gameplay;

/// <summary>
/// The templates of the seventeen kinds the obstacle generator spawns, in their groups. Models face
/// +z with their feet at the origin; the generator turns most of them round to face the runners.
/// Obstacles carry a solid box collider on their root and no body, so a twister can give them one.
/// </summary>
internal static class TrackTemplates
{
    // The generator shrinks characters to a twentieth, so they are modelled twenty times too large.
    private const float CharacterScale = 20f;

    /// <summary>
    /// Null until the first Group call, then kept for the life of the process. The position in the
    /// array is the numeric value of the ObjectType. The fill takes no lock, so two threads
    /// arriving first together could both build the set.
    /// </summary>
    private static Objects[]? groups;

    /// <summary>The template group of a kind.</summary>
    public static Objects Group(ObjectType kind) => (groups ??= MakeGroups())[(int)kind];

    /// <summary>How many templates a kind has; 0 for a value outside the kinds.</summary>
    public static int CountOf(ObjectType kind) => Enum.IsDefined(kind) ? Group(kind).obstacles.Length : 0;

    /// <summary>
    /// If nothing has asked for a group before, the first assignment builds the meshes of all
    /// kinds, and the remaining ones only read the cached array. Each kind needs its own line here,
    /// because the generator holds a separate field per kind.
    /// </summary>
    public static void AssignTo(ObstacleGenerator generator)
    {
        generator.objCharacter = Group(ObjectType.character);
        generator.objVehicle = Group(ObjectType.vehicle);
        generator.objtwister = Group(ObjectType.twister);
        generator.objWaterTwister = Group(ObjectType.waterTwister);
        generator.objStones = Group(ObjectType.stones);
        generator.objPropChair = Group(ObjectType.propChair);
        generator.objPropTreeA = Group(ObjectType.propTreeA);
        generator.objPropTreeB = Group(ObjectType.propTreeB);
        generator.objSeaFishA = Group(ObjectType.propSeaFishA);
        generator.objSeaFishB = Group(ObjectType.propSeaFishB);
        generator.objSeaShipA = Group(ObjectType.obstacleSeaShipA);
        generator.objSeaShipB = Group(ObjectType.obstacleSeaShipB);
        generator.objSandBucket = Group(ObjectType.sandBucket);
        generator.objTreeLog = Group(ObjectType.treeLog);
        generator.objPropBarrier = Group(ObjectType.propBarrier);
        generator.objPropCardboard = Group(ObjectType.propCardboard);
        generator.objPropSunScreenBig = Group(ObjectType.sunScreenBig);
    }

    private static Objects[] MakeGroups()
    {
        // The length is the number of enum values but the index is the value itself, so the values
        // must run from 0 without gaps; otherwise an assignment below would fall outside the
        // array. A kind added to the enum without an entry here stays unset, and CountOf would
        // then fail when it reads the length.
        var all = new Objects[Enum.GetValues<ObjectType>().Length];
        all[(int)ObjectType.character] = new Objects
        {
            obstacles =
            [
                Character(new Look("Tourist", C.SkinLight, C.HairBrown, C.ShirtRed, C.ShortsNavy, Hat: Hat.Straw)),
                Character(new Look("Surfer", C.SkinMid, C.HairBlond, C.ShirtYellow, C.ShirtBlue, LongHair: true)),
                Character(new Look("Sunbather", C.SkinDark, C.HairBlack, C.ShirtPink, C.ShirtWhite, LongHair: true, Glasses: true)),
                Character(new Look("Lifeguard", C.SkinMid, C.HairBlack, C.ShirtWhite, C.ShirtRed, Hat: Hat.Cap, Glasses: true)),
                Character(new Look("Kid", C.SkinLight, C.HairBlond, C.ShirtGreen, C.ShortsKhaki, Size: 0.7f, Hat: Hat.Cap)),
            ],
        };
        all[(int)ObjectType.vehicle] = new Objects { obstacles = [Buggy(), Jeep(), IceCreamVan()] };
        all[(int)ObjectType.twister] = new Objects { obstacles = [Whirlwind("Sand Twister", water: false)] };
        all[(int)ObjectType.waterTwister] = new Objects { obstacles = [Whirlwind("Water Spout", water: true)] };
        // The last argument seeds the surface jitter, so each stone keeps its own fixed shape from
        // run to run while differing from the other two.
        all[(int)ObjectType.stones] = new Objects
        {
            obstacles = [Stone("Boulder", C.Stone, new Vector3(0.95f, 0.85f, 0.9f), 3), Stone("Dark Stone", C.StoneDark, new Vector3(0.8f, 0.7f, 0.85f), 7), Stone("Sandstone", C.Sandstone, new Vector3(1.1f, 0.9f, 1f), 11)],
        };
        all[(int)ObjectType.propChair] = new Objects { obstacles = [DeckChair(C.FabricOrange), DeckChair(C.FabricBlue), PlasticChair(), SunLounger()] };
        all[(int)ObjectType.propTreeA] = new Objects { obstacles = [PalmCluster("Palm Pair", 2), PalmCluster("Palm Trio", 3)] };
        all[(int)ObjectType.propTreeB] = new Objects { obstacles = [FallenPalm(), Driftwood()] };
        // Fish are modelled around their own middle, with the splash disc at y = -0.3, and not
        // with their feet at 0. Added to a spawn position, the offset of 0.35 brings that disc to
        // 0.05 above it; the tuna's 0.3 brings it to 0.
        all[(int)ObjectType.propSeaFishA] = new Objects { obstacles = [ClownFish()], offset = new Vector3(0f, 0.35f, 0f) };
        all[(int)ObjectType.propSeaFishB] = new Objects { obstacles = [Tuna()], offset = new Vector3(0f, 0.3f, 0f) };
        all[(int)ObjectType.obstacleSeaShipA] = new Objects { obstacles = [SailBoat(C.HullWhite, C.HullRed), SailBoat(C.HullNavy, C.HullWhite)] };
        all[(int)ObjectType.obstacleSeaShipB] = new Objects { obstacles = [FishingBoat(), MotorBoat()] };
        all[(int)ObjectType.sandBucket] = new Objects { obstacles = [Bucket(C.BucketRed), Bucket(C.BucketBlue), SandCastle()] };
        all[(int)ObjectType.treeLog] = new Objects { obstacles = [LogSection(), Stump(), LogPile()] };
        all[(int)ObjectType.propBarrier] = new Objects { obstacles = [StripedBarrier(), ConeRow(), BeachFence()] };
        all[(int)ObjectType.propCardboard] = new Objects { obstacles = [BoxStack(2), BoxStack(3)] };
        all[(int)ObjectType.sunScreenBig] = new Objects { obstacles = [Sunscreen(C.BottleOrange, C.BottleLabel), Sunscreen(C.FabricBlue, C.White)] };
        return all;
    }

    // ---- helpers ----

    private static MeshRenderer Show(SceneObject obj, Mesh mesh, Material? material = null, bool shadow = false)
    {
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        // A caller that passes no material gets the common palette material, which is assigned as
        // shared, so changing it would alter everything drawn with it.
        renderer.SharedMaterial = material ?? TrackPalette.Material;
        renderer.CastsShadow = shadow;
        return renderer;
    }

    /// <summary>
    /// Parts never ask Show for a shadow, so limbs, wheels, and the bodies of twisters, stones,
    /// fish and ships are drawn without casting one. Only renderers that a callback puts directly
    /// on the root do.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition, Mesh mesh, Material? material = null)
    {
        var part = SceneObject.Create(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        Show(part, mesh, material);
        return part;
    }

    // Lanes are 1 apart and a runner is 0.7 wide, while the steering sees only along its lane's centre:
    // an ordinary obstacle stays within 1.3 across, so it never touches a runner in the next lane, and a
    // wide one is 2.4 to 3 across, so it reaches well over both neighbouring centres but not beyond them.
    // Anything between is felt by a runner that cannot see it, and drags that runner back unpushed.
    private static void Solid(SceneObject obj, Vector3 size, Vector3 center)
    {
        var box = obj.Add<BoxCollider>();
        box.Size = size;
        box.Center = center;
    }

    /// <summary>A plain obstacle: one mesh on the root, its shadow and a box around it, all made <paramref name="scale"/> times larger.</summary>
    private static Template Prop(string name, TrackMeshKit kit, Vector3 size, Vector3 center, float scale = 1f)
    {
        // Built once, outside the callback, so each obstacle made from this template reuses one
        // mesh. The scale is baked into the vertices here, which is why the callback has to apply
        // it to the box separately.
        var mesh = kit.Build(name, scale);
        return new Template(name, root =>
        {
            Show(root, mesh, shadow: true);
            // Size and center are given in unscaled model units. The sand bucket passes a width of
            // 0.6 and a scale of 1.5, giving a box 0.9 across, which still meets the 1.3 limit;
            // check that product when changing a scale.
            Solid(root, size * scale, center * scale);
        });
    }

    /// <summary>
    /// The obstacle's body on a child that moves on its own, made the first part drawn: a push marks
    /// the first renderer red, so it must be the body and not a decoration on the ground. The root
    /// then draws nothing itself, so the body reports to it when it leaves every view.
    /// </summary>
    private static SceneObject Body(SceneObject root, string name, Vector3 localPosition, Mesh mesh, Material? material = null)
    {
        var part = Part(root, name, localPosition, mesh, material);
        // Part has just added the renderer through Show, so the lookup cannot come back null here.
        part.Get<MeshRenderer>()!.ViewOwner = root;
        return part;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- characters ----

    private enum Hat { None, Straw, Cap }

    /// <summary>
    /// Size multiplies the meshes, the limb positions and the collider together, so a smaller
    /// figure keeps its proportions. The colours and flags only choose what is added to the body
    /// mesh.
    /// </summary>
    private sealed record Look(string Name, C Skin, C Hair, C Shirt, C Shorts, float Size = 1f, Hat Hat = Hat.None, bool LongHair = false, bool Glasses = false);

    /// <summary>
    /// Makes three meshes: the torso with the head, one arm and one leg. The limbs are separate
    /// children so that they can swing, and each limb mesh has its joint at the origin and hangs
    /// down from it, so turning the child turns the limb about its shoulder or hip.
    /// </summary>
    private static Template Character(Look look)
    {
        // A grown figure gets 20 and the kid 20 * 0.7 = 14, which come out as 1 and 0.7 once the
        // generator has shrunk them to a twentieth.
        var s = CharacterScale * look.Size;
        var name = "Character " + look.Name;
        var body = new TrackMeshKit()
            .Box(At(0, 0.88f, 0, 0.38f, 0.22f, 0.24f), look.Shorts)
            .Box(At(0, 1.16f, 0, 0.42f, 0.38f, 0.25f), look.Shirt)
            .Box(At(0, 1.36f, 0, 0.5f, 0.1f, 0.26f), look.Shirt)
            .Cylinder(At(0, 1.46f, 0, 0.11f, 0.1f, 0.11f), 6, look.Skin)
            .Sphere(At(0, 1.62f, 0, 0.26f, 0.28f, 0.26f), 5, 8, look.Skin)
            .Sphere(At(0, 1.69f, -0.025f, 0.28f, 0.2f, 0.28f), 4, 8, look.Hair)
            .Box(At(-0.055f, 1.635f, 0.122f, 0.04f, 0.04f, 0.02f), C.Black)
            .Box(At(0.055f, 1.635f, 0.122f, 0.04f, 0.04f, 0.02f), C.Black)
            .Box(At(0, 1.6f, 0.13f, 0.03f, 0.04f, 0.03f), look.Skin)
            .Box(At(0, 1.55f, 0.118f, 0.07f, 0.015f, 0.02f), C.ShirtRed);
        if (look.LongHair) body.Box(At(0, 1.52f, -0.1f, 0.26f, 0.28f, 0.08f), look.Hair);
        // The front of this bar lies at z = 0.138, ahead of the eyes at 0.132, so it hides them.
        // The nose reaches 0.145 and still shows.
        if (look.Glasses) body.Box(At(0, 1.64f, 0.128f, 0.2f, 0.05f, 0.02f), C.Black);
        if (look.Hat == Hat.Straw)
        {
            body.Frustum(At(0, 1.76f, 0, 0.56f, 0.03f, 0.56f), 1f, 1f, 10, C.Straw)
                .Frustum(At(0, 1.82f, 0, 0.28f, 0.12f, 0.28f), 1f, 0.8f, 8, C.Straw)
                .Frustum(At(0, 1.78f, 0, 0.29f, 0.03f, 0.29f), 1f, 1f, 8, C.ShirtRed);
        }
        else if (look.Hat == Hat.Cap)
        {
            // The peak points towards +z, the way the face looks; the dome is slightly larger than
            // the hair sphere, so the hair does not poke through at the sides.
            body.Sphere(At(0, 1.72f, 0, 0.29f, 0.18f, 0.29f), 3, 8, C.ShirtBlue)
                .Box(At(0, 1.72f, 0.17f, 0.2f, 0.02f, 0.14f), C.ShirtBlue);
        }
        var arm = new TrackMeshKit()
            .Box(At(0, -0.08f, 0, 0.13f, 0.18f, 0.14f), look.Shirt)
            .Box(At(0, -0.32f, 0, 0.1f, 0.4f, 0.1f), look.Skin)
            .Sphere(At(0, -0.55f, 0, 0.11f, 0.11f, 0.11f), 3, 6, look.Skin);
        // The shoe's underside is at -0.76 - 0.04 = -0.8, and the hip is attached at 0.8, so the
        // feet end exactly at y = 0. Changing the leg length means moving the hip, the torso and
        // the arms with it.
        var leg = new TrackMeshKit()
            .Box(At(0, -0.12f, 0, 0.17f, 0.24f, 0.19f), look.Shorts)
            .Box(At(0, -0.46f, 0, 0.12f, 0.48f, 0.12f), look.Skin)
            .Box(At(0, -0.76f, 0.04f, 0.13f, 0.08f, 0.24f), C.Shoe);
        var bodyMesh = body.Build(name, s);
        var armMesh = arm.Build(name + " arm", s);
        var legMesh = leg.Build(name + " leg", s);
        return new Template(name, root =>
        {
            Show(root, bodyMesh, shadow: true);
            // The box is scaled by the same factor as the meshes: for a grown figure 0.6 by 1.8
            // becomes 12 by 36, back to 0.6 by 1.8 after the shrinking. Being centred at half its
            // height, it starts at the ground.
            Solid(root, V(0.6f, 1.8f, 0.45f) * s, V(0, 0.9f, 0) * s);
            // Left is -x. Arms and legs are symmetric in x, so one mesh serves both sides and only
            // the position differs. The positions need the factor too, because Build scaled the
            // vertices and not the objects.
            Part(root, Rig.ArmLeftName, V(-0.27f, 1.36f, 0) * s, armMesh);
            Part(root, Rig.ArmRightName, V(0.27f, 1.36f, 0) * s, armMesh);
            Part(root, Rig.LegLeftName, V(-0.1f, 0.8f, 0) * s, legMesh);
            Part(root, Rig.LegRightName, V(0.1f, 0.8f, 0) * s, legMesh);
            // The motions come from one shared instance, so nothing belonging to a single
            // character may be stored in it.
            root.Add<AnimationController>().Motions = TrackWalkMotions.Instance;
        });
    }

    // ---- vehicles ----

    private static Mesh? wheel;

    /// <summary>
    /// Built on first use and then shared by the wheels of all vehicles. The quarter turn about z
    /// lays the cylinder's axis along x, the axle. The rim is 0.32 wide against the tyre's 0.3 and
    /// the hub bar 0.33, so each stands slightly proud of the one before and the bar makes the
    /// turning visible.
    /// </summary>
    private static Mesh Wheel => wheel ??= new TrackMeshKit()
        .Cylinder(At(V(0, 0, 0), V(0.76f, 0.3f, 0.76f), V(0, 0, 90)), 10, C.Tyre)
        .Cylinder(At(V(0, 0, 0), V(0.4f, 0.32f, 0.4f), V(0, 0, 90)), 8, C.Rim)
        .Box(At(0, 0, 0, 0.33f, 0.12f, 0.12f), C.Tyre)
        .Build("Wheel");

    /// <summary>
    /// Track and wheelbase are half distances, since the wheels go to plus and minus each value:
    /// the buggy's 0.9 and 1.15 put them 1.8 apart across and 2.3 along. The default wheelY equals
    /// the wheel's radius, 0.76 / 2 = 0.38, so the tyres touch the ground.
    /// </summary>
    private static Template Vehicle(string name, TrackMeshKit kit, float track, float wheelbase, float wheelY = 0.38f)
    {
        var mesh = kit.Build(name);
        return new Template(name, root =>
        {
            Show(root, mesh, shadow: true);
            // One box serves every vehicle whatever its kit looks like, and its 2.5 width belongs
            // to the wide class of obstacles. Anything modelled above 1.7, such as the cone on the
            // van, has no collider.
            Solid(root, V(2.5f, 1.7f, 3.9f), V(0, 0.85f, 0));
            foreach (var x in new[] { -track, track })
                foreach (var z in new[] { -wheelbase, wheelbase })
                {
                    var spin = Part(root, "Wheel", V(x, wheelY, z), Wheel).Add<PropRotation>();
                    // A wheel of 0.38 units turns this far while the car rolls 0.05 units.
                    spin.xMax = 1f;
                    // An arc of 7.5 degrees on a radius of 0.38 is 0.38 * 0.131, about 0.05. The
                    // value depends on both the wheel's size and the car's step, so it must change
                    // with either or the wheels will appear to slide.
                    spin.speed = 7.5f;
                }
        });
    }

    /// <summary>
    /// The nose, lamps and bonnet wedge lie towards +z. The last cylinder, turned a quarter about x
    /// so that its axis runs along z, is a tyre fixed upright to the back; it is part of the body
    /// mesh and does not spin.
    /// </summary>
    private static Template Buggy() => Vehicle("Beach Buggy", new TrackMeshKit()
        .Box(At(0, 0.55f, -0.1f, 1.6f, 0.3f, 3f), C.CarYellow)
        .Wedge(At(V(0, 0.72f, 1.5f), V(1.5f, 0.35f, 0.8f), V(0, 180, 0)), C.CarYellow)
        .Box(At(0, 0.78f, -0.6f, 1.5f, 0.18f, 1.6f), C.Black)
        .Box(At(-0.4f, 1.05f, -0.9f, 0.5f, 0.5f, 0.12f), C.Black)
        .Box(At(0.4f, 1.05f, -0.9f, 0.5f, 0.5f, 0.12f), C.Black)
        .Box(At(-0.72f, 1.35f, -0.8f, 0.08f, 1.1f, 0.08f), C.Rim)
        .Box(At(0.72f, 1.35f, -0.8f, 0.08f, 1.1f, 0.08f), C.Rim)
        .Box(At(0, 1.88f, -0.8f, 1.52f, 0.08f, 0.08f), C.Rim)
        .Box(At(-0.72f, 1.6f, 0.1f, 0.06f, 0.06f, 1.8f), C.Rim)
        .Box(At(0.72f, 1.6f, 0.1f, 0.06f, 0.06f, 1.8f), C.Rim)
        .Box(At(-0.55f, 0.78f, 1.58f, 0.22f, 0.14f, 0.06f), C.Lamp)
        .Box(At(0.55f, 0.78f, 1.58f, 0.22f, 0.14f, 0.06f), C.Lamp)
        .Cylinder(At(V(0, 0.9f, -1.75f), V(0.7f, 0.22f, 0.7f), V(90, 0, 0)), 10, C.Tyre), 0.9f, 1.15f);

    /// <summary>
    /// The side panes are centred at 0.91 and 0.02 thick, so their inner face meets the cabin wall
    /// at 0.9 and they stand just outside it; flush with the wall they would flicker against it.
    /// The wheels sit at 0.4, which leaves them 0.02 above the ground.
    /// </summary>
    private static Template Jeep() => Vehicle("Jeep", new TrackMeshKit()
        .Box(At(0, 0.78f, 0, 1.9f, 0.66f, 3.6f), C.CarRed)
        .Box(At(0, 1.38f, -0.35f, 1.8f, 0.56f, 1.9f), C.CarRed)
        .Box(At(0, 1.38f, 0.62f, 1.6f, 0.42f, 0.04f), C.Glass)
        .Box(At(-0.91f, 1.4f, -0.35f, 0.02f, 0.36f, 1.6f), C.Glass)
        .Box(At(0.91f, 1.4f, -0.35f, 0.02f, 0.36f, 1.6f), C.Glass)
        .Box(At(0, 0.5f, 1.85f, 2f, 0.22f, 0.14f), C.Black)
        .Box(At(0, 0.5f, -1.85f, 2f, 0.22f, 0.14f), C.Black)
        .Box(At(-0.62f, 0.92f, 1.81f, 0.3f, 0.2f, 0.04f), C.Lamp)
        .Box(At(0.62f, 0.92f, 1.81f, 0.3f, 0.2f, 0.04f), C.Lamp)
        .Box(At(0, 0.9f, 1.81f, 0.6f, 0.16f, 0.03f), C.Black)
        .Box(At(0, 1.7f, -0.35f, 1.5f, 0.08f, 1.5f), C.Black)
        .Box(At(0, 1.86f, -0.35f, 1.2f, 0.24f, 0.5f), C.FabricBlue), 1f, 1.25f, 0.4f);

    /// <summary>
    /// The cone is turned upside down: its tip reaches down to 2.35 - 0.45 = 1.9, sunk into the
    /// roof at 2.0, and its open end is at 2.8, where the pink scoop covers it. The serving window
    /// and its awning are on the +x side only.
    /// </summary>
    private static Template IceCreamVan() => Vehicle("Ice Cream Van", new TrackMeshKit()
        .Box(At(0, 1.2f, -0.3f, 1.9f, 1.6f, 3f), C.CarWhite)
        .Box(At(0, 0.8f, 1.5f, 1.86f, 0.8f, 0.9f), C.CarWhite)
        .Wedge(At(V(0, 1.45f, 1.35f), V(1.84f, 0.7f, 0.6f), V(0, 180, 0)), C.Glass)
        .Box(At(0, 0.5f, -0.3f, 1.94f, 0.2f, 3.02f), C.ShirtPink)
        .Box(At(0.96f, 1.35f, -0.5f, 0.02f, 0.7f, 1.6f), C.Glass)
        .Box(At(0.97f, 1.78f, -0.5f, 0.04f, 0.12f, 1.8f), C.ShirtPink)
        .Box(At(-0.6f, 0.9f, 1.96f, 0.28f, 0.16f, 0.04f), C.Lamp)
        .Box(At(0.6f, 0.9f, 1.96f, 0.28f, 0.16f, 0.04f), C.Lamp)
        .Cone(At(V(0, 2.35f, -0.4f), V(0.55f, 0.9f, 0.55f), V(180, 0, 0)), 10, C.WoodLight)
        .Sphere(At(0, 2.9f, -0.4f, 0.62f, 0.55f, 0.62f), 5, 10, C.ShirtPink)
        .Sphere(At(0, 3.22f, -0.4f, 0.14f, 0.14f, 0.14f), 3, 6, C.CarRed), 0.95f, 1.2f);

    // ---- twisters ----

    private static Template Whirlwind(string name, bool water)
    {
        var ring = water ? C.Foam : C.SandDark;
        var skirt = water ? C.Spray : C.Dust;
        // The bands of the funnel run through these three colours in turn, so adding or removing a
        // colour needs no other change.
        var stripes = water ? new[] { C.Water, C.Spray, C.Foam } : new[] { C.Dust, C.SandDark, C.SandLight };
        var baseMesh = new TrackMeshKit()
            .Disc(At(0, 0.02f, 0, 2.8f, 1f, 2.8f), 14, ring)
            .Frustum(At(0, 0.18f, 0, 2.4f, 0.36f, 2.4f), 1f, 0.55f, 12, skirt)
            .Build(name + " base");
        var funnel = new TrackMeshKit();
        const int bands = 8;
        // Stacks eight open bands into a widening funnel. Each band starts as wide as the one
        // below ends: the first goes from 0.5 to 0.8, the last from 2.6 to 2.9. Centres are 0.56
        // apart but bands are 0.6 high, so neighbours overlap by 0.04 and no gap shows.
        for (var k = 0; k < bands; k++)
        {
            var bottom = 0.5f + 0.3f * k;
            var top = 0.5f + 0.3f * (k + 1);
            // Together with the cosine used for z, this puts the band centres on a circle of
            // radius 0.14, each 1.1 radians further round, so the column looks twisted and wobbles
            // when it spins.
            var sway = 0.14f * MathF.Sin(k * 1.1f);
            funnel.Frustum(At(V(sway, 0.3f + k * 0.56f, 0.14f * MathF.Cos(k * 1.1f)), V(1f, 0.6f, 1f)), bottom, top, 10, stripes[k % stripes.Length], caps: false);
        }
        // Debris caught in the wind turns with the funnel.
        var debris = water ? new[] { C.Foam, C.FishBlue, C.Foam } : new[] { C.WoodDark, C.Leaf, C.Cardboard };
        // Six pieces climb in a spiral, 60 degrees apart, from height 0.8 at radius 0.35 to height
        // 3.55 at radius 1.35, following the widening funnel. They are baked into the funnel's
        // mesh and cost no objects of their own.
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.Tau / 6f;
            var height = 0.8f + 0.55f * i;
            var radius = 0.35f + 0.2f * i;
            funnel.Box(At(V(radius * MathF.Cos(angle), height, radius * MathF.Sin(angle)), V(0.16f, 0.08f, 0.12f), V(i * 30f, i * 50f, 0)), debris[i % debris.Length]);
        }
        var funnelMesh = funnel.Build(name + " funnel");
        return new Template(name, root =>
        {
            root.Tag = "Twister";
            // The funnel has to come before the base, or the flat ring on the ground would be the
            // first renderer found. It uses the haze material in place of the palette's default
            // one.
            var spinning = Body(root, "Funnel", Vector3.Zero, funnelMesh, TrackPalette.Haze);
            Part(root, "Base", Vector3.Zero, baseMesh);
            // Kinematic and without gravity, so the twister goes where code moves it and is
            // neither pushed by collisions nor pulled down.
            var body = root.Add<PhysicsBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            // Half of the height of 3 is the centre's y, so the capsule stands on the ground. Keep
            // the two in step when changing either; the same holds for the trigger, with 4.4 and
            // 2.2.
            var solid = root.Add<CapsuleCollider>();
            solid.Radius = 0.45f;
            solid.Height = 3f;
            solid.Center = V(0, 1.5f, 0);
            // The player's runner is caught by the trigger and a bot by the solid core: the same
            // radius, so a twister reaches every runner alike. The trigger stands taller, for what it blows away.
            var reach = root.Add<CapsuleCollider>();
            reach.IsTrigger = true;
            reach.Radius = solid.Radius;
            reach.Height = 4.4f;
            reach.Center = V(0, 2.2f, 0);
            var twister = root.Add<Twister>();
            twister.speed = 1.5f;
            twister.rotaion = V(0, 9f, 0);
            twister.rotatingObj = spinning;
            Burst(root, water);
        });
    }

    /// <summary>The puff of sand or spray a whirlwind rises with; it removes itself when spent.</summary>
    private static void Burst(SceneObject parent, bool water)
    {
        // The larger puff sits on the effect object and the grit on a child of it, so destroying
        // the effect takes both away. The grit follows 0.15 after the puff, with fewer and smaller
        // particles.
        var effect = SceneObject.Create("Rise Burst", parent.Transform);
        effect.Transform.LocalPosition = V(0, 0.3f, 0);
        var puff = effect.Add<ParticleEmitter>();
        Once(puff, 26, 0f, water ? TrackPalette.Of(C.Spray) : TrackPalette.Of(C.Dust), 0.45f);
        var grit = SceneObject.Create("Grit", effect.Transform).Add<ParticleEmitter>();
        Once(grit, 14, 0.15f, water ? TrackPalette.Of(C.Foam) : TrackPalette.Of(C.SandDark), 0.2f);
        effect.Add<AutoDistructParticle>();
    }

    /// <summary>
    /// Sets up an emitter that fires a single time: with no looping and a rate of 0, particles come
    /// only from the one burst. The burst time must lie within the duration of 0.6. Particles live
    /// 1 at most, so the grit fired at 0.15 is gone by 1.15.
    /// </summary>
    private static void Once(ParticleEmitter emitter, int count, float at, Color color, float size)
    {
        emitter.Looping = false;
        emitter.Duration = 0.6f;
        emitter.Rate = 0f;
        emitter.Bursts.Add(new ParticleBurst(at, count));
        emitter.MinLifetime = 0.5f;
        emitter.MaxLifetime = 1f;
        emitter.MinSpeed = 1.5f;
        emitter.MaxSpeed = 3.5f;
        emitter.Spread = 75f;
        emitter.Gravity = 3f;
        emitter.MinSize = size * 0.7f;
        emitter.MaxSize = size;
        emitter.StartColor = color;
        // Ends in the same colour with zero alpha, so particles fade out without shifting towards
        // another colour.
        emitter.EndColor = color.WithAlpha(0f);
    }

    // ---- stones ----

    private static Template Stone(string name, C color, Vector3 size, int seed)
    {
        // The sphere is centred on the origin, so the child that carries it turns about the
        // stone's middle. The callback lifts that child by half the height to rest it on the
        // ground.
        var rock = new TrackMeshKit().Sphere(At(Vector3.Zero, size), 5, 7, color, jitter: 0.16f, seed: seed).Build(name);
        var shadow = new TrackMeshKit().Disc(At(0, 0.015f, 0, size.X * 1.1f, 1f, size.Z * 1.1f), 10, C.SandDark).Build(name + " bed");
        return new Template(name, root =>
        {
            // The box is on the root and does not tumble with the rock. It is a tenth smaller than
            // the nominal size, as a rounded stone does not fill its corners: the sandstone's 1.1
            // becomes 0.99 across.
            Solid(root, size * 0.9f, V(0, size.Y * 0.5f, 0));
            // The stone tumbles on a child, so the mover's forward axis on the root stays level.
            Body(root, "Rock", V(0, size.Y * 0.5f, 0), rock).Add<StoneRotater>();
            // Added after the rock so that the rock remains the first renderer. The bed is a
            // separate child because it has to lie flat while the rock turns.
            Part(root, "Bed", Vector3.Zero, shadow);
        });
    }

    // ---- chairs ----

    private static Template DeckChair(C fabric)
    {
        var kit = new TrackMeshKit();
        foreach (var x in new[] { -0.34f, 0.34f })
        {
            kit.Box(At(V(x, 0.4f, 0.05f), V(0.05f, 0.05f, 1.1f), V(-20, 0, 0)), C.WoodLight)
                .Box(At(V(x, 0.55f, -0.3f), V(0.05f, 1.05f, 0.05f), V(-25, 0, 0)), C.WoodLight)
                .Box(At(V(x, 0.25f, 0.45f), V(0.05f, 0.5f, 0.05f), V(15, 0, 0)), C.WoodLight);
        }
        // Three strips, each 0.2 wide and centred at -0.2, 0 and 0.2, meet edge to edge to form
        // one cloth with a white stripe down the middle.
        for (var i = 0; i < 3; i++)
            kit.Box(At(V(-0.2f + 0.2f * i, 0.55f, -0.05f), V(0.2f, 0.03f, 1f), V(-40, 0, 0)), i == 1 ? C.White : fabric);
        return Prop("Deck Chair " + fabric, kit, V(0.8f, 1.1f, 1.1f), V(0, 0.55f, 0));
    }

    private static Template PlasticChair()
    {
        var kit = new TrackMeshKit().Box(At(0, 0.45f, 0, 0.5f, 0.06f, 0.5f), C.White);
        foreach (var x in new[] { -0.22f, 0.22f })
            foreach (var z in new[] { -0.22f, 0.22f })
                kit.Box(At(x, 0.22f, z, 0.05f, 0.45f, 0.05f), C.White);
        kit.Box(At(V(0, 0.75f, -0.24f), V(0.5f, 0.5f, 0.05f), V(-8, 0, 0)), C.White);
        return Prop("Plastic Chair", kit, V(0.6f, 1f, 0.6f), V(0, 0.5f, 0));
    }

    private static Template SunLounger()
    {
        // The white frame is thinner than the cushion and passes through it, but is 0.04 wider and
        // longer, so only a narrow border of 0.02 shows on each side.
        var kit = new TrackMeshKit()
            .Box(At(0, 0.35f, 0.25f, 0.7f, 0.08f, 1.3f), C.FabricTeal)
            .Box(At(V(0, 0.6f, -0.6f), V(0.7f, 0.08f, 0.7f), V(-45, 0, 0)), C.FabricTeal)
            .Box(At(0, 0.36f, 0.25f, 0.74f, 0.05f, 1.34f), C.White);
        foreach (var x in new[] { -0.32f, 0.32f })
            foreach (var z in new[] { -0.3f, 0.8f })
                kit.Box(At(x, 0.16f, z, 0.05f, 0.32f, 0.05f), C.Rim);
        return Prop("Sun Lounger", kit, V(0.8f, 0.9f, 1.8f), V(0, 0.45f, 0));
    }

    // ---- palm trees ----

    internal static void Palm(TrackMeshKit kit, Vector3 foot, float height, float lean, float turn)
    {
        // Adds one palm to the caller's kit without building it, so several can share a mesh. The
        // trunk rises from foot to the given height, and lean is how far its top is shifted
        // sideways, in the direction that turn gives in radians.
        const int pieces = 6;
        var top = foot;
        for (var i = 0; i < pieces; i++)
        {
            var t = (i + 0.5f) / pieces;
            // Squaring t keeps the trunk nearly upright at the foot and bends it towards the top.
            // With a lean of 0.9, the lowest piece (t = 0.083) shifts by 0.006 and the highest (t
            // = 0.917) by 0.76. Each piece is 0.02 higher than its share, which closes the joints.
            var bend = lean * t * t;
            var at = foot + V(bend * MathF.Cos(turn), height * t, bend * MathF.Sin(turn));
            kit.Frustum(At(at, V(0.34f - 0.02f * i, height / pieces + 0.02f, 0.34f - 0.02f * i)), 1f, 0.9f, 6, i % 2 == 0 ? C.Bark : C.WoodDark);
            top = foot + V(lean * MathF.Cos(turn), height, lean * MathF.Sin(turn));
        }
        // Seven leaves spread evenly round the top. Each is 1.6 long and centred 0.75 out, so its
        // inner end is close to the trunk and the leaves appear to grow from one point.
        for (var k = 0; k < 7; k++)
        {
            var yaw = k * 360f / 7f + turn;
            var direction = V(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            kit.Box(At(top + direction * 0.75f - V(0, 0.2f, 0), V(0.3f, 0.05f, 1.6f), V(22, yaw, 0)), k % 2 == 0 ? C.Leaf : C.LeafDark);
        }
        for (var c = 0; c < 3; c++)
        {
            var angle = c * MathF.Tau / 3f;
            kit.Sphere(At(top + V(0.16f * MathF.Cos(angle), -0.15f, 0.16f * MathF.Sin(angle)), V(0.2f, 0.2f, 0.2f)), 3, 5, C.Coconut);
        }
    }

    private static Template PalmCluster(string name, int palms)
    {
        var kit = new TrackMeshKit().Sphere(At(0, 0, 0, 3f, 0.5f, 1.5f), 4, 10, C.SandDark);
        for (var i = 0; i < palms; i++)
        {
            // Spreads the palms evenly from -0.9 to 0.9: two stand at the ends, and a third goes
            // in the middle at 0. A single palm is handled apart because palms - 1 would be 0, and
            // 0 / 0 gives a position that is not a number.
            var x = palms == 1 ? 0f : -0.9f + 1.8f * i / (palms - 1);
            // Odd palms are 0.5 taller and stand 0.15 further forward, and each leans 2.1 radians
            // further round than the last, so the trees do not look like copies.
            Palm(kit, V(x, 0.1f, 0.15f * (i % 2)), 3.6f + 0.5f * (i % 2), 0.9f, i * 2.1f + 0.4f);
        }
        kit.Sphere(At(0.2f, 0.3f, 0.4f, 0.7f, 0.5f, 0.6f), 3, 6, C.Grass);
        return Prop(name, kit, V(2.8f, 3.2f, 1.2f), V(0, 1.6f, 0));
    }

    // ---- logs ----

    private static Template FallenPalm()
    {
        var kit = new TrackMeshKit();
        // The trunk lies along x in six pieces of 0.54 placed 0.52 apart, so they overlap by 0.02,
        // and they get thinner towards the leaves at the +x end. The collider is 2.8 across but
        // only 0.6 high.
        for (var i = 0; i < 6; i++)
            kit.Frustum(At(V(-1.5f + 0.52f * i, 0.3f, 0), V(0.55f, 0.54f, 0.55f), V(0, 0, 90)), 1f - 0.04f * i, 0.96f - 0.04f * i, 7, i % 2 == 0 ? C.Bark : C.WoodDark);
        for (var k = 0; k < 5; k++)
            kit.Box(At(V(1.75f + 0.3f * MathF.Cos(k * 1.3f), 0.35f + 0.1f * k, 0.4f * MathF.Sin(k * 1.3f)), V(1.2f, 0.04f, 0.26f), V(0, k * 72f, 15)), k % 2 == 0 ? C.Leaf : C.LeafDark);
        kit.Cylinder(At(V(-1.62f, 0.32f, 0), V(0.6f, 0.06f, 0.6f), V(0, 0, 90)), 8, C.WoodLight);
        return Prop("Fallen Palm", kit, V(2.8f, 0.6f, 0.6f), V(0, 0.3f, 0));
    }

    private static Template Driftwood()
    {
        // The log ends at 1.5 on either side, and the pale discs reach from 1.49 to 1.53, so the
        // cut faces stand out from the ends and are not hidden inside the wood.
        var kit = new TrackMeshKit()
            .Cylinder(At(V(0, 0.28f, 0), V(0.52f, 3f, 0.52f), V(0, 0, 90)), 7, C.Stone)
            .Cylinder(At(V(-1.51f, 0.28f, 0), V(0.44f, 0.04f, 0.44f), V(0, 0, 90)), 7, C.WoodLight)
            .Cylinder(At(V(1.51f, 0.28f, 0), V(0.44f, 0.04f, 0.44f), V(0, 0, 90)), 7, C.WoodLight)
            .Box(At(V(0.6f, 0.55f, 0.1f), V(0.1f, 0.5f, 0.1f), V(20, 0, -30)), C.Stone)
            .Box(At(V(-0.7f, 0.5f, -0.15f), V(0.08f, 0.45f, 0.08f), V(-25, 0, 35)), C.Stone);
        return Prop("Driftwood", kit, V(2.8f, 0.56f, 0.56f), V(0, 0.28f, 0));
    }

    private static Template LogSection()
    {
        var kit = new TrackMeshKit()
            .Cylinder(At(V(0, 0.3f, 0), V(0.6f, 1.1f, 0.6f), V(0, 0, 90)), 8, C.Bark)
            .Cylinder(At(V(-0.56f, 0.3f, 0), V(0.5f, 0.03f, 0.5f), V(0, 0, 90)), 8, C.WoodLight)
            .Cylinder(At(V(0.56f, 0.3f, 0), V(0.5f, 0.03f, 0.5f), V(0, 0, 90)), 8, C.WoodLight);
        // At 1.15 across this stays in the narrow class, unlike the fallen palm and the driftwood,
        // which are 2.8.
        return Prop("Log", kit, V(1.15f, 0.6f, 0.6f), V(0, 0.3f, 0));
    }

    private static Template Stump()
    {
        // The layers end at 0.6, 0.625 and 0.64, so the pale cut face lies above the bark and the
        // dark core above the cut face. Surfaces at equal height would flicker.
        var kit = new TrackMeshKit()
            .Frustum(At(0, 0.3f, 0, 0.75f, 0.6f, 0.75f), 1.15f, 1f, 8, C.Bark)
            .Cylinder(At(0, 0.61f, 0, 0.62f, 0.03f, 0.62f), 8, C.WoodLight)
            .Cylinder(At(0, 0.63f, 0, 0.2f, 0.02f, 0.2f), 6, C.WoodDark);
        return Prop("Stump", kit, V(0.8f, 0.65f, 0.8f), V(0, 0.32f, 0));
    }

    private static Template LogPile()
    {
        var kit = new TrackMeshKit();
        // Two logs at the bottom and one resting above the gap, all lying along z. The span has to
        // be used up here, since a lambda could not capture it. Only the ends facing +z get a pale
        // cut face.
        Span<Vector3> spots = [V(-0.27f, 0.2f, 0), V(0.27f, 0.2f, 0), V(0, 0.54f, 0)];
        foreach (var spot in spots)
            kit.Cylinder(At(spot, V(0.4f, 1f, 0.4f), V(90, 0, 0)), 7, C.Bark)
                .Cylinder(At(spot + V(0, 0, 0.51f), V(0.34f, 0.03f, 0.34f), V(90, 0, 0)), 7, C.WoodLight);
        return Prop("Log Pile", kit, V(1f, 0.75f, 1f), V(0, 0.37f, 0));
    }

    // ---- sea life ----

    private static Template ClownFish()
    {
        // Modelled at natural proportions around the origin; Fish enlarges it. The two white bands
        // are cylinders with their axis along the body, a little larger than the body's
        // cross-section, so they show as rings around it.
        var kit = new TrackMeshKit()
            .Sphere(At(0, 0, 0, 0.36f, 0.46f, 0.8f), 5, 9, C.FishOrange)
            .Cylinder(At(V(0, 0, 0.14f), V(0.37f, 0.06f, 0.47f), V(90, 0, 0)), 10, C.FishFin)
            .Cylinder(At(V(0, 0, -0.15f), V(0.33f, 0.06f, 0.42f), V(90, 0, 0)), 10, C.FishFin)
            .Wedge(At(V(0, 0, -0.5f), V(0.06f, 0.4f, 0.3f), V(0, 180, 0)), C.FishOrange)
            .Wedge(At(V(0, 0.27f, 0), V(0.05f, 0.14f, 0.4f), V(0, 180, 0)), C.FishOrange)
            .Box(At(-0.15f, 0.06f, 0.28f, 0.05f, 0.07f, 0.07f), C.Black)
            .Box(At(0.15f, 0.06f, 0.28f, 0.05f, 0.07f, 0.07f), C.Black);
        return Fish("Clown Fish", kit, V(0.5f, 0.6f, 1f), 1.7f);
    }

    private static Template Tuna()
    {
        // The pale belly is a second ellipsoid that reaches down to -0.22, just below the blue
        // body at -0.2, so it shows through only on the underside.
        var kit = new TrackMeshKit()
            .Sphere(At(0, 0.05f, 0, 0.45f, 0.5f, 1.3f), 5, 9, C.FishBlue)
            .Sphere(At(0, -0.06f, 0.05f, 0.4f, 0.32f, 1.15f), 4, 9, C.FishBelly)
            .Wedge(At(V(0, 0.38f, -0.05f), V(0.06f, 0.3f, 0.42f), V(0, 180, 0)), C.FishBlue)
            .Wedge(At(V(0, 0.05f, -0.78f), V(0.06f, 0.55f, 0.32f), V(0, 180, 0)), C.FishBlue)
            .Box(At(V(-0.24f, -0.05f, 0.15f), V(0.3f, 0.04f, 0.14f), V(0, 20, -20)), C.FishBlue)
            .Box(At(V(0.24f, -0.05f, 0.15f), V(0.3f, 0.04f, 0.14f), V(0, -20, 20)), C.FishBlue)
            .Box(At(-0.18f, 0.1f, 0.45f, 0.05f, 0.07f, 0.07f), C.Black)
            .Box(At(0.18f, 0.1f, 0.45f, 0.05f, 0.07f, 0.07f), C.Black);
        return Fish("Tuna", kit, V(0.6f, 0.7f, 1.5f), 1.5f);
    }

    /// <summary>A fish leaping from the water, larger than life: the body tilts on a child above a ring of splash.</summary>
    private static Template Fish(string name, TrackMeshKit body, Vector3 size, float scale)
    {
        var mesh = body.Build(name, scale);
        // Done before the callback is made, so the callback sees the enlarged size. There x and z
        // change places, because the body is turned 90 degrees to lie across the lane, and the
        // length is capped: the clown fish is 1 * 1.7 = 1.7 long and the tuna 2.25, but both get a
        // box 1.2 across, inside the 1.3 limit.
        size *= scale;
        // Built without the fish's scale, so the splash has the same size whichever fish leaps
        // from it.
        var splash = new TrackMeshKit()
            .Disc(At(0, -0.3f, 0, 1.4f, 1f, 1.4f), 12, C.Foam)
            .Frustum(At(0, -0.2f, 0, 0.9f, 0.2f, 0.9f), 1f, 0.6f, 10, C.Spray)
            .Build(name + " splash");
        return new Template(name, root =>
        {
            // Seen side on, nose up, as it leaps across the lane; the root keeps facing the runners.
            Solid(root, V(MathF.Min(size.Z, 1.2f), size.Y, size.X), Vector3.Zero);
            // The yaw of 90 degrees shows the fish from the side and the pitch tilts it. Both are
            // set on the child, so the box on the root keeps its upright position.
            Body(root, "Leap", V(0, 0.15f * scale, 0), mesh).Transform.LocalEulerAngles = V(-25f, 90f, 0);
            Part(root, "Splash", Vector3.Zero, splash);
        });
    }

    // ---- ships ----

    internal static TrackMeshKit Hull(TrackMeshKit kit, C hull, C stripe, float length, float width)
    {
        // Adds the hull to the given kit and returns the same kit, so the caller can chain the
        // superstructure. For a length of 4 the box covers z from -2 to 1.6 and the bow wedge 1.6
        // to 2.4: they meet without a gap, and the whole is 0.4 longer than the length passed in.
        kit.Box(At(0, 0.35f, -0.2f, width, 0.7f, length - 0.4f), hull)
            .Wedge(At(V(0, 0.35f, length / 2f), V(width, 0.7f, 0.8f), V(0, 180, 0)), hull)
            .Box(At(0, 0.62f, -0.2f, width + 0.04f, 0.12f, length - 0.38f), stripe)
            .Box(At(0, 0.71f, -0.15f, width - 0.2f, 0.04f, length - 0.6f), C.Deck);
        return kit;
    }

    private static Template SailBoat(C hull, C stripe)
    {
        var kit = Hull(new TrackMeshKit(), hull, stripe, 4f, 1.8f)
            .Cylinder(At(0, 2.6f, 0.3f, 0.12f, 4f, 0.12f), 6, C.WoodDark)
            .Box(At(V(0, 1.1f, -0.5f), V(0.08f, 0.08f, 1.7f), V(0, 0, 0)), C.WoodDark);
        // A sail is one sheet, seen from both sides.
        Sheet(kit, V(0, 1.2f, 0.25f), V(0, 4.4f, 0.25f), V(0, 1.2f, -1.3f), C.Sail);
        // Both sails lie in the plane x = 0, either side of the mast. The front one takes the
        // stripe colour, so the two variants differ in their sails as well as their hulls.
        Sheet(kit, V(0, 1.1f, 0.4f), V(0, 3.8f, 0.4f), V(0, 1.1f, 1.7f), stripe);
        return Ship("Sail Boat " + hull, kit);
    }

    private static Template FishingBoat()
    {
        var kit = Hull(new TrackMeshKit(), C.HullRed, C.White, 4.2f, 2f)
            .Box(At(0, 1.3f, -0.6f, 1.4f, 1.1f, 1.4f), C.White)
            .Box(At(0, 1.5f, 0.11f, 1.2f, 0.4f, 0.04f), C.Glass)
            .Box(At(0, 1.9f, -0.6f, 1.6f, 0.1f, 1.6f), C.HullNavy)
            .Cylinder(At(0, 2.6f, -0.6f, 0.08f, 1.4f, 0.08f), 5, C.Rim)
            .Box(At(0, 2.5f, -0.6f, 1.2f, 0.05f, 0.05f), C.Rim)
            .Frustum(At(0.5f, 0.95f, 1.1f, 0.5f, 0.4f, 0.5f), 1f, 1.2f, 8, C.BucketYellow);
        return Ship("Fishing Boat", kit);
    }

    private static Template MotorBoat()
    {
        // The black engine block spans z from -2.2 to -1.9, so it overlaps the stern at -2 and
        // hangs out behind it.
        var kit = Hull(new TrackMeshKit(), C.HullWhite, C.FabricBlue, 4f, 1.7f)
            .Wedge(At(V(0, 1.05f, 0.2f), V(1.4f, 0.6f, 0.9f), V(0, 180, 0)), C.Glass)
            .Box(At(0, 1f, -0.6f, 1.3f, 0.5f, 1f), C.FabricBlue)
            .Box(At(0, 0.5f, -2.05f, 0.4f, 0.6f, 0.3f), C.Black);
        return Ship("Motor Boat", kit);
    }

    internal static void Sheet(TrackMeshKit kit, Vector3 a, Vector3 b, Vector3 c, C color)
    {
        // The cross product is perpendicular to the sheet but not of unit length: for the main
        // sail the edges (0, 3.2, 0) and (0, 0, -1.55) give (-4.96, 0, 0). Three points on one
        // line would give a zero normal. The second triangle repeats the same corners with the
        // normal reversed.
        var normal = Vector3.Cross(b - a, c - a);
        kit.Triangle(Matrix4x4.Identity, a, b, c, normal, color);
        kit.Triangle(Matrix4x4.Identity, a, b, c, -normal, color);
    }

    /// <summary>A ship rocks on a child, so the mover's forward axis on the root stays level.</summary>
    private static Template Ship(string name, TrackMeshKit kit)
    {
        var hull = kit.Build(name);
        // The two foam discs overlap, so the smaller is set 0.005 higher and stays visible on top
        // of the larger.
        var wake = new TrackMeshKit()
            .Disc(At(0, 0.03f, 0.2f, 2.6f, 1f, 5.2f), 14, C.Foam)
            .Disc(At(0, 0.035f, -2.6f, 1.6f, 1f, 2f), 10, C.Spray)
            .Build(name + " wake");
        return new Template(name, root =>
        {
            // The same box serves all ships, regardless of the length and width given to Hull.
            // Masts and sails rise far above its 1.8 and are not part of the obstacle's collider.
            Solid(root, V(2.5f, 1.8f, 4.4f), V(0, 0.9f, 0));
            // The hull is set 0.15 below the root so that it sits in the water. The rocking is
            // attached to that child alone; the box and the wake stay still.
            var rocking = Body(root, "Hull", V(0, -0.15f, 0), hull).Add<RotateShip>();
            rocking.rotation = V(0, 0, 6f);
            Part(root, "Wake", Vector3.Zero, wake);
        });
    }

    // ---- beach toys, barriers, boxes, bottles ----

    private static Template Bucket(C color)
    {
        // The sand surface is at 0.46, below the top of the rim at 0.53, so the bucket looks
        // filled but not level with its edge. The colour goes into the template's name, which
        // keeps the variants apart.
        var kit = new TrackMeshKit()
            .Frustum(At(0, 0.25f, 0, 0.5f, 0.5f, 0.5f), 0.8f, 1f, 10, color)
            .Disc(At(0, 0.46f, 0, 0.46f, 1f, 0.46f), 10, C.Sand)
            .Frustum(At(0, 0.51f, 0, 0.52f, 0.04f, 0.52f), 1f, 1f, 10, color)
            .Box(At(-0.25f, 0.62f, 0, 0.03f, 0.25f, 0.03f), C.Rim)
            .Box(At(0.25f, 0.62f, 0, 0.03f, 0.25f, 0.03f), C.Rim)
            .Box(At(0, 0.75f, 0, 0.52f, 0.03f, 0.03f), C.Rim)
            .Box(At(V(0.1f, 0.7f, 0.05f), V(0.04f, 0.6f, 0.04f), V(10, 0, 15)), C.BucketYellow)
            .Box(At(V(0.04f, 0.42f, 0.0f), V(0.16f, 0.2f, 0.03f), V(10, 0, 15)), C.BucketYellow);
        // A toy bucket blown up to block a lane.
        return Prop("Sand Bucket " + color, kit, V(0.6f, 0.8f, 0.6f), V(0, 0.4f, 0), 1.5f);
    }

    private static Template SandCastle()
    {
        var kit = new TrackMeshKit()
            .Box(At(0, 0.2f, 0, 0.9f, 0.4f, 0.7f), C.SandDark)
            .Box(At(0, 0.55f, 0, 0.5f, 0.3f, 0.4f), C.SandDark);
        // Each tower ends at 0.64, exactly where its cone begins (0.8 - 0.16). The middle tower
        // and its cone meet the same way at 1.1, so changing a tower's height means moving its
        // cone.
        foreach (var x in new[] { -0.45f, 0.45f })
            kit.Cylinder(At(x, 0.32f, 0.3f, 0.28f, 0.64f, 0.28f), 8, C.Sand)
                .Cone(At(x, 0.8f, 0.3f, 0.34f, 0.32f, 0.34f), 8, C.BucketRed);
        kit.Cylinder(At(0, 0.9f, 0, 0.3f, 0.4f, 0.3f), 8, C.Sand)
            .Cone(At(0, 1.26f, 0, 0.36f, 0.32f, 0.36f), 8, C.BucketBlue)
            .Box(At(0, 1.55f, 0, 0.02f, 0.3f, 0.02f), C.WoodDark);
        // The flag is a flat triangle attached near the top of the pole, which ends at 1.7. A
        // sheet is used so that it can be seen from both sides.
        Sheet(kit, V(0, 1.68f, 0), V(0, 1.56f, 0), V(0.22f, 1.62f, 0), C.ShirtYellow);
        return Prop("Sand Castle", kit, V(0.9f, 1.1f, 0.9f), V(0, 0.55f, 0), 1.3f);
    }

    private static Template StripedBarrier()
    {
        var kit = new TrackMeshKit();
        // At each end two posts lean 15 degrees in opposite directions, forming a trestle that
        // stands on its own feet.
        foreach (var x in new[] { -0.7f, 0.7f })
            kit.Box(At(V(x, 0.45f, 0.12f), V(0.06f, 0.95f, 0.06f), V(15, 0, 0)), C.Rim)
                .Box(At(V(x, 0.45f, -0.12f), V(0.06f, 0.95f, 0.06f), V(-15, 0, 0)), C.Rim);
        for (var i = 0; i < 6; i++)
            kit.Box(At(-0.75f + 0.3f * i + 0.15f, 0.8f, 0, 0.3f, 0.22f, 0.06f), i % 2 == 0 ? C.BarrierRed : C.BarrierWhite);
        kit.Box(At(0, 1.05f, 0, 0.28f, 0.28f, 0.03f), C.BarrierRed);
        return Prop("Striped Barrier", kit, V(1.2f, 1f, 0.4f), V(0, 0.5f, 0));
    }

    private static Template ConeRow()
    {
        var kit = new TrackMeshKit();
        // The three cones are one mesh with one box around the row, so they behave as a single
        // obstacle and cannot be hit one by one.
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
            kit.Box(At(x, 0.02f, 0, 0.38f, 0.04f, 0.38f), C.ConeOrange)
                .Cone(At(x, 0.37f, 0, 0.3f, 0.7f, 0.3f), 10, C.ConeOrange)
                .Frustum(At(x, 0.42f, 0, 0.17f, 0.08f, 0.17f), 1f, 0.9f, 10, C.BarrierWhite);
        return Prop("Traffic Cones", kit, V(1.2f, 0.75f, 0.4f), V(0, 0.37f, 0));
    }

    private static Template BeachFence()
    {
        var kit = new TrackMeshKit()
            .Box(At(0, 0.55f, 0, 1.5f, 0.06f, 0.05f), C.WoodDark)
            .Box(At(0, 0.25f, 0, 1.5f, 0.06f, 0.05f), C.WoodDark);
        // Seven slats, 0.22 apart, run from -0.66 to 0.66, fixed in front of the two rails. They
        // tilt by 3 and -4 degrees in turn, which makes the fence look weathered.
        for (var i = 0; i < 7; i++)
            kit.Box(At(V(-0.66f + 0.22f * i, 0.42f, 0.04f), V(0.1f, 0.85f, 0.03f), V(0, 0, (i % 2 == 0 ? 3 : -4))), C.WoodLight);
        return Prop("Beach Fence", kit, V(1.2f, 0.9f, 0.3f), V(0, 0.45f, 0));
    }

    private static Template BoxStack(int count)
    {
        var kit = new TrackMeshKit();
        for (var i = 0; i < count; i++)
        {
            // Boxes shrink by 0.1 each. The first, 0.7 wide, stands on the ground; the second,
            // 0.6, sits on top of it at y = 0.7 + 0.3 = 1; the third, 0.5, stands on the ground
            // beside them at x = 0.7. The placement covers a count of up to 3: a fourth box would
            // land at x = 0.15, inside the first.
            var size = 0.7f - 0.1f * i;
            var y = i == 0 ? size / 2f : i == 1 ? 0.7f + size / 2f : size / 2f;
            var x = i == 2 ? 0.7f : 0.05f * i;
            var yaw = i * 17f;
            var at = V(x, y, 0);
            // The tape is 0.01 longer than the box and lies across its top face, turned by the
            // same yaw, so it stands out slightly and stays aligned with the box.
            kit.Box(At(at, V(size, size, size), V(0, yaw, 0)), i % 2 == 0 ? C.Cardboard : C.CardboardDark)
                .Box(At(at + V(0, size / 2f, 0), V(0.16f, 0.01f, size + 0.01f), V(0, yaw, 0)), C.Tape);
        }
        // The height is that of the two stacked boxes, 0.7 + 0.6 = 1.3. With a third box the
        // collider widens from 0.8 to 1.1 and moves 0.1 towards it, but stays under the 1.3 limit
        // and so does not cover that box entirely.
        return Prop(count == 2 ? "Cardboard Boxes" : "Cardboard Pile", kit, V(count == 2 ? 0.8f : 1.1f, 1.3f, 0.8f), V(count == 2 ? 0f : 0.1f, 0.65f, 0));
    }

    private static Template Sunscreen(C bottle, C label)
    {
        // The label is a cylinder 0.02 wider and deeper than the bottle, so it wraps round it as a
        // thin band. Its front is at z = 0.22, and the emblem disc, turned to face +z, is placed
        // at 0.222 to lie just in front of it.
        var kit = new TrackMeshKit()
            .Cylinder(At(0, 0.7f, 0, 0.7f, 1.2f, 0.42f), 12, bottle)
            .Sphere(At(0, 1.3f, 0, 0.7f, 0.35f, 0.42f), 4, 12, bottle)
            .Frustum(At(0, 1.5f, 0, 0.28f, 0.12f, 0.28f), 1f, 0.9f, 10, bottle)
            .Cylinder(At(0, 1.66f, 0, 0.24f, 0.22f, 0.24f), 10, C.BottleCap)
            .Sphere(At(0, 0.12f, 0, 0.7f, 0.24f, 0.42f), 3, 12, bottle)
            .Cylinder(At(0, 0.75f, 0, 0.72f, 0.5f, 0.44f), 12, label)
            .Disc(At(V(0, 0.78f, 0.222f), V(0.26f, 1f, 0.26f), V(90, 0, 0)), 10, C.FabricOrange)
            .Box(At(0, 0.52f, 0.222f, 0.4f, 0.05f, 0.02f), C.FabricOrange);
        return Prop("Sunscreen " + bottle, kit, V(0.75f, 1.8f, 0.45f), V(0, 0.9f, 0));
    }
}
