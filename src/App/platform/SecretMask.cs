using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace App;

/// <summary>
/// Hides passwords in text meant for the log or the screen: a password written inside an address
/// (scheme://user:password@host), a "Password=" pair of a connection text, and every value the app
/// holds as a <see cref="Secret"/>.
/// </summary>
public static class SecretMask
{
    public const string MASK = "***";

    // Values shorter than this are not hunted for in free text: they would garble ordinary words.
    const int MIN_REMEMBERED_LENGTH = 4;

    static readonly ConcurrentDictionary<string, byte> s_secrets = new(StringComparer.Ordinal);

    /// <summary>Keeps <paramref name="inValue"/> to be masked wherever it appears in a log line.</summary>
    public static void Remember(string? inValue)
    {
        if (inValue != null && inValue.Length >= MIN_REMEMBERED_LENGTH)
            s_secrets.TryAdd(inValue, 0);
    }

    /// <summary>The address with the password of any login written inside it masked; the user name stays.</summary>
    public static string Address(string? inAddress)
    {
        if (string.IsNullOrEmpty(inAddress))
            return inAddress ?? "";
        string text = LoginInAddress().Replace(inAddress, m => m.Groups[1].Value + m.Groups[2].Value + ":" + MASK + "@");
        return PasswordPair().Replace(text, m => m.Groups[1].Value + MASK);
    }

    /// <summary>The text with every password masked: those inside addresses and every remembered secret.</summary>
    public static string Apply(string inText)
    {
        if (string.IsNullOrEmpty(inText))
            return inText;
        string text = Address(inText);
        foreach (string secret in s_secrets.Keys)
        {
            if (text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, MASK, StringComparison.Ordinal);
        }
        return text;
    }

    // Both patterns run on the engine without backtracking, whose time is linear in the text's length: with
    // backtracking, a long run of letters is tried as a scheme from every one of its letters (quadratic).
    static readonly Regex s_loginInAddress = new(@"([A-Za-z][A-Za-z0-9+.\-]*://)([^/@:\s]*):([^/@\s]+)@",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    static readonly Regex s_passwordPair = new(@"(\b(?:password|pwd)\s*=\s*)([^;\s]+)",
        RegexOptions.NonBacktracking | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // scheme://user:password@ — the password may hold anything but "@", "/" and white space.
    static Regex LoginInAddress() => s_loginInAddress;

    // Password=...; or Pwd=... in a connection text, up to the next ";" or the end of the word.
    static Regex PasswordPair() => s_passwordPair;
}
