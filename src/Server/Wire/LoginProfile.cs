/*
 * Turns a login record into typed values and back. Parse reads UTF-8 JSON through WireJson, which
 * ignores unknown keys and throws WireFormatException for a value of the wrong kind; ToJson writes
 * the values out again.
 */
using System;
using System.Text.Json;

namespace Server.Wire;

/// <summary>The game's login record (its <c>ProfileData</c>), sent whole by both login kinds.</summary>
public sealed class LoginProfile
{
    public const int KIND_FACEBOOK = 0;
    public const int KIND_GOOGLE = 1;
    public const int KIND_TWITTER = 2;
    public const int KIND_EMAIL = 3;
    public const int KIND_APPLE = 6;
    public const int STATUS_SUCCESS = 1;

    /// <summary>
    /// A missing key reads as 0, which differs from STATUS_SUCCESS.
    /// </summary>
    public int Status { get; init; }

    public int ProfileType { get; init; }

    public string ID { get; init; } = "";

    public string Username { get; init; } = "";

    public string Email { get; init; } = "";

    public string Password { get; init; } = "";

    /// <summary>
    /// False for KIND_EMAIL and for numbers with no constant, such as 4.
    /// </summary>
    public static bool IsSocialKind(int kind) => kind is KIND_FACEBOOK or KIND_GOOGLE or KIND_TWITTER or KIND_APPLE;

    public static LoginProfile Parse(byte[] utf8)
    {
        // Without this, null would convert to empty memory and be reported as bad JSON.
        ArgumentNullException.ThrowIfNull(utf8);
        using JsonDocument document = WireJson.ParseObject(utf8, "the login record");
        // The root is valid only until the document is disposed, so the values are taken out here.
        // A null text reads as "", but a null number throws.
        JsonElement root = document.RootElement;
        return new LoginProfile
        {
            Status = WireJson.ReadInt(root, "Status"),
            ProfileType = WireJson.ReadInt(root, "ProfileType"),
            ID = WireJson.ReadString(root, "ID"),
            Username = WireJson.ReadString(root, "Username"),
            Email = WireJson.ReadString(root, "Email"),
            Password = WireJson.ReadString(root, "Password"),
        };
    }

    /// <summary>The record in the game's key order, for the command line's own client.</summary>
    public string ToJson()
        => WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("Status", Status);
            w.WriteNumber("ProfileType", ProfileType);
            w.WriteString("ID", ID);
            w.WriteString("Username", Username);
            w.WriteString("Email", Email);
            // Message and Ip are constant here, and Parse does not read them back.
            w.WriteString("Message", "");
            w.WriteString("Password", Password);
            w.WriteString("Ip", "");
            w.WriteEndObject();
        });
}
