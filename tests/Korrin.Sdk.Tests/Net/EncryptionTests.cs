/*
 * Checks how scores are encrypted with a time stamp, and how the settings file that supplies the
 * key and letters is loaded and refused. The encryption tests load settings first, because the iv
 * is built from the file's letters. The loading tests instead restart the kit with another content
 * folder and call SDKSettings.Load themselves.
 */
using Korrin.API;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Net;

public sealed class EncryptionTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each digit picks a letter, 1 to 9 the first nine and 0 the tenth, and the eight letters are
    /// then doubled to sixteen. With QWERTYUIOP, 1766497000123 ends in 97000123, which gives
    /// OUPPPQWE twice.
    /// </summary>
    [Theory]
    [InlineData(1766400000123d, "PPPPPQWEPPPPPQWE")]
    [InlineData(1766497000123d, "OUPPPQWEOUPPPQWE")]
    [InlineData(12345678d, "QWERTYUIQWERTYUI")]
    [InlineData(1234567d, "")]
    public void The_iv_maps_the_last_eight_digits_through_the_letters_of_the_settings_file(double stamp, string iv)
    {
        // No request is made here; the address only has to pass the settings check, which accepts
        // plain http on the loopback host.
        _f.LoadSettings("http://127.0.0.1:9");
        Assert.Equal(iv, Encryption.GetIV(stamp));
    }

    [Fact]
    public void An_encrypted_score_checks_only_with_its_own_score_and_time_stamp()
    {
        _f.LoadSettings("http://127.0.0.1:9");
        string cipher = Encryption.Encrypt(1234, 1766497000123d);
        Assert.True(Encryption.checkEncryption(1234, cipher, 1766497000123d));
        Assert.False(Encryption.checkEncryption(1235, cipher, 1766497000123d));
        // A stamp one higher changes the last digit and so the iv, which is why the same score no
        // longer matches.
        Assert.False(Encryption.checkEncryption(1234, cipher, 1766497000124d));
        // A missing cipher is a plain mismatch and does not throw.
        Assert.False(Encryption.checkEncryption(1234, null, 1766497000123d));
        Assert.NotEqual(cipher, Encryption.Encrypt(1234, 1766497000124d));
        // Seven digits are too few for an iv, so encrypting is refused outright.
        Assert.Throws<ArgumentException>(() => Encryption.Encrypt(1, 1234567d));
    }

    [Fact]
    public void The_repository_settings_file_loads()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding Carena.slnx. GetDirectoryName
        // gives null above the root, which ends the loop.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Carena.slnx")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        _f.Restart(o => o with { ContentFolder = Path.Combine(dir!, "content") });
        var s = SDKSettings.Load();
        Assert.False(string.IsNullOrEmpty(s.AppSlug));
        Assert.Equal(s.ServerUrl!.TrimEnd('/'), SDKSettings.PROD_SERVER_URL);
        Assert.Equal(s.EncryptionKey, Encryption.encryptionKey);
    }

    /// <summary>
    /// In order: a key that is too short, http to a host other than loopback, a scheme that is not
    /// http or https, letters in lower case, JSON cut off, and JSON that is not an object. The
    /// second value is a word the message must contain, so the reader learns which field to mend.
    /// </summary>
    [Theory]
    [InlineData("{\"EncryptionKey\":\"short\",\"ServerUrl\":\"http://127.0.0.1:1\",\"IvLetters\":\"QWERTYUIOP\"}", "EncryptionKey")]
    [InlineData("{\"EncryptionKey\":\"0123456789abcdef0123456789ABCDEF\",\"ServerUrl\":\"http://example.com\",\"IvLetters\":\"QWERTYUIOP\"}", "https")]
    [InlineData("{\"EncryptionKey\":\"0123456789abcdef0123456789ABCDEF\",\"ServerUrl\":\"ftp://127.0.0.1\",\"IvLetters\":\"QWERTYUIOP\"}", "ServerUrl")]
    [InlineData("{\"EncryptionKey\":\"0123456789abcdef0123456789ABCDEF\",\"ServerUrl\":\"https://api.example.com\",\"IvLetters\":\"qwertyuiop\"}", "IvLetters")]
    [InlineData("{\"EncryptionKey\":", "not valid JSON")]
    [InlineData("[]", "object")]
    public void A_bad_settings_file_is_refused_with_a_clear_error(string text, string mentions)
    {
        string content = Path.Combine(_f.Folder, "bad");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "KorrinSDKSettings.json"), text);
        _f.Restart(o => o with { ContentFolder = content });
        var e = Assert.Throws<SettingsException>(() => SDKSettings.Load());
        Assert.Contains(mentions, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_settings_file_or_a_name_with_a_path_is_refused()
    {
        _f.Restart(o => o with { ContentFolder = Path.Combine(_f.Folder, "nowhere") });
        Assert.Throws<SettingsException>(() => SDKSettings.Load());
        Assert.Throws<SettingsException>(() => SDKSettings.Load("../secrets"));
    }
}
