/*
 * Checks how the player's language is picked from the environment variables and from the text of a
 * Mac's language list, with both passed in so that no system setting is touched.
 */
using Dunerush.Desktop;

namespace Dunerush.Tests.Desktop;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Any other variable asked for answers "xx", which no row expects. LC_ALL set to C still wins
    /// over a Russian LANG.
    /// </summary>
    [Theory]
    [InlineData(null, "de_DE.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8")]
    [InlineData("", null, "fr_FR.UTF-8", "fr_FR.UTF-8")]
    [InlineData(null, null, "pt_BR", "pt_BR")]
    [InlineData("C", null, "ru_RU.UTF-8", "C")]
    [InlineData(null, null, null, null)]
    public void TheFirstOfLcAllLcMessagesAndLangThatIsSetNamesTheLanguage(string? all, string? messages, string? lang, string? found) =>
        Assert.Equal(found, SystemLanguage.FromEnvironment(name => name switch { "LC_ALL" => all, "LC_MESSAGES" => messages, "LANG" => lang, _ => "xx" }));

    [Theory]
    [InlineData("(\n    \"de-DE\",\n    \"en-US\"\n)\n", "de-DE")]
    [InlineData("(\n    ar,\n    \"en-GB\"\n)\n", "ar")]
    [InlineData("(\n)\n", null)]
    public void TheFirstOfAMacsPreferredLanguagesIsTaken(string output, string? first) =>
        Assert.Equal(first, SystemLanguage.FirstAppleLanguage(output));
}
