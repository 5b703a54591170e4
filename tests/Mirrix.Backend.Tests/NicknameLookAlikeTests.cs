/*
 * Checks nickname rules first as pure functions, then through registration, login and the user
 * store. IsValid decides whether a nickname may exist, and Skeleton maps look-alikes to one value
 * so that two of them can be compared. The later tests start a backend and show that registration,
 * simultaneous creation and accounts stored without a skeleton respect that comparison. Many
 * literals mix scripts that look the same on screen, so retyping one can silently change what is
 * tested.
 */
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Nicknames: every one that registers can log in, and none can pass for another through look-alike letters.</summary>
public sealed class NicknameLookAlikeTests
{
    private const string Password = "tajne-heslo-1";

    // Twenty-four letters, each with marks that compose with nothing: "a" and a macron below.
    private static readonly string TwoUnitsPerLetter = string.Concat(Enumerable.Repeat("a\u0331", 24));

    /// <summary>
    /// One script is meant as a writing system: kana with Han and Hangul with Han pass, while Latin
    /// with Cyrillic or Greek does not. Fullwidth Latin counts as Latin.
    /// </summary>
    [Theory]
    [InlineData("Anička", true)]
    [InlineData("pavel_2", true)]
    [InlineData("Алёна", true)]
    [InlineData("ｐａｖｅｌ", true)]
    [InlineData("さくら漢字", true)]
    [InlineData("한국漢", true)]
    [InlineData("pаvel", false)] // a Cyrillic "а" among Latin letters
    [InlineData("Petrαs", false)] // a Greek letter among Latin ones
    [InlineData("an\u034Fna", false)] // an invisible joiner inside
    [InlineData("bo\uFE0Fb", false)] // an invisible variation selector inside
    public void Nickname_is_of_one_script_with_nothing_invisible(string nick, bool valid) =>
        Assert.Equal(valid, Nicknames.IsValid(nick));

    [Fact]
    public void Nickname_longer_than_a_login_may_be_is_refused_though_it_has_twenty_four_letters()
    {
        // Each letter here takes four UTF-16 units, 96 in total, against 48 for the accepted
        // nickname. The letter count is 24 in both, so the refusal is about length in units.
        var threeMarks = string.Concat(Enumerable.Repeat("a\u0331\u0332\u0333", 24));

        Assert.True(Nicknames.IsValid(TwoUnitsPerLetter));
        Assert.False(Nicknames.IsValid(threeMarks));
    }

    /// <summary>
    /// Case is ignored, yet capitals are matched by their own look: Greek capital beta resembles
    /// "B" though the small one is no "b". Accents still tell nicknames apart.
    /// </summary>
    [Theory]
    [InlineData("app", "арр", true)] // Cyrillic lower case
    [InlineData("app", "АРР", true)] // Cyrillic capitals look like "APP"
    [InlineData("pavel", "ｐａｖｅｌ", true)] // fullwidth
    [InlineData("ABE", "ΑΒΕ", true)] // Greek capitals
    [InlineData("Pavel", "pavel", true)]
    [InlineData("anna", "anne", false)]
    [InlineData("Anička", "Anicka", false)]
    [InlineData("Nina", "НИНА", false)] // Cyrillic "Н" looks like "H", not "N"
    public void Look_alikes_share_their_skeleton(string one, string other, bool alike) =>
        Assert.Equal(alike, Nicknames.Skeleton(one) == Nicknames.Skeleton(other));

    [Fact]
    public async Task Look_alike_of_an_account_is_taken_and_the_longest_valid_nickname_logs_in()
    {
        await using var harness = await BackendHarness.StartAsync();
        Assert.True(await harness.Backend.RegisterChildAsync("app", Password));

        // A taken nickname yields false, whereas one that breaks the rules throws, as the
        // mixed-script case below shows.
        Assert.False(await harness.Backend.RegisterChildAsync("арр", Password));
        Assert.False(await harness.Backend.RegisterChildAsync("ＡＰＰ", Password));
        var mixed = await Assert.ThrowsAsync<ArgumentException>(() => harness.Backend.RegisterChildAsync("аpp", Password));
        Assert.Contains("jedním písmem", mixed.Message, StringComparison.Ordinal);
        // The form reports the mixed script as its single problem, in the same words as the
        // exception.
        Assert.Contains("jedním písmem", Assert.Single(new RegistrationForm("Ivаn", Password, Password).Problems()), StringComparison.Ordinal);

        Assert.True(await harness.Backend.RegisterChildAsync(TwoUnitsPerLetter, Password));
        var token = await harness.CreateTokenAsync();
        // Validation and login must agree on length: a nickname accepted at registration but too
        // long for login would lock its owner out.
        Assert.Equal("ok", (await harness.LoginAsync(token, TwoUnitsPerLetter, Password)).Text("status"));
    }

    [Fact]
    public async Task Of_two_look_alikes_registering_at_once_one_gets_in()
    {
        await using var harness = await BackendHarness.StartAsync();
        var users = harness.Backend.Services.GetRequiredService<UserStore>();
        // Hashing once beforehand keeps slow work out of the race, so the two creations start
        // close together.
        var hash = PasswordHasher.Hash(Password);

        // Calling the store directly leaves it to the store to stop the second account. Task.Run
        // puts both calls on pool threads, so a synchronous start in one cannot hold back the
        // other.
        var created = await Task.WhenAll(
            Task.Run(() => users.CreateAsync("copa", Nicknames.Key("copa"), hash, CancellationToken.None)),
            Task.Run(() => users.CreateAsync("сора", Nicknames.Key("сора"), hash, CancellationToken.None)));

        // Exactly one result is true. Which nickname wins is left open.
        Assert.Single(created, true);
    }

    [Fact]
    public async Task Accounts_from_before_the_look_alike_key_get_one_and_keep_working()
    {
        await using var harness = await BackendHarness.StartAsync();
        var database = harness.Backend.Services.GetRequiredService<Database>();
        await using (var connection = await database.OpenAsync(CancellationToken.None))
        {
            // Two old accounts that already look alike, made without the key.
            foreach (var nick in new[] { "kopr", "корг" })
            {
                // Raw SQL is used because the store would not accept the second look-alike. The
                // statement names no skeleton column, which leaves these rows for the fill step.
                await connection.ExecuteAsync(
                    null,
                    "INSERT INTO users (nick, nick_key, password_hash, created_at) VALUES (@n, @k, @h, 0)",
                    CancellationToken.None,
                    ("@n", nick),
                    ("@k", Nicknames.Key(nick)),
                    ("@h", PasswordHasher.Hash(Password)));
            }
        }

        // The fill has to cope with two rows that share a skeleton.
        await harness.Backend.Services.GetRequiredService<UserStore>().FillSkeletonsAsync(CancellationToken.None);

        // A third look-alike is refused, while the two existing accounts both keep logging in.
        Assert.False(await harness.Backend.RegisterChildAsync("ｋｏｐｒ", Password));
        foreach (var nick in new[] { "kopr", "корг" })
        {
            var token = await harness.CreateTokenAsync();
            Assert.Equal("ok", (await harness.LoginAsync(token, nick, Password)).Text("status"));
        }
    }
}
