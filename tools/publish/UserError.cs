namespace Tebrin.Publish;

/// <summary>A fault in what the user gave: reported as one line and exit code 2.</summary>
internal sealed class UserError(string message) : Exception(message);
