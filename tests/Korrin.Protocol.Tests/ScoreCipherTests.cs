/*
 * Pins the output of ScoreCipher, which derives an IV from a timestamp, encrypts a score with
 * AES-256-CBC to base64, and checks a received cipher against a score. The IV and encryption tests
 * compare with fixed strings, so a change to the letter mapping, key handling or padding shows up
 * here. The matching test chains both steps and then changes one input at a time. The last test
 * fixes the numeric values of status codes.
 */
using Korrin.API.NET;
using Korrin.Protocol;

namespace Korrin.Protocol.Tests;

public class ScoreCipherTests
{
    /// <summary>
    /// Digit d from 1 to 9 takes the letter at index d - 1, and 0 takes the last one: 1 gives P, 9
    /// gives Z and 0 gives R.
    /// </summary>
    private const string Letters = "PVIJMWGBZR";
    /// <summary>
    /// Exactly 32 characters, the AES-256 key size, so it is used without filling or cutting.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// For 1234567890987 the last eight characters are 67890987, which map to WGBZRZBG. Writing
    /// that twice gives the 16 characters of one AES block, the size CBC needs for its IV.
    /// </summary>
    [Theory]
    // Five zeros then 1, 2, 3: the tenth letter five times, then the letters of 1, 2, 3, twice.
    [InlineData("1766000000123", "RRRRRPVIRRRRRPVI")]
    [InlineData("1234567890987", "WGBZRZBGWGBZRZBG")]
    // Non-digits map like 0; exactly eight characters is enough.
    [InlineData("1.5e+12x", "PRMRRPVRPRMRRPVR")]
    [InlineData("1234567", "")]
    [InlineData("", "")]
    public void The_iv_maps_the_last_eight_characters_twice(string timestamp, string expected)
    {
        Assert.Equal(expected, ScoreCipher.IvFromTimestampText(timestamp, Letters));
    }

    [Theory]
    // Constants computed once with openssl enc -aes-256-cbc on the same key, IV and text.
    [InlineData(Key, "4217", "c2N1Zq7j0v6ClX+irt6wnQ==")]
    // A short key is zero-filled to 32 bytes; the text is encrypted as UTF-8.
    [InlineData("short-key", "héllo", "w0QYfvGcHsrnHAy8gWgCfA==")]
    public void Encryption_matches_an_independent_implementation(string key, string text, string expected)
    {
        Assert.Equal(expected, ScoreCipher.Encrypt(text, key, "RRRRRPVIRRRRRPVI"));
    }

    [Fact]
    public void A_key_longer_than_32_bytes_is_cut()
    {
        string iv = "RRRRRPVIRRRRRPVI";
        // The extra text lies wholly after byte 32, so both calls must use the same key bytes.
        Assert.Equal(ScoreCipher.Encrypt("4217", Key, iv), ScoreCipher.Encrypt("4217", Key + "tail", iv));
    }

    [Fact]
    public void Matching_needs_the_same_score_time_stamp_and_key()
    {
        string cipher = ScoreCipher.Encrypt("4217", Key, ScoreCipher.IvFromTimestampText("1766000000123", Letters));

        Assert.True(ScoreCipher.Matches("4217", cipher, Key, "1766000000123", Letters));
        Assert.False(ScoreCipher.Matches("4218", cipher, Key, "1766000000123", Letters));
        Assert.False(ScoreCipher.Matches("4217", cipher, Key, "1766000000124", Letters));
        Assert.False(ScoreCipher.Matches("4217", cipher, "another key", "1766000000123", Letters));
        // Malformed input is answered with false, not an exception: this text is not valid base64,
        // and the next call passes null.
        Assert.False(ScoreCipher.Matches("4217", "garbage", Key, "1766000000123", Letters));
        Assert.False(ScoreCipher.Matches("4217", null, Key, "1766000000123", Letters));
        // Three characters are too few to build an IV from, and Matches still returns false where
        // Encrypt would throw.
        Assert.False(ScoreCipher.Matches("4217", cipher, Key, "123", Letters));
        // Only the case of the first three letters differs. The timestamp ends in 123, which uses
        // exactly those three, so the IV changes.
        Assert.False(ScoreCipher.Matches("4217", cipher, Key, "1766000000123", "pviJMWGBZR"));
    }

    [Fact]
    public void Encrypting_without_an_iv_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ScoreCipher.Encrypt("1", Key, ""));
        // Three letters cannot cover ten digits, so a short alphabet is refused outright.
        Assert.Throws<ArgumentException>(() => ScoreCipher.IvFromTimestampText("1766000000123", "ABC"));
    }

    [Fact]
    public void Error_codes_keep_their_wire_values()
    {
        Assert.Equal(711, (int)ERROR_STATUS.NOT_ENOUGH_X);
        Assert.Equal(713, (int)ERROR_STATUS.CRYPTO_FAILED);
        Assert.Equal(-1, (int)ERROR_STATUS.UNKNOWN_ERROR);
        // The gap between 711 and 713 is part of the contract: numbering the members consecutively
        // would shift the later code.
        Assert.False(Enum.IsDefined(typeof(ERROR_STATUS), 712));
        Assert.Equal(1, (int)KORRIN_STATUS.SUCCESS);
    }
}
