namespace EndToEnd.Tests.Support;

/// <summary>One request the game made through the proxy, and what became of it.</summary>
/// <param name="EventName">The operation named inside the envelope; "" for the clock's GET.</param>
/// <param name="Payload">The operation's own JSON as the game wrote it.</param>
/// <param name="Body">The HTTP body byte for byte, to recognise a resend.</param>
/// <param name="ArrivedAt">The game's simulated time in the frame the request left.</param>
/// <param name="Status">The server's status; 0 when it gave none or the proxy withheld it.</param>
internal sealed record Exchange(string EventName, string Payload, byte[] Body, double ArrivedAt, int Status, bool AnswerWithheld);
