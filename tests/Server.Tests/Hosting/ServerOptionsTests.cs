/*
 * Checks two startup decisions: which listen addresses are accepted for plain HTTP, and where the
 * envelope key is taken from. The key test writes its own key file and development file into a
 * temporary folder, then removes one source after another to show which comes next. Both checks
 * report failure through a false result and an error text, not an exception.
 */
using System;
using System.IO;
using Server.Hosting;
using Xunit;

namespace Server.Tests.Hosting;

public sealed class ServerOptionsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.8.9.10:0", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://[::]:5080", false)]
    [InlineData("http://10.0.0.5:5080", false)]
    [InlineData("http://example.com:5080", false)]
    [InlineData("https://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080/api", false)]
    [InlineData("127.0.0.1:5080", false)]
    public void Plain_http_is_served_on_loopback_only(string url, bool allowed)
    {
        Assert.Equal(allowed, ServerOptions.TryCheckUrl(url, out string error));
        // The error text is empty exactly when the address is allowed, so each refusal carries a
        // message.
        Assert.Equal(allowed, error.Length == 0);
    }

    [Fact]
    public void The_key_comes_from_the_key_file_then_the_environment_then_the_development_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-key-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string keyFile = Path.Combine(folder, "key.txt");
            string development = Path.Combine(folder, "appsettings.Development.json");
            // The file ends in a line break that the expected key lacks: the 32 characters before
            // it are the key, and the break must be trimmed before the length is checked.
            File.WriteAllText(keyFile, "FileKeyFileKeyFileKeyFileKey1234\n");
            File.WriteAllText(development, """{"EnvelopeKey":"KestrelRunDevEnvelopeKey-2026-01"}""");

            // All three sources are present here, so this shows that the key file wins.
            Assert.True(EnvelopeKeySource.TryResolve(keyFile, "EnvKeyEnvKeyEnvKeyEnvKeyEnvKey12", development, out string key, out string source, out _));
            Assert.Equal(("FileKeyFileKeyFileKeyFileKey1234", true), (key, source.Contains("key file", StringComparison.Ordinal)));

            Assert.True(EnvelopeKeySource.TryResolve(null, "EnvKeyEnvKeyEnvKeyEnvKeyEnvKey12", development, out key, out _, out _));
            Assert.Equal("EnvKeyEnvKeyEnvKeyEnvKeyEnvKey12", key);

            Assert.True(EnvelopeKeySource.TryResolve(null, "", development, out key, out source, out _));
            Assert.Equal(("KestrelRunDevEnvelopeKey-2026-01", true), (key, source.Contains("DEVELOPMENT", StringComparison.Ordinal)));

            // A key of the wrong length stops the search: the development file is still there and
            // valid, but it is not used instead. "too-short" has 9 characters, hence the 9 bytes
            // in the message.
            Assert.False(EnvelopeKeySource.TryResolve(null, "too-short", development, out key, out _, out string error));
            Assert.Equal("", key);
            Assert.Contains("9 bytes; it must be 32", error, StringComparison.Ordinal);

            // With no source left, the missing development file gives an ordinary refusal, and the
            // message names the option that would supply a key.
            Assert.False(EnvelopeKeySource.TryResolve(null, null, Path.Combine(folder, "missing.json"), out _, out _, out error));
            Assert.Contains("--key-file", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_shipped_development_file_holds_the_development_key()
    {
        // The error is passed as the assertion message, so a failure prints why the key could not
        // be resolved.
        Assert.True(EnvelopeKeySource.TryResolve(null, null, EnvelopeKeySource.DefaultDevelopmentFile, out string key, out _, out string error), error);
        Assert.Equal("KestrelRunDevEnvelopeKey-2026-01", key);
    }
}
