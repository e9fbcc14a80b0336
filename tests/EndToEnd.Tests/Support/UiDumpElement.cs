namespace EndToEnd.Tests.Support;

/// <summary>One element of a play script's <c>dump</c>: where it sits, whether a player sees it, and its text.</summary>
internal sealed record UiDumpElement(string Path, bool Visible, string Text);
