/*
 * Checks how `create-account` takes a password from a file or from standard input. Each case has
 * its own server and its own temporary folder, created in InitializeAsync and removed in
 * DisposeAsync. The accepted cases prove the stored password by logging in with it, and the
 * refused ones count the rows in the accounts table.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Cli;

/// <summary>A password for <c>create-account</c> from a file or standard input, where the process list does not show it.</summary>
public sealed class PasswordInputTests : IAsyncLifetime
{
    private const string EMAIL = "bea@example.com";

    /// <summary>
    /// The random name keeps cases and parallel runs out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-password-test-" + Guid.NewGuid().ToString("N"));
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Recursive, because a test may have left password.txt inside.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The line ending is not part of the password, be it LF, CR LF or missing, while the spaces
    /// inside the line are.
    /// </summary>
    [Theory]
    [InlineData("correct horse 12\n")]
    [InlineData("correct horse 12\r\nsecond line is not the password")]
    [InlineData("correct horse 12")]
    public async Task The_first_line_of_a_password_file_is_the_password(string content)
    {
        string file = Path.Combine(_folder, "password.txt");
        File.WriteAllText(file, content);

        (int code, _, string error) = _server.Admin("create-account", "--email", EMAIL, "--password-file", file);

        Assert.True(code == 0, error);
        await _server.LogInAsync(EMAIL, "correct horse 12");
    }

    [Fact]
    public async Task A_password_file_of_dash_is_read_from_standard_input()
    {
        (int code, _, string error) = _server.AdminWithInput("correct horse 12\n", "create-account", "--email", EMAIL, "--password-file", "-");

        Assert.True(code == 0, error);
        await _server.LogInAsync(EMAIL, "correct horse 12");
    }

    /// <summary>
    /// The first value is the text on standard input, null for none. With `-`, no input ends in the
    /// same message as the five characters of "short".
    /// </summary>
    [Theory]
    [InlineData(null, "--password-file", "missing.txt", "cannot read --password-file")]
    [InlineData("short\n", "--password-file", "-", "at least 8 characters")]
    [InlineData(null, "--password-file", "-", "at least 8 characters")]
    [InlineData(null, "--password", "correct horse 12", "not both")]
    public void A_password_that_cannot_be_had_is_refused_and_no_account_is_made(string? stdin, string option, string value, string message)
    {
        // The `--password` row gives both options and names a file that is not written, yet
        // expects "not both": the clash has to be reported rather than the missing file. A dash
        // must stay bare, as joining it to the folder would make it a file name.
        string[] args = option == "--password"
            ? ["create-account", "--email", EMAIL, "--password", value, "--password-file", Path.Combine(_folder, "password.txt")]
            : ["create-account", "--email", EMAIL, option, value == "-" ? "-" : Path.Combine(_folder, value)];

        (int code, _, string error) = _server.AdminWithInput(stdin, args);

        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM accounts"));
    }
}
