/*
 * Checks which profile keys are accepted and where the key comes from. FromText judges a given
 * text, while Bytes and Require look the key up, taking the environment variable before the build
 * setting. Both that variable and the key set through Use are shared by the process, so the test
 * that changes them restores the variable and drops the key at the end.
 */
using Dunerush.Gameplay;

namespace Dunerush.Tests.Game.Profile;

[Collection(ProcessWide.Name)]
public sealed class ProfileKeyTests
{
    /// <summary>
    /// The last key has 31 digits and "ü", 32 characters in all, so it passes the length check and
    /// is refused only for not being ASCII.
    /// </summary>
    [Theory]
    [InlineData(null, "no profile key is configured")]
    [InlineData("", "no profile key is configured")]
    [InlineData("1234567890123456789012345678901", "has 31 characters, not 32")]
    [InlineData("123456789012345678901234567890123", "has 33 characters, not 32")]
    [InlineData("1234567890123456789012345678901ü", "not ASCII")]
    public void ABadKeyStopsWithAMessageThatNeverShowsIt(string? key, string problem)
    {
        var error = Assert.Throws<InvalidProfileKeyException>(() => ProfileKey.FromText(key));
        Assert.Contains(problem, error.Message);
        Assert.Contains(ProfileKey.EnvironmentVariable, error.Message);
        // Looking for just the first eight characters also catches a message that shows part of
        // the key.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key[..8], error.Message);
    }

    [Fact]
    public void TheBuildSettingGivesAValidKey()
    {
        Assert.Equal(32, ProfileKey.FromText(BuildKey()).Length);
    }

    [Fact]
    public void TheEnvironmentWinsOverTheBuildSetting()
    {
        var before = Environment.GetEnvironmentVariable(ProfileKey.EnvironmentVariable);
        try
        {
            // Use(null) precedes each change so that the next read looks the key up again instead
            // of returning the earlier one.
            ProfileKey.Use(null);
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, new string('k', 32));
            Assert.Equal(new string('k', 32), System.Text.Encoding.ASCII.GetString(ProfileKey.Bytes));

            ProfileKey.Use(null);
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, "short");
            // A bad value in the environment is an error, not a reason to fall back to the build
            // setting.
            Assert.Throws<InvalidProfileKeyException>(ProfileKey.Require);

            ProfileKey.Use(null);
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, null);
            Assert.Equal(BuildKey(), System.Text.Encoding.ASCII.GetString(ProfileKey.Bytes));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, before);
            ProfileKey.Use(null);
        }
    }

    /// <summary>
    /// Single throws unless the assembly carries exactly one entry for the setting, so a missing
    /// one fails here.
    /// </summary>
    private static string BuildKey() =>
        typeof(ProfileKey).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == ProfileKey.BuildSetting).Value!;
}
