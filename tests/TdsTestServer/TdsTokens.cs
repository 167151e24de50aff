using System.Buffers;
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
    Int4,
}

/// <summary>A column's declared type: kind, length in characters for nvarchar(n), and whether it may be NULL.</summary>
public sealed record SqlType(SqlTypeKind Kind, int MaxChars = 0, bool Nullable = true)
{
    public static SqlType NVarChar(int chars, bool nullable = true) => new(SqlTypeKind.NVarChar, chars, nullable);
    public static SqlType NVarCharMax(bool nullable = true) => new(SqlTypeKind.NVarCharMax, 0, nullable);
    public static SqlType Bit(bool nullable = true) => new(nullable ? SqlTypeKind.BitN : SqlTypeKind.Bit, 0, nullable);
    public static SqlType Int4(bool nullable = true) => new(nullable ? SqlTypeKind.IntN : SqlTypeKind.Int4, 0, nullable);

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
    readonly ArrayBufferWriter<byte> _bytes = new();

    public int Length => _bytes.WrittenCount;

    public byte[] ToArray() => _bytes.WrittenSpan.ToArray();

    public TdsWriter Byte(int value)
    {
        _bytes.Write([(byte)value]);
        return this;
    }

    public TdsWriter Le16(int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter Le32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter Le64(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        _bytes.Write(b);
        return this;
    }

    public TdsWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        _bytes.Write(bytes);
        return this;
    }

    /// <summary>Text with a one-byte length in characters.</summary>
    public TdsWriter BText(string text) => Byte(text.Length).Bytes(Encoding.Unicode.GetBytes(text));

    /// <summary>Text with a two-byte length in characters.</summary>
    public TdsWriter UsText(string text) => Le16(text.Length).Bytes(Encoding.Unicode.GetBytes(text));

    /// <summary>A token whose body follows a two-byte length.</summary>
    public TdsWriter Token(byte token, Action<TdsWriter> writeBody)
    {
        var body = new TdsWriter();
        writeBody(body);
        return Byte(token).Le16(body.Length).Bytes(body.ToArray());
    }
}

/// <summary>The pre-login exchange: the client's options read, the server's answer written.</summary>
public static class PreLogin
{
    public const byte VERSION = 0x00, ENCRYPTION = 0x01, INSTANCE = 0x02, THREAD_ID = 0x03, MARS = 0x04, TERMINATOR = 0xFF;
    public const byte ENCRYPT_OFF = 0x00, ENCRYPT_ON = 0x01, ENCRYPT_NOT_SUPPORTED = 0x02, ENCRYPT_REQUIRED = 0x03;

    /// <summary>The options as token to data; each option is a token, a big-endian offset and length.</summary>
    public static Dictionary<byte, byte[]> Options(byte[] payload)
    {
        var options = new Dictionary<byte, byte[]>();
        for (int at = 0; at < payload.Length && payload[at] != TERMINATOR; at += 5)
        {
            int offset = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(at + 1));
            int length = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(at + 3));
            options[payload[at]] = payload.AsSpan(offset, length).ToArray();
        }
        return options;
    }

    /// <summary>The server's answer: its version, the encryption it agrees to, no instance mismatch, no MARS.</summary>
    public static byte[] Response(byte encryption)
    {
        var options = new List<(byte Token, byte[] Data)>
        {
            (VERSION, [16, 0, 0x03, 0xE8, 0, 0]), // 16.0.1000, sub-build 0
            (ENCRYPTION, [encryption]),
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
    const byte FEATURE_EXTENSION = 0x10;

    public static Login7 Parse(byte[] payload)
    {
        string Text(int at) => Encoding.Unicode.GetString(payload, Offset(at), Count(at) * 2);
        int Offset(int at) => BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(at));
        int Count(int at) => BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(at + 2));

        // The password's bytes are stored with their halves swapped and then XOR-ed with 0xA5.
        byte[] password = payload.AsSpan(Offset(44), Count(44) * 2).ToArray();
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
            PacketSize: BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8)),
            AsksForFeatures: (payload[27] & FEATURE_EXTENSION) != 0);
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

    const byte TYPE_BIT = 0x32, TYPE_INT = 0x38, TYPE_BITN = 0x68, TYPE_INTN = 0x26, TYPE_NVARCHAR = 0xE7;
    const ulong PLP_NULL = ulong.MaxValue;
    const int CHUNK = 4000;

    public static void WriteEnvChange(TdsWriter to, byte type, string newValue, string old) =>
        to.Token(ENVCHANGE, t => t.Byte(type).BText(newValue).BText(old));

    public static void EnvChangeCollation(TdsWriter to) =>
        to.Token(ENVCHANGE, t => t.Byte(ENV_COLLATION).Byte(COLLATION.Length).Bytes(COLLATION).Byte(0));

    /// <summary>The login's acknowledgement: T-SQL, protocol 7.4, the server's name and version.</summary>
    public static void WriteLoginAck(TdsWriter to, string serverName) =>
        to.Token(LOGINACK, t => t.Byte(1).Bytes([0x74, 0x00, 0x00, 0x04]).BText(serverName).Bytes([16, 0, 0x03, 0xE8]));

    /// <summary>An empty acknowledgement of the client's feature extensions: none is taken up.</summary>
    public static void WriteFeatureExtAck(TdsWriter to) => to.Byte(FEATUREEXTACK).Byte(0xFF);

    public static void WriteError(TdsWriter to, int number, int state, int classValue, string message, string serverName) =>
        Message(to, ERROR, number, state, classValue, message, serverName);

    /// <summary>An informational message (severity 10 or less), which the client passes on without failing.</summary>
    public static void WriteInfo(TdsWriter to, int number, string message, string serverName) =>
        Message(to, INFO, number, 1, 0, message, serverName);

    static void Message(TdsWriter to, byte token, int number, int state, int classValue, string message, string serverName) =>
        to.Token(token, t => t.Le32(number).Byte(state).Byte(classValue).UsText(message).BText(serverName).BText("").Le32(1));

    public static void WriteDone(TdsWriter to, int status, int command, long rows) =>
        to.Byte(DONE).Le16(status).Le16(command).Le64((ulong)rows);

    public static void ColumnMetadata(TdsWriter to, IReadOnlyList<SqlColumn> columns)
    {
        to.Byte(COLMETADATA).Le16(columns.Count);
        foreach (SqlColumn column in columns)
        {
            to.Le32(0); // user type
            to.Le16(column.Type.Nullable ? 0x0001 : 0x0000);
            switch (column.Type.Kind)
            {
                case SqlTypeKind.NVarChar:
                    to.Byte(TYPE_NVARCHAR).Le16(column.Type.MaxChars * 2).Bytes(COLLATION);
                    break;
                case SqlTypeKind.NVarCharMax:
                    to.Byte(TYPE_NVARCHAR).Le16(0xFFFF).Bytes(COLLATION);
                    break;
                case SqlTypeKind.BitN:
                    to.Byte(TYPE_BITN).Byte(1);
                    break;
                case SqlTypeKind.IntN:
                    to.Byte(TYPE_INTN).Byte(4);
                    break;
                case SqlTypeKind.Bit:
                    to.Byte(TYPE_BIT);
                    break;
                case SqlTypeKind.Int4:
                    to.Byte(TYPE_INT);
                    break;
            }
            to.BText(column.Name);
        }
    }

    /// <summary>
    /// One row. Values are null (NULL), strings, booleans or 32-bit integers, already checked against their
    /// columns. A row with a NULL goes as a null-bitmap row, which leaves the NULLs out, as a server does when
    /// that is shorter; other rows go as plain rows.
    /// </summary>
    public static void WriteRow(TdsWriter to, IReadOnlyList<SqlColumn> columns, IReadOnlyList<object?> values)
    {
        bool anyNull = values.Any(v => v == null);
        if (anyNull)
        {
            var bitmap = new byte[(columns.Count + 7) / 8];
            for (int i = 0; i < values.Count; i++)
            {
                if (values[i] == null)
                    bitmap[i / 8] |= (byte)(1 << (i % 8));
            }
            to.Byte(NBCROW).Bytes(bitmap);
        }
        else
        {
            to.Byte(ROW);
        }
        for (int i = 0; i < columns.Count; i++)
        {
            if (anyNull && values[i] == null)
                continue;
            Value(to, columns[i].Type.Kind, values[i]);
        }
    }

    static void Value(TdsWriter to, SqlTypeKind kind, object? value)
    {
        switch (kind)
        {
            case SqlTypeKind.NVarChar:
                if (value == null)
                {
                    to.Le16(0xFFFF);
                    break;
                }
                byte[] text = Encoding.Unicode.GetBytes((string)value);
                to.Le16(text.Length).Bytes(text);
                break;
            case SqlTypeKind.NVarCharMax:
                if (value == null)
                {
                    to.Le64(PLP_NULL);
                    break;
                }
                byte[] all = Encoding.Unicode.GetBytes((string)value);
                to.Le64((ulong)all.Length);
                // Chunks of a few kilobytes, as a server sends long texts; then the zero-length end chunk.
                for (int at = 0; at < all.Length; at += CHUNK)
                {
                    int size = Math.Min(CHUNK, all.Length - at);
                    to.Le32(size).Bytes(all.AsSpan(at, size));
                }
                to.Le32(0);
                break;
            case SqlTypeKind.BitN:
                if (value == null)
                    to.Byte(0);
                else
                    to.Byte(1).Byte((bool)value ? 1 : 0);
                break;
            case SqlTypeKind.IntN:
                if (value == null)
                    to.Byte(0);
                else
                    to.Byte(4).Le32((int)value);
                break;
            case SqlTypeKind.Bit:
                to.Byte((bool)value! ? 1 : 0);
                break;
            case SqlTypeKind.Int4:
                to.Le32((int)value!);
                break;
        }
    }

    /// <summary>The text of a SQL batch: UTF-16 after the block of headers, whose first four bytes give its length.</summary>
    public static string BatchText(byte[] payload)
    {
        int headers = BinaryPrimitives.ReadInt32LittleEndian(payload);
        return Encoding.Unicode.GetString(payload, headers, payload.Length - headers);
    }

    /// <summary>A SQLite value in the form its column's type carries, or why it does not fit.</summary>
    public static object? Convert(object value, SqlType type, out string? outProblem)
    {
        outProblem = null;
        if (value is DBNull)
        {
            if (!type.Nullable)
                outProblem = "NULL in a NOT NULL column";
            return null;
        }
        switch (type.Kind)
        {
            case SqlTypeKind.NVarChar:
            case SqlTypeKind.NVarCharMax:
                string text = System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                if (type.Kind == SqlTypeKind.NVarChar && text.Length > type.MaxChars)
                    outProblem = "a text of " + text.Length + " characters";
                return text;
            case SqlTypeKind.BitN:
            case SqlTypeKind.Bit:
                if (value is long bit && bit is 0 or 1)
                    return bit == 1;
                break;
            default:
                if (value is long number && number >= int.MinValue && number <= int.MaxValue)
                    return (int)number;
                break;
        }
        outProblem = "the value " + value + " (" + value.GetType().Name + ")";
        return null;
    }
}
