using System.Buffers.Binary;
using System.Globalization;

namespace TdsTestServer;

/// <summary>The message types a client can send (the first byte of every packet header).</summary>
public enum TdsMessageType : byte
{
    SqlBatch = 0x01,
    PreTds7Login = 0x02,
    Rpc = 0x03,
    TabularResult = 0x04,
    Attention = 0x06,
    BulkLoad = 0x07,
    FederatedAuthenticationToken = 0x08,
    TransactionManagerRequest = 0x0E,
    Login7 = 0x10,
    Sspi = 0x11,
    PreLogin = 0x12,
}

/// <summary>One whole message: the payloads of its packets joined, up to the packet marked end-of-message.</summary>
public sealed record TdsMessage(TdsMessageType Type, byte[] Payload)
{
    /// <summary>The type as it reads in a test's failure message, also for a value no name is known for.</summary>
    public static string Describe(TdsMessageType type) =>
        Enum.IsDefined(type) ? type + " (0x" + ((byte)type).ToString("X2", CultureInfo.InvariantCulture) + ")" : "0x" + ((byte)type).ToString("X2", CultureInfo.InvariantCulture);
}

/// <summary>
/// Packet framing: every message travels as packets of at most <see cref="PacketSize"/> bytes, each with an
/// 8-byte header (type, status, big-endian length including the header, channel, packet number, window).
/// Status bit 0x01 marks the last packet of a message; the client's other status bits (such as its request
/// to reset a pooled connection) do not change how a message is read.
/// </summary>
public sealed class TdsChannel
{
    public const int HEADER_SIZE = 8;
    public const int DEFAULT_PACKET_SIZE = 4096;
    const byte END_OF_MESSAGE = 0x01;

    byte _packetNumber;

    public TdsChannel(Stream stream)
    {
        Stream = stream;
    }

    /// <summary>The stream messages travel on: the socket, then the TLS stream once encryption is on.</summary>
    public Stream Stream { get; set; }

    /// <summary>The size of the packets this side writes; the login agrees on it.</summary>
    public int PacketSize { get; set; } = DEFAULT_PACKET_SIZE;

    /// <summary>The next whole message, or null when the client closed the connection between messages.</summary>
    public TdsMessage? Read()
    {
        var payload = new MemoryStream();
        var header = new byte[HEADER_SIZE];
        TdsMessageType? type = null;
        while (true)
        {
            if (!ReadAll(Stream, header, endAllowed: type == null))
                return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
            if (length < HEADER_SIZE)
                throw new InvalidDataException("a packet of " + length + " bytes is shorter than its header");
            var body = new byte[length - HEADER_SIZE];
            ReadAll(Stream, body, endAllowed: false);
            payload.Write(body);
            type ??= (TdsMessageType)header[0];
            if ((header[1] & END_OF_MESSAGE) != 0)
                return new TdsMessage(type.Value, payload.ToArray());
        }
    }

    /// <summary>
    /// Writes a message as packets. With <paramref name="endOfMessage"/> false the last packet is not
    /// marked as the end, as when the server is cut off in the middle of a reply.
    /// </summary>
    public void Write(TdsMessageType type, ReadOnlySpan<byte> payload, bool endOfMessage = true)
    {
        int room = PacketSize - HEADER_SIZE;
        int offset = 0;
        do
        {
            int size = Math.Min(room, payload.Length - offset);
            bool last = offset + size == payload.Length;
            WritePacket(Stream, type, payload.Slice(offset, size), last && endOfMessage, _packetNumber++);
            offset += size;
        }
        while (offset < payload.Length);
        Stream.Flush();
    }

    internal static void WritePacket(Stream stream, TdsMessageType type, ReadOnlySpan<byte> body, bool last, byte number)
    {
        var packet = new byte[HEADER_SIZE + body.Length];
        packet[0] = (byte)type;
        packet[1] = last ? END_OF_MESSAGE : (byte)0;
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), (ushort)packet.Length);
        packet[6] = number;
        body.CopyTo(packet.AsSpan(HEADER_SIZE));
        stream.Write(packet);
    }

    // False when the stream ended before the first byte and that is allowed; an end anywhere else is an error.
    internal static bool ReadAll(Stream stream, byte[] buffer, bool endAllowed)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = stream.Read(buffer, done, buffer.Length - done);
            if (read == 0)
            {
                if (done == 0 && endAllowed)
                    return false;
                throw new EndOfStreamException("the connection ended inside a packet");
            }
            done += read;
        }
        return true;
    }
}

/// <summary>
/// The stream under the server's TLS stream. While the handshake runs, the TLS records travel inside
/// pre-login packets, as the client sends them; once the handshake is over (<see cref="HandshakeDone"/>),
/// TLS records go straight over the socket and every message travels inside them.
/// </summary>
public sealed class PreLoginTlsStream : Stream
{
    readonly Stream _socket;
    byte[] _packet = [];
    int _packetOffset;
    byte _packetNumber;

    public PreLoginTlsStream(Stream socket)
    {
        _socket = socket;
    }

    public bool HandshakeDone { get; set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (HandshakeDone)
            return _socket.Read(buffer, offset, count);
        if (_packetOffset == _packet.Length)
        {
            var header = new byte[TdsChannel.HEADER_SIZE];
            if (!TdsChannel.ReadAll(_socket, header, endAllowed: true))
                return 0;
            if ((TdsMessageType)header[0] != TdsMessageType.PreLogin)
                throw new InvalidDataException("the TLS handshake came in a packet of type " + TdsMessage.Describe((TdsMessageType)header[0]));
            _packet = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)) - TdsChannel.HEADER_SIZE];
            _packetOffset = 0;
            TdsChannel.ReadAll(_socket, _packet, endAllowed: false);
        }
        int size = Math.Min(count, _packet.Length - _packetOffset);
        Array.Copy(_packet, _packetOffset, buffer, offset, size);
        _packetOffset += size;
        return size;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (HandshakeDone)
        {
            _socket.Write(buffer, offset, count);
            return;
        }
        int room = TdsChannel.DEFAULT_PACKET_SIZE - TdsChannel.HEADER_SIZE;
        for (int done = 0; done < count; done += room)
            TdsChannel.WritePacket(_socket, TdsMessageType.PreLogin, buffer.AsSpan(offset + done, Math.Min(room, count - done)), true, _packetNumber++);
    }

    public override void Flush() => _socket.Flush();

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _socket.Dispose();
        base.Dispose(disposing);
    }
}
