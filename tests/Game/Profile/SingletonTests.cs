/*
 * Checks how a singleton component is found, created, registered, renamed and kept across scenes,
 * first with a bare probe service and then with the user profile. Instance returns the registered
 * component, otherwise searches for a live one, and otherwise makes an object for it. Creation and
 * start steps run as the host loads and steps scenes, so the tests that depend on them step the
 * host before checking. The profile differs in one way: a second copy is not destroyed.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Profile;

/// <summary>A service that uses the base's creation and start steps.</summary>
public sealed class ProbeService : Singleton<ProbeService>;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void InstanceMakesItsOwnObjectAndALaterCopyDestroysItself()
    {
        var made = ProbeService.Instance;
        Assert.Single(made.Object.Components);
        Assert.Same(made, ProbeService.Instance);

        var copy = SceneObject.Create("Copy");
        // Added before the duplicate, so the check below shows that the whole object goes, not
        // just the extra service.
        copy.Add<Transformless>();
        copy.Add<ProbeService>();
        Assert.False(copy.IsAlive);
        Assert.Same(made, ProbeService.Instance);
    }

    [Fact]
    public void InstanceRegistersAComponentWaitingForItsCreationStepAndItStays()
    {
        ProbeService? placed = null, found = null;
        host.RegisterScene(0, () =>
        {
            placed = SceneObject.Create("Audio").Add<ProbeService>();
            // Instance is asked for while the scene is still being built. The creation step that
            // follows must recognise the component as the registered one and not destroy it as a
            // duplicate.
            found = ProbeService.Instance;
        });
        host.LoadScene(0);
        host.Step(1);
        Assert.Same(placed, found);
        Assert.True(placed!.IsAlive);
        Assert.Same(placed, ProbeService.Instance);
    }

    /// <summary>
    /// The name becomes the text in the first pair of brackets, so "A (x) (y)" gives "x"; a name
    /// without brackets gives the type's name.
    /// </summary>
    [Theory]
    [InlineData("Audio", "ProbeService")]
    [InlineData("Audio (1)", "1")]
    [InlineData("A (x) (y)", "x")]
    public void TheStartStepNamesTheObjectFromItsDisplayText(string name, string expected)
    {
        host.RegisterScene(0, () => SceneObject.Create(name).Add<ProbeService>());
        host.RegisterScene(1, () => { });
        host.LoadScene(0);
        host.Step(1);
        var service = ProbeService.Instance;
        Assert.Equal(expected, service.Object.Name);

        // Loading another scene shows that the service outlives the one it was placed in.
        host.LoadScene(1);
        Assert.True(service.IsAlive);
    }

    [Fact]
    public void AfterTheRegisteredOneIsDestroyedAnInactiveCopyIsPassedOverAndANewOneMade()
    {
        var first = ProbeService.Instance;
        first.Object.Destroy();
        var inactive = SceneObject.Create("Inactive");
        // The object is disabled before the service is added, so the search for a live component
        // has to pass over it.
        inactive.SetEnabled(false);
        var waiting = inactive.Add<ProbeService>();

        var made = ProbeService.Instance;
        Assert.NotSame(first, made);
        Assert.NotSame(waiting, made);
        Assert.True(made.IsAlive);
    }

    [Fact]
    public void TheProfileSkipsTheDuplicateCheckButIsKeptAndRenamed()
    {
        using var fixture = new ProfileFixture().Start();
        var first = fixture.Profile;
        Assert.Same(first, UserProfile.Instance);
        Assert.Equal("UserProfile", first.Object.Name);

        // A second profile loads the document again: it is neither destroyed nor registered.
        var second = SceneObject.Create("Second").Add<UserProfile>();
        Assert.True(second.IsAlive);
        Assert.Same(first, UserProfile.Instance);
        // The list of powers is static and a load adds to it without clearing it, so the second
        // profile repeats 1, 2, 2.
        Assert.Equal([1, 2, 2, 1, 2, 2], UserProfile.PowerDetails.Select(p => p._powerId));

        fixture.Host.RegisterScene(1, () => { });
        fixture.Host.LoadScene(1);
        Assert.True(first.IsAlive);
        // Only the registered profile is carried over to the new scene; the second goes with the
        // old one.
        Assert.False(second.IsAlive);
        Assert.Same(first, UserProfile.Instance);

        // With the registered one gone, the search finds the other live profile, then one is made.
        var third = SceneObject.Create("Third").Add<UserProfile>();
        first.Object.Destroy();
        Assert.Same(third, UserProfile.Instance);
        third.Object.Destroy();
        var made = UserProfile.Instance;
        Assert.True(made.IsAlive);
        // The new profile loads its document from the file, but its texture list is empty because
        // no scene design filled it.
        Assert.NotNull(made.xdoc_userData);
        Assert.Empty(made.CharacterTexturesList);
    }

    /// <summary>Another component on the copy's object, to show the whole object goes.</summary>
    private sealed class Transformless : Component;
}
