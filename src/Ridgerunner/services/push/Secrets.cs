using System.Globalization;

namespace Ridgerunner.Services;

/// <summary>Hides tokens and server answers in log lines: only their length is told.</summary>
public static class Secrets
{
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(none)" : "(hidden, " + secret.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
}
