namespace App;

/// <summary>
/// A password or similar value. Its text form is a placeholder, so putting it in a log line or an
/// interpolated string never shows it; <see cref="Reveal"/> gives the value to the client that needs it.
/// </summary>
public readonly struct Secret : IEquatable<Secret>
{
    private readonly string? _value;

    public Secret(string? inValue)
    {
        _value = string.IsNullOrEmpty(inValue) ? null : inValue;
        SecretMask.Remember(_value);
    }

    public static Secret Empty => default;

    public bool IsEmpty => _value == null;

    /// <summary>The value itself, for the client that logs in with it. Never log it.</summary>
    public string Reveal() => _value ?? "";

    public override string ToString() => IsEmpty ? "(none)" : "(hidden)";

    public bool Equals(Secret other) => string.Equals(_value, other._value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Secret other && Equals(other);

    public override int GetHashCode() => _value == null ? 0 : StringComparer.Ordinal.GetHashCode(_value);
}
