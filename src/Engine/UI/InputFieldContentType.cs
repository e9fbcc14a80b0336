namespace Engine.UI;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum InputFieldContentType
{
    /// <summary>Any printable character, shown as typed.</summary>
    Standard,

    /// <summary>Any printable character, shown as one '*' each.</summary>
    Password,

    /// <summary>The characters of an e-mail address: letters, digits and <c>@ . _ - + ! # $ % &amp; ' * / = ? ^ ` { | } ~</c>; no spaces.</summary>
    Email,
}
