using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace TdsTestServer;

/// <summary>The column types the catalogue's schema uses, as a result set declares them.</summary>
public enum SqlTypeKind
{
    /// <summary>nvarchar(n): a 2-byte length, then UTF-16 text.</summary>
    NVarChar,

    /// <summary>nvarchar(max): sent in chunks ("partially length-prefixed").</summary>
    NVarCharMax,

    /// <summary>A nullable bit: each value has a length byte (0 for NULL).</summary>
    BitN,

    /// <summary>A nullable int: each value has a length byte (0 for NULL).</summary>
    IntN,

    /// <summary>A NOT NULL bit: one byte. The client reads a NOT NULL column as of fixed length.</summary>
    Bit,

    /// <summary>A NOT NULL int: four bytes.</summary>
    Int,
}

/// <summary>A column's declared type: kind, length in characters for nvarchar(n), and whether it may be NULL.</summary>
public sealed record SqlType(SqlTypeKind Kind, int MaxChars = 0, bool Nullable = true)
{
    public static SqlType NVarChar(int inChars, bool inNullable = true) => new(SqlTypeKind.NVarChar, inChars, inNullable);
    public static SqlType NVarCharMax(bool inNullable = true) => new(SqlTypeKind.NVarCharMax, 0, inNullable);
    public static SqlType Bit(bool inNullable = true) => new(inNullable ? SqlTypeKind.BitN : SqlTypeKind.Bit, 0, inNullable);
    public static SqlType Int(bool inNullable = true) => new(inNullable ? SqlTypeKind.IntN : SqlTypeKind.Int, 0, inNullable);

    public override string ToString() => Kind switch
    {
        SqlTypeKind.NVarChar => "nvarchar(" + MaxChars + ")",
        SqlTypeKind.NVarCharMax => "nvarchar(max)",
        SqlTypeKind.BitN or SqlTypeKind.Bit => "bit",
        _ => "int",
    } + (Nullable ? "" : " NOT NULL");
}

/// <summary>One column of a result set.</summary>
public sealed record SqlColumn(string Name, SqlType Type);

/// <summary>Little-endian writing of token streams (the byte order of everything but packet headers).</summary>
public sealed class TdsWriter
{
    private readonly MemoryStream _bytes = new();

    public int Length => (int)_bytes.Length;

    public byte[] ToArray() => _bytes.ToArray();

    public TdsWriter Byte(int inValue)
    {
        _bytes.WriteByte((byte)inValue);
        return this;
    }

    public TdsWriter UShort(int inValue)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)inValue);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter Int(int inValue)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, inValue);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter ULong(ulong inValue)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, inValue);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter Bytes(ReadOnlySpan<byte> inBytes)
    {
        _bytes.Write(inBytes);
        return this;
    }

    /// <summary>Text with a one-byte length in characters.</summary>
    public TdsWriter BText(string inText) => Byte(inText.Length).Bytes(Encoding.Unicode.GetBytes(inText));

    /// <summary>Text with a two-byte length in characters.</summary>
    public TdsWriter UsText(string inText) => UShort(inText.Length).Bytes(Encoding.Unicode.GetBytes(inText));

    /// <summary>A token whose body follows a two-byte length.</summary>
    public TdsWriter Token(byte inToken, Action<TdsWriter> inBody)
    {
        var body = new TdsWriter();
        inBody(body);
        return Byte(inToken).UShort(body.Length).Bytes(body.ToArray());
    }
}

/// <summary>The pre-login exchange: the client's options read, the server's answer written.</summary>
public static class PreLogin
{
    public const byte VERSION = 0x00, ENCRYPTION = 0x01, INSTANCE = 0x02, THREAD_ID = 0x03, MARS = 0x04, TERMINATOR = 0xFF;
    public const byte ENCRYPT_OFF = 0x00, ENCRYPT_ON = 0x01, ENCRYPT_NOT_SUPPORTED = 0x02, ENCRYPT_REQUIRED = 0x03;

    /// <summary>The options as token to data; each option is a token, a big-endian offset and length.</summary>
    public static Dictionary<byte, byte[]> Options(byte[] inPayload)
    {
        var options = new Dictionary<byte, byte[]>();
        for (int at = 0; at < inPayload.Length && inPayload[at] != TERMINATOR; at += 5)
        {
            int offset = BinaryPrimitives.ReadUInt16BigEndian(inPayload.AsSpan(at + 1));
            int length = BinaryPrimitives.ReadUInt16BigEndian(inPayload.AsSpan(at + 3));
            options[inPayload[at]] = inPayload.AsSpan(offset, length).ToArray();
        }
        return options;
    }

    /// <summary>The server's answer: its version, the encryption it agrees to, no instance mismatch, no MARS.</summary>
    public static byte[] Response(byte inEncryption)
    {
        var options = new List<(byte Token, byte[] Data)>
        {
            (VERSION, [16, 0, 0x03, 0xE8, 0, 0]), // 16.0.1000, sub-build 0
            (ENCRYPTION, [inEncryption]),
            (INSTANCE, [0]),
            (THREAD_ID, []),
            (MARS, [0]),
        };
        int offset = options.Count * 5 + 1;
        var head = new List<byte>();
        var data = new List<byte>();
        foreach (var (token, bytes) in options)
        {
            head.Add(token);
            head.Add((byte)(offset >> 8));
            head.Add((byte)offset);
            head.Add((byte)(bytes.Length >> 8));
            head.Add((byte)bytes.Length);
            data.AddRange(bytes);
            offset += bytes.Length;
        }
        head.Add(TERMINATOR);
        return [.. head, .. data];
    }
}

/// <summary>What the server needs of the client's login message.</summary>
public sealed record Login7(string UserName, string Password, string Database, string AppName, int PacketSize, bool AsksForFeatures)
{
    private const byte FEATURE_EXTENSION = 0x10;

    public static Login7 Parse(byte[] inPayload)
    {
        string Text(int inAt) => Encoding.Unicode.GetString(inPayload, Offset(inAt), Count(inAt) * 2);
        int Offset(int inAt) => BinaryPrimitives.ReadUInt16LittleEndian(inPayload.AsSpan(inAt));
        int Count(int inAt) => BinaryPrimitives.ReadUInt16LittleEndian(inPayload.AsSpan(inAt + 2));

        // The password's bytes are stored with their halves swapped and then XOR-ed with 0xA5.
        byte[] password = inPayload.AsSpan(Offset(44), Count(44) * 2).ToArray();
        for (int i = 0; i < password.Length; i++)
        {
            int b = password[i] ^ 0xA5;
            password[i] = (byte)(((b & 0x0F) << 4) | (b >> 4));
        }
        return new Login7(
            UserName: Text(40),
            Password: Encoding.Unicode.GetString(password),
            Database: Text(68),
            AppName: Text(48),
            PacketSize: BinaryPrimitives.ReadInt32LittleEndian(inPayload.AsSpan(8)),
            AsksForFeatures: (inPayload[27] & FEATURE_EXTENSION) != 0);
    }
}

/// <summary>The tokens of the server's replies.</summary>
public static class Tokens
{
    public const byte COLMETADATA = 0x81, ERROR = 0xAA, INFO = 0xAB, LOGINACK = 0xAD, FEATUREEXTACK = 0xAE;
    public const byte ROW = 0xD1, NBCROW = 0xD2, ENVCHANGE = 0xE3, DONE = 0xFD;

    public const int DONE_FINAL = 0x00, DONE_MORE = 0x01, DONE_ERROR = 0x02, DONE_COUNT = 0x10, DONE_ATTENTION = 0x20;
    public const int COMMAND_SELECT = 0xC1;

    public const byte ENV_DATABASE = 1, ENV_LANGUAGE = 2, ENV_PACKET_SIZE = 4, ENV_COLLATION = 7;

    /// <summary>Latin1 general, case-insensitive, accent-sensitive (LCID 1033, sort 52).</summary>
    public static readonly byte[] COLLATION = [0x09, 0x04, 0xD0, 0x00, 0x34];

    private const byte TYPE_BIT = 0x32, TYPE_INT = 0x38, TYPE_BITN = 0x68, TYPE_INTN = 0x26, TYPE_NVARCHAR = 0xE7;
    private const ulong PLP_NULL = ulong.MaxValue;
    private const int CHUNK = 4000;

    public static void EnvChange(TdsWriter inTo, byte inType, string inNew, string inOld) =>
        inTo.Token(ENVCHANGE, t => t.Byte(inType).BText(inNew).BText(inOld));

    public static void EnvChangeCollation(TdsWriter inTo) =>
        inTo.Token(ENVCHANGE, t => t.Byte(ENV_COLLATION).Byte(COLLATION.Length).Bytes(COLLATION).Byte(0));

    /// <summary>The login's acknowledgement: T-SQL, protocol 7.4, the server's name and version.</summary>
    public static void LoginAck(TdsWriter inTo, string inServerName) =>
        inTo.Token(LOGINACK, t => t.Byte(1).Bytes([0x74, 0x00, 0x00, 0x04]).BText(inServerName).Bytes([16, 0, 0x03, 0xE8]));

    /// <summary>An empty acknowledgement of the client's feature extensions: none is taken up.</summary>
    public static void FeatureExtAck(TdsWriter inTo) => inTo.Byte(FEATUREEXTACK).Byte(0xFF);

    public static void Error(TdsWriter inTo, int inNumber, int inState, int inClass, string inMessage, string inServerName) =>
        Message(inTo, ERROR, inNumber, inState, inClass, inMessage, inServerName);

    /// <summary>An informational message (severity 10 or less), which the client passes on without failing.</summary>
    public static void Info(TdsWriter inTo, int inNumber, string inMessage, string inServerName) =>
        Message(inTo, INFO, inNumber, 1, 0, inMessage, inServerName);

    private static void Message(TdsWriter inTo, byte inToken, int inNumber, int inState, int inClass, string inMessage, string inServerName) =>
        inTo.Token(inToken, t => t.Int(inNumber).Byte(inState).Byte(inClass).UsText(inMessage).BText(inServerName).BText("").Int(1));

    public static void Done(TdsWriter inTo, int inStatus, int inCommand, long inRows) =>
        inTo.Byte(DONE).UShort(inStatus).UShort(inCommand).ULong((ulong)inRows);

    public static void ColumnMetadata(TdsWriter inTo, IReadOnlyList<SqlColumn> inColumns)
    {
        inTo.Byte(COLMETADATA).UShort(inColumns.Count);
        foreach (SqlColumn column in inColumns)
        {
            inTo.Int(0); // user type
            inTo.UShort(column.Type.Nullable ? 0x0001 : 0x0000);
            switch (column.Type.Kind)
            {
                case SqlTypeKind.NVarChar:
                    inTo.Byte(TYPE_NVARCHAR).UShort(column.Type.MaxChars * 2).Bytes(COLLATION);
                    break;
                case SqlTypeKind.NVarCharMax:
                    inTo.Byte(TYPE_NVARCHAR).UShort(0xFFFF).Bytes(COLLATION);
                    break;
                case SqlTypeKind.BitN:
                    inTo.Byte(TYPE_BITN).Byte(1);
                    break;
                case SqlTypeKind.IntN:
                    inTo.Byte(TYPE_INTN).Byte(4);
                    break;
                case SqlTypeKind.Bit:
                    inTo.Byte(TYPE_BIT);
                    break;
                case SqlTypeKind.Int:
                    inTo.Byte(TYPE_INT);
                    break;
            }
            inTo.BText(column.Name);
        }
    }

    /// <summary>
    /// One row. Values are null (NULL), strings, booleans or 32-bit integers, already checked against their
    /// columns. A row with a NULL goes as a null-bitmap row, which leaves the NULLs out, as a server does when
    /// that is shorter; other rows go as plain rows.
    /// </summary>
    public static void Row(TdsWriter inTo, IReadOnlyList<SqlColumn> inColumns, IReadOnlyList<object?> inValues)
    {
        bool anyNull = inValues.Any(v => v == null);
        if (anyNull)
        {
            var bitmap = new byte[(inColumns.Count + 7) / 8];
            for (int i = 0; i < inValues.Count; i++)
            {
                if (inValues[i] == null)
                    bitmap[i / 8] |= (byte)(1 << (i % 8));
            }
            inTo.Byte(NBCROW).Bytes(bitmap);
        }
        else
        {
            inTo.Byte(ROW);
        }
        for (int i = 0; i < inColumns.Count; i++)
        {
            if (anyNull && inValues[i] == null)
                continue;
            Value(inTo, inColumns[i].Type.Kind, inValues[i]);
        }
    }

    private static void Value(TdsWriter inTo, SqlTypeKind inKind, object? inValue)
    {
        switch (inKind)
        {
            case SqlTypeKind.NVarChar:
                if (inValue == null)
                {
                    inTo.UShort(0xFFFF);
                    break;
                }
                byte[] text = Encoding.Unicode.GetBytes((string)inValue);
                inTo.UShort(text.Length).Bytes(text);
                break;
            case SqlTypeKind.NVarCharMax:
                if (inValue == null)
                {
                    inTo.ULong(PLP_NULL);
                    break;
                }
                byte[] all = Encoding.Unicode.GetBytes((string)inValue);
                inTo.ULong((ulong)all.Length);
                // Chunks of a few kilobytes, as a server sends long texts; then the zero-length end chunk.
                for (int at = 0; at < all.Length; at += CHUNK)
                {
                    int size = Math.Min(CHUNK, all.Length - at);
                    inTo.Int(size).Bytes(all.AsSpan(at, size));
                }
                inTo.Int(0);
                break;
            case SqlTypeKind.BitN:
                if (inValue == null)
                    inTo.Byte(0);
                else
                    inTo.Byte(1).Byte((bool)inValue ? 1 : 0);
                break;
            case SqlTypeKind.IntN:
                if (inValue == null)
                    inTo.Byte(0);
                else
                    inTo.Byte(4).Int((int)inValue);
                break;
            case SqlTypeKind.Bit:
                inTo.Byte((bool)inValue! ? 1 : 0);
                break;
            case SqlTypeKind.Int:
                inTo.Int((int)inValue!);
                break;
        }
    }

    /// <summary>The text of a SQL batch: UTF-16 after the block of headers, whose first four bytes give its length.</summary>
    public static string BatchText(byte[] inPayload)
    {
        int headers = BinaryPrimitives.ReadInt32LittleEndian(inPayload);
        return Encoding.Unicode.GetString(inPayload, headers, inPayload.Length - headers);
    }

    /// <summary>A SQLite value in the form its column's type carries, or why it does not fit.</summary>
    public static object? Convert(object inValue, SqlType inType, out string? outProblem)
    {
        outProblem = null;
        if (inValue is DBNull)
        {
            if (!inType.Nullable)
                outProblem = "NULL in a NOT NULL column";
            return null;
        }
        switch (inType.Kind)
        {
            case SqlTypeKind.NVarChar:
            case SqlTypeKind.NVarCharMax:
                string text = System.Convert.ToString(inValue, CultureInfo.InvariantCulture) ?? "";
                if (inType.Kind == SqlTypeKind.NVarChar && text.Length > inType.MaxChars)
                    outProblem = "a text of " + text.Length + " characters";
                return text;
            case SqlTypeKind.BitN:
            case SqlTypeKind.Bit:
                if (inValue is long bit && bit is 0 or 1)
                    return bit == 1;
                break;
            default:
                if (inValue is long number && number >= int.MinValue && number <= int.MaxValue)
                    return (int)number;
                break;
        }
        outProblem = "the value " + inValue + " (" + inValue.GetType().Name + ")";
        return null;
    }
}
