using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using EngineColor = Dunerush.Platform.Color;

namespace Dunerush.Desktop;

/// <summary>
/// Our one lit shader: a sun, ambient light and distance fog over colour × main texture. It draws
/// a mesh many times in one call, with a transform and a colour per copy, so renderers that share
/// a mesh and a texture go out together whatever their colours.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Light and fog are worked out per vertex: the software renderer pays per pixel, and the
    // primitives are fine enough that the difference does not show.
    private const string Lighting = """
        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void shade(vec3 world, vec3 n, vec2 uv, vec4 color)
        {
            fragLight = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            float fog = clamp((distance(world, viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * fog;
            fragTexCoord = uv;
            fragColor = color;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Exact for the axis-aligned scales that primitives get; close enough for the rest.
            shade(world.xyz, normalize(mat3(instanceTransform) * vertexNormal), vertexTexCoord, instanceColor);
        }
        """;

    // The same for copies already moved into world space on the CPU, colour per vertex.
    private const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            shade(vertexPosition, normalize(vertexNormal), vertexTexCoord, vertexColor);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec4 flatColor;
        out vec4 finalColor;
        void main()
        {
            // A flat colour (a silhouette) replaces light, texture and fog alike.
            if (flatColor.a > 0.0)
            {
                finalColor = flatColor;
                return;
            }
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
        }
        """;

    /// <summary>Floats per copy: a 4 × 4 transform, then red, green, blue, alpha.</summary>
    public const int Stride = 20;

    private const int GlFloat = 0x1406;

    private readonly Shader shader;
    private readonly Shader merged;
    private readonly Raylib_cs.Material mergedMaterial;
    private readonly int mvp;
    private readonly int flatInstanced, flatMerged;
    private readonly int[] sceneLocations;
    [ProcessWide("The shader's uniform names: a fixed table, never written.")]
    private static readonly string[] sceneUniforms = ["sunDirection", "sunColor", "ambient", "fogColor", "fogRange", "viewPosition"];
    private readonly uint transformAttribute, colorAttribute;

    public Texture2D White { get; }

    /// <summary>A GPU buffer of per-copy data, kept from frame to frame so nothing waits on a buffer still in use.</summary>
    public sealed class Instances
    {
        public uint Vbo;
        public int Capacity;
    }

    public LitShader()
    {
        shader = Load(Vertex);
        merged = Load(MergedVertex);
        mvp = Raylib.GetShaderLocation(shader, "mvp");
        transformAttribute = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        colorAttribute = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        // Looked up once: each look-up converts the name for the native call.
        sceneLocations = [.. sceneUniforms.Select(name => Raylib.GetShaderLocation(shader, name)), .. sceneUniforms.Select(name => Raylib.GetShaderLocation(merged, name))];
        flatInstanced = Raylib.GetShaderLocation(shader, "flatColor");
        flatMerged = Raylib.GetShaderLocation(merged, "flatColor");
        mergedMaterial = Raylib.LoadMaterialDefault();
        mergedMaterial.Shader = merged;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static Shader Load(string vertex)
    {
        var loaded = Raylib.LoadShaderFromMemory(vertex, Fragment);
        if (!Raylib.IsShaderValid(loaded)) throw new InvalidOperationException("The lit shader did not compile on this graphics driver.");
        Raylib.SetShaderValue(loaded, Raylib.GetShaderLocation(loaded, "texture0"), 0, ShaderUniformDataType.Int);
        return loaded;
    }

    /// <summary>Sets the light, the fog and the camera for the draws that follow.</summary>
    public void Begin(SceneLighting lighting, EngineColor fog, Vector3 eye, in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < 2; i++)
        {
            var s = i == 0 ? shader : merged;
            var at = i * sceneUniforms.Length;
            Raylib.SetShaderValue(s, sceneLocations[at], lighting.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, sceneLocations[at + 1], Rgb(lighting.SunColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, sceneLocations[at + 2], Rgb(lighting.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, sceneLocations[at + 3], Rgb(fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, sceneLocations[at + 4], new Vector2(lighting.FogStart, lighting.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, sceneLocations[at + 5], eye, ShaderUniformDataType.Vec3);
        }
        Raylib.SetShaderValueMatrix(shader, mvp, Matrix4x4.Transpose(viewProjection));
    }

    /// <summary>Draws what follows in one flat colour, unlit and without fog, until called with null (or a clear colour).</summary>
    public void Flat(EngineColor? color)
    {
        var value = color is { } c ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.Zero;
        Raylib.SetShaderValue(shader, flatInstanced, value, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(merged, flatMerged, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>Draws a mesh whose vertices are already in world space, coloured per vertex.</summary>
    public void DrawMerged(Raylib_cs.Mesh mesh, Texture2D texture)
    {
        mergedMaterial.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
        Raylib.DrawMesh(mesh, mergedMaterial, Matrix4x4.Identity);
    }

    /// <summary>Writes one copy's transform (row-vector order, which is the shader's column order) and colour.</summary>
    public static void Put(float[] data, int index, in Matrix4x4 world, EngineColor color)
    {
        var at = index * Stride;
        fixed (float* d = &data[at])
        {
            *(Matrix4x4*)d = world;
            d[16] = color.R;
            d[17] = color.G;
            d[18] = color.B;
            d[19] = color.A;
        }
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh from <paramref name="data"/> through <paramref name="buffer"/>.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Texture2D texture, Instances buffer, float[] data, int count)
    {
        if (count == 0) return;
        var bytes = count * Stride * sizeof(float);
        fixed (float* d = data)
        {
            if (count > buffer.Capacity)
            {
                if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
                buffer.Capacity = Math.Max(count, buffer.Capacity * 2);
                buffer.Vbo = Rlgl.LoadVertexBuffer(null, buffer.Capacity * Stride * sizeof(float), true);
            }
            Rlgl.UpdateVertexBuffer(buffer.Vbo, d, bytes, 0);
        }
        Rlgl.EnableShader(shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Vbo);
        const int stride = Stride * sizeof(float);
        for (uint column = 0; column < 4; column++)
            Attribute(transformAttribute + column, (int)column * 16, stride);
        Attribute(colorAttribute, 64, stride);
        Rlgl.EnableVertexBufferElement(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices]);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static void Attribute(uint location, int offset, int stride)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public static void Release(Instances buffer)
    {
        if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
        buffer.Vbo = 0;
        buffer.Capacity = 0;
    }

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        // The merged material's maps hold only the default texture, which stays with raylib.
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(merged);
    }
}
