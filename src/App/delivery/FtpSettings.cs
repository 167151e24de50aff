namespace App;

/// <summary>
/// Where document packages are fetched from: the FTP server's base address (ftp://address/ or
/// ftp://address:port/), the login, and whether the control and data connections are secured with
/// explicit FTPS (AUTH TLS). These are deployment settings; the app ships none.
/// </summary>
public sealed record FtpSettings(string Address, string UserName, string Password, bool UseExplicitTls = false)
{
    /// <summary>No server configured: every download fails at the connection and is logged.</summary>
    public static FtpSettings None { get; } = new("", "", "");

    public bool IsConfigured => Address.Length > 0;

    // The password never appears in a log line or a debugger view through this record.
    public override string ToString() =>
        $"FtpSettings {{ Address = {Address}, UserName = {UserName}, Password = (hidden), UseExplicitTls = {UseExplicitTls} }}";
}
