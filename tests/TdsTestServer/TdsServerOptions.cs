using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace TdsTestServer;

/// <summary>The ways the server can misbehave, one at a time, as a test asks.</summary>
public enum TdsFault
{
    None,

    /// <summary>Every login is refused as a wrong password is, also a right one.</summary>
    RefuseLogin,

    /// <summary>The connection is accepted and the client's pre-login message read, but never answered.</summary>
    SilentPreLogin,

    /// <summary>The login is answered; batches are read and never answered (a cancel is acknowledged).</summary>
    SilentBatch,

    /// <summary>A batch's reply stops after <see cref="TdsServerOptions.RowsBeforeClose"/> rows and the connection closes.</summary>
    CloseMidRows,

    /// <summary>A batch's reply stops after <see cref="TdsServerOptions.RowsBeforeClose"/> rows; the connection stays open and silent.</summary>
    StallMidRows,

    /// <summary>
    /// A batch's reply is sent one byte at a time, <see cref="TdsServerOptions.DripInterval"/> apart: every
    /// wait of the client's is short, but the whole reply takes as long as the server likes.
    /// </summary>
    DripRows,

    /// <summary>A batch's reply has a byte that is no token after <see cref="TdsServerOptions.RowsBeforeClose"/> rows.</summary>
    GarbledRows,
}

/// <summary>What one test server serves and how.</summary>
public sealed class TdsServerOptions
{
    /// <summary>The SQLite file the batches run against.</summary>
    public required string SqliteFile { get; init; }

    public string User { get; init; } = "kitreader";
    public string Password { get; init; } = "Kit-Reader-2026!";
    public string Database { get; init; } = "KitCatalogue";

    /// <summary>The certificate of the TLS handshake; without one the server says it cannot encrypt.</summary>
    public X509Certificate2? Certificate { get; init; }

    public TdsFault Fault { get; init; }

    /// <summary>How many rows a reply with a fault in its rows sends before the fault.</summary>
    public int RowsBeforeClose { get; init; } = 2;

    /// <summary>The time between two bytes of a dripped reply.</summary>
    public TimeSpan DripInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The declared type of each column a result may have, by name; a test may change a column's type.</summary>
    public Dictionary<string, SqlType> Schema { get; init; } = CatalogueSchema.Columns();
}

/// <summary>The catalogue's tables as a SQL Server deployment declares them (the README's schema).</summary>
public static class CatalogueSchema
{
    public const string SQL_SERVER_DDL =
        "CREATE TABLE Kit (ID nvarchar(64) NOT NULL PRIMARY KEY, Name_en nvarchar(200), Name_zh nvarchar(200), " +
        "Image_url nvarchar(400), Video_url nvarchar(400));\n" +
        "CREATE TABLE Document (ID nvarchar(64) NOT NULL PRIMARY KEY, ParentKitID nvarchar(64), " +
        "Category_en nvarchar(100), Category_zh nvarchar(100), Name_en nvarchar(200), " +
        "Name_zh nvarchar(200), Description_en nvarchar(max), Description_zh nvarchar(max), " +
        "IgnoreCoverPageCount bit NOT NULL, NumberOfPages int NOT NULL, LinkedURL nvarchar(400));";

    /// <summary>The same tables for SQLite, which has no "max" length.</summary>
    public static string SqliteDdl => SQL_SERVER_DDL.Replace("nvarchar(max)", "nvarchar", StringComparison.Ordinal);

    /// <summary>Every column of both tables by name (the tables agree where they share a name).</summary>
    public static Dictionary<string, SqlType> Columns()
    {
        var columns = new Dictionary<string, SqlType>(StringComparer.OrdinalIgnoreCase);
        foreach (Match m in Regex.Matches(SQL_SERVER_DDL, @"(\w+) (nvarchar\((\d+|max)\)|bit|int)( NOT NULL)?"))
        {
            bool nullable = !m.Groups[4].Success;
            columns[m.Groups[1].Value] = m.Groups[2].Value switch
            {
                "bit" => SqlType.Bit(nullable),
                "int" => SqlType.Int4(nullable),
                _ when m.Groups[3].Value == "max" => SqlType.NVarCharMax(nullable),
                _ => SqlType.NVarChar(int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), nullable),
            };
        }
        return columns;
    }
}

/// <summary>A self-signed server certificate made for a test.</summary>
public static class TestCertificate
{
    /// <summary>A certificate for <paramref name="hostName"/> and 127.0.0.1, for server authentication, with its private key.</summary>
    public static X509Certificate2 Create(string hostName = "localhost")
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + hostName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Through PKCS#12 so the TLS stream can use the private key on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Writes the certificate's public part (DER) to a file, as a deployment hands it to its clients.</summary>
    public static string WritePublicPart(X509Certificate2 certificate, string file)
    {
        File.WriteAllBytes(file, certificate.Export(X509ContentType.Cert));
        return file;
    }
}
