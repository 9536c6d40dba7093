/*
 * Checks that renderers share one material until the Material property of one is read, which gives
 * that renderer a copy of its own, and that textures refuse bad pixel data and raise their version
 * on a write. xUnit builds the class anew for each test, so every test runs with its own host,
 * closed by Dispose.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ChangingOneRenderersColourLeavesTheOthersOfItsTemplateAlone()
    {
        var shared = new Material("Walker", Color.Gray);
        var template = new Template("Walker", root => root.Add<MeshRenderer>().SharedMaterial = shared);
        var a = template.Instantiate().Get<MeshRenderer>()!;
        var b = template.Instantiate().Get<MeshRenderer>()!;

        a.Material.Color = Color.Red;

        // Once the copy exists, SharedMaterial on the edited renderer gives the copy too, so red
        // here and gray on both others show that the edit touched nothing shared.
        Assert.Equal(Color.Red, a.SharedMaterial.Color);
        Assert.Equal(Color.Gray, b.SharedMaterial.Color);
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void TheOwnCopyIsMadeOnceAndKeepsWhatTheSharedMaterialHad()
    {
        var texture = new Texture("Dress", 2, 2, Color.White);
        var shared = new Material("Body", Color.Blue, texture, transparent: true);
        var renderer = SceneObject.Create("Runner").Add<MeshRenderer>();
        renderer.SharedMaterial = shared;

        var own = renderer.Material;
        Assert.Same(own, renderer.Material);
        Assert.Equal(Color.Blue, own.Color);
        Assert.Same(texture, own.MainTexture);
        Assert.True(own.Transparent);
        Assert.NotEqual(shared.Id, own.Id);

        // Sharing a material again ends the copy; the next edit copies anew.
        renderer.SharedMaterial = shared;
        Assert.False(renderer.HasOwnMaterial);
        // Clearing the texture goes to a fresh copy; written to the shared material, it would
        // strip the texture from every renderer using it.
        renderer.Material.MainTexture = null;
        Assert.Same(texture, shared.MainTexture);
    }

    [Fact]
    public void TexturesCheckTheirPixelDataAndCountTheirChanges()
    {
        // Four pixels at four bytes each take 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture("Short", 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("Empty", 0, 2, Array.Empty<byte>()));
        var texture = new Texture("Check", 2, 1, Color.Black);
        var version = texture.Version;
        texture.SetPixel(1, 0, Color.Red);
        Assert.Equal(Color.Red, texture.GetPixel(1, 0));
        Assert.Equal(Color.Black, texture.GetPixel(0, 0));
        Assert.True(texture.Version > version);
        // With a width of 2 the columns are 0 and 1, so 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }
}
