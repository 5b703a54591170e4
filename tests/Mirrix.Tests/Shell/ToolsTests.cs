/*
 * Pins down the text helpers Coder and Validator, which are plain static calls and need no host.
 * The theory tables hold the accepted and refused forms side by side, so a change to either helper
 * shows up as a single failing row.
 */
using System.Diagnostics;
using Vantorel.Tools;

namespace Mirrix.Tests.Shell;

public sealed class ToolsTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "YQ==")]
    [InlineData("Žluťoučký kůň", "xb1sdcWlb3XEjWvDvSBrxa/FiA==")]
    [InlineData("🐶 ok", "8J+QtiBvaw==")]
    public void Base64_is_standard_over_utf8_and_round_trips(string text, string encoded)
    {
        Assert.Equal(encoded, Coder.EncodeBase64(text));
        Assert.Equal(text, Coder.DecodeBase64(encoded));
    }

    [Fact]
    public void Base64_keeps_none_as_none_replaces_bad_utf8_and_rejects_non_base64()
    {
        Assert.Null(Coder.EncodeBase64(null));
        Assert.Null(Coder.DecodeBase64(null));
        // "/0E=" decodes to the bytes FF 41. FF cannot occur in UTF-8 and becomes U+FFFD, while 41
        // is "A".
        Assert.Equal("\uFFFDA", Coder.DecodeBase64("/0E="));
        Assert.Throws<FormatException>(() => Coder.DecodeBase64("not base64!"));
    }

    /// <summary>
    /// Each brace is optional on its own, so an unbalanced one passes, as does a trailing newline.
    /// A doubled brace, or one hex digit more or fewer, fails.
    /// </summary>
    [Theory]
    [InlineData("{01234567-89ab-CDEF-0123-456789abcdef}", true)]
    [InlineData("01234567-89ab-CDEF-0123-456789abcdef", true)]
    [InlineData("{01234567-89ab-CDEF-0123-456789abcdef", true)]
    [InlineData("01234567-89ab-CDEF-0123-456789abcdef}", true)]
    [InlineData("01234567-89ab-CDEF-0123-456789abcdef\n", true)]
    [InlineData("01234567-89ab-CDEF-0123-456789abcde", false)]
    [InlineData("01234567-89ab-CDEF-0123-456789abcdefa", false)]
    [InlineData("01234567-89ab-CDEF-0123", false)]
    [InlineData("0123456g-89ab-CDEF-0123-456789abcdef", false)]
    [InlineData("{{01234567-89ab-CDEF-0123-456789abcdef}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsUuid_accepts_the_8_4_4_4_12_hex_form_with_optional_braces(string? uuid, bool valid) =>
        Assert.Equal(valid, Validator.IsUuid(uuid));

    [Theory]
    [InlineData("ema@example.cz", true)]
    [InlineData("write to ema.novak+games@skola.example.cz today", true)]
    [InlineData("a`b@c.d", true)]
    [InlineData("EMA@EXAMPLE.CZ", false)]
    [InlineData("ema@", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsEmail_finds_a_lower_case_address_anywhere_in_the_text(string? email, bool valid) =>
        Assert.Equal(valid, Validator.IsEmail(email));

    [Fact]
    public void IsEmail_answers_a_long_near_miss_quickly()
    {
        // This makes 40,001 characters with no "@", where an address could seem to begin at every
        // letter. A matcher that rescanned the rest from each start would need hundreds of
        // millions of steps and miss the two-second limit.
        var text = string.Concat(Enumerable.Repeat("a.", 20_000)) + "!";
        var clock = Stopwatch.StartNew();

        Assert.False(Validator.IsEmail(text));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
    }
}
