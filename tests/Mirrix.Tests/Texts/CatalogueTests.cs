/*
 * Holds the language catalogues to the Czech one, which also serves as the fallback for a text
 * that a language lacks.
 */
using Mirrix;

namespace Mirrix.Tests.Texts;

public sealed class CatalogueTests
{
    [Fact]
    public void Every_language_has_every_key_and_no_empty_text()
    {
        var czech = Mirrix.Texts.Keys(PlayPreferences.Czech);
        Assert.NotEmpty(czech);
        foreach (var language in Mirrix.Texts.Languages)
        {
            var keys = Mirrix.Texts.Keys(language);
            // One difference finds keys the language lacks, the other finds keys that only it has.
            // Both must be empty for the sets to be equal.
            Assert.Empty(czech.Except(keys));
            Assert.Empty(keys.Except(czech));
            Assert.All(keys, key => Assert.False(string.IsNullOrWhiteSpace(Mirrix.Texts.Get(language, key)), $"{language} {key}"));
        }
    }

    [Fact]
    public void A_missing_text_falls_back_to_czech_then_to_its_key()
    {
        Assert.Equal(Mirrix.Texts.Get(PlayPreferences.Czech, "login.signedInAs"), Mirrix.Texts.Get("de", "login.signedInAs"));
        Assert.Equal("no.such.key", Mirrix.Texts.Get(PlayPreferences.English, "no.such.key"));
    }
}
