namespace Kickabout;

/// <summary>Player and room names as the game shows, stores and sends them.</summary>
public static class NetNames
{
    public const string Default = "PLAYER";
    public const int MaxLength = 10;

    /// <summary>
    /// Upper-case letters, digits and inner spaces, at most ten characters; anything else (signs, other
    /// scripts, control characters from a stranger's datagram) is dropped, and nothing left means
    /// "PLAYER". A name that is already clean comes back as the same string, so names the game sends
    /// itself cost nothing.
    /// </summary>
    public static string CleanName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return Default;
        Span<char> kept = stackalloc char[MaxLength];
        int n = 0;
        foreach (char raw in s)
        {
            char c = char.ToUpperInvariant(raw);
            bool keep = (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || (c == ' ' && n > 0);
            if (!keep) continue;
            kept[n++] = c;
            if (n == MaxLength) break;
        }
        while (n > 0 && kept[n - 1] == ' ') n--;
        if (n == 0) return Default;
        var clean = kept[..n];
        return clean.SequenceEqual(s.AsSpan()) ? s : new string(clean);
    }
}
