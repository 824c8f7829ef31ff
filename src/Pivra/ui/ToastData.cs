namespace Pivra.UI;

/// <summary>One queued toast: its text and how long it stays, in seconds of game time.</summary>
public sealed record ToastData(string text, float duration);
