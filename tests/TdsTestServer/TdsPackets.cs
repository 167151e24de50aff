using System.Buffers.Binary;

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
    public static string Describe(TdsMessageType inType) =>
        Enum.IsDefined(inType) ? inType + " (0x" + ((byte)inType).ToString("X2") + ")" : "0x" + ((byte)inType).ToString("X2");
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
    private const byte END_OF_MESSAGE = 0x01;

    private byte _packetNumber;

    public TdsChannel(Stream inStream)
    {
        Stream = inStream;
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
            if (!ReadAll(Stream, header, inEndAllowed: type == null))
                return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
            if (length < HEADER_SIZE)
                throw new InvalidDataException("a packet of " + length + " bytes is shorter than its header");
            var body = new byte[length - HEADER_SIZE];
            ReadAll(Stream, body, inEndAllowed: false);
            payload.Write(body);
            type ??= (TdsMessageType)header[0];
            if ((header[1] & END_OF_MESSAGE) != 0)
                return new TdsMessage(type.Value, payload.ToArray());
        }
    }

    /// <summary>
    /// Writes a message as packets. With <paramref name="inEndOfMessage"/> false the last packet is not
    /// marked as the end, as when the server is cut off in the middle of a reply.
    /// </summary>
    public void Write(TdsMessageType inType, ReadOnlySpan<byte> inPayload, bool inEndOfMessage = true)
    {
        int room = PacketSize - HEADER_SIZE;
        int offset = 0;
        do
        {
            int size = Math.Min(room, inPayload.Length - offset);
            bool last = offset + size == inPayload.Length;
            WritePacket(Stream, inType, inPayload.Slice(offset, size), last && inEndOfMessage, _packetNumber++);
            offset += size;
        }
        while (offset < inPayload.Length);
        Stream.Flush();
    }

    internal static void WritePacket(Stream inStream, TdsMessageType inType, ReadOnlySpan<byte> inBody, bool inLast, byte inNumber)
    {
        var packet = new byte[HEADER_SIZE + inBody.Length];
        packet[0] = (byte)inType;
        packet[1] = inLast ? END_OF_MESSAGE : (byte)0;
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), (ushort)packet.Length);
        packet[6] = inNumber;
        inBody.CopyTo(packet.AsSpan(HEADER_SIZE));
        inStream.Write(packet);
    }

    // False when the stream ended before the first byte and that is allowed; an end anywhere else is an error.
    internal static bool ReadAll(Stream inStream, byte[] inBuffer, bool inEndAllowed)
    {
        int done = 0;
        while (done < inBuffer.Length)
        {
            int read = inStream.Read(inBuffer, done, inBuffer.Length - done);
            if (read == 0)
            {
                if (done == 0 && inEndAllowed)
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
    private readonly Stream _socket;
    private byte[] _packet = [];
    private int _packetOffset;
    private byte _packetNumber;

    public PreLoginTlsStream(Stream inSocket)
    {
        _socket = inSocket;
    }

    public bool HandshakeDone { get; set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (HandshakeDone)
            return _socket.Read(buffer, offset, count);
        if (_packetOffset == _packet.Length)
        {
            var header = new byte[TdsChannel.HEADER_SIZE];
            if (!TdsChannel.ReadAll(_socket, header, inEndAllowed: true))
                return 0;
            if ((TdsMessageType)header[0] != TdsMessageType.PreLogin)
                throw new InvalidDataException("the TLS handshake came in a packet of type " + TdsMessage.Describe((TdsMessageType)header[0]));
            _packet = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)) - TdsChannel.HEADER_SIZE];
            _packetOffset = 0;
            TdsChannel.ReadAll(_socket, _packet, inEndAllowed: false);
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
