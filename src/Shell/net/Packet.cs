using System.Buffers.Binary;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// One frame of the game connection. On the wire: a big-endian 16-bit length (the bytes that follow it: 4 + body),
/// the command and the serial number (both big-endian signed 16-bit), then the opaque body the scripts built.
/// </summary>
public sealed class Packet
{
    /// <summary>Header size including the length field.</summary>
    public const short HEAD_LENGTH = 6;

    /// <summary>Upper bound of a frame checked by the reader-based decoder.</summary>
    public const int MSG_MAX_SIZE = 65536;

    /// <summary>Longest body whose frame length (body + 4) still fits the 16-bit length field.</summary>
    public const int MAX_BODY_LENGTH = ushort.MaxValue - 4;

    public static readonly Packet Empty = new(0, [], 0, 0);

    public short serialNumber;
    private readonly byte[] mMsgData;

    public Packet(short type, byte[] msgData, int length, short serialNumber)
    {
        Cmd = type;
        mMsgData = msgData;
        Size = length;
        this.serialNumber = serialNumber;
    }

    public short Cmd { get; }

    /// <summary>For an encoded packet 6 + body length; for a decoded packet the value of its length field.</summary>
    public int Size { get; }

    /// <summary>The body's length, for encoded and decoded packets alike.</summary>
    public int BodySize => mMsgData.Length;

    public byte[] GetData() => mMsgData;

    /// <summary>A packet ready to send. A body too long for the 16-bit length field is refused.</summary>
    public static Packet Encode(short cmd, byte[]? msgData, short serialNumber)
    {
        msgData ??= [];
        if (msgData.Length > MAX_BODY_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(msgData), msgData.Length,
                $"a frame body holds at most {MAX_BODY_LENGTH} bytes");
        return new Packet(cmd, msgData, msgData.Length + HEAD_LENGTH, serialNumber);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[mMsgData.Length + HEAD_LENGTH];
        Write(bytes, Cmd, serialNumber, mMsgData);
        return bytes;
    }

    /// <summary>Writes the frame of a body (at most <see cref="MAX_BODY_LENGTH"/> bytes) into the first
    /// <see cref="HEAD_LENGTH"/> + body bytes of <paramref name="into"/>.</summary>
    public static void Write(Span<byte> into, short cmd, short serialNumber, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteUInt16BigEndian(into, (ushort)(body.Length + 4));
        BinaryPrimitives.WriteInt16BigEndian(into[2..], cmd);
        BinaryPrimitives.WriteInt16BigEndian(into[4..], serialNumber);
        body.CopyTo(into[HEAD_LENGTH..]);
    }

    /// <summary>A packet from the <paramref name="msgLength"/> bytes that follow a length field.</summary>
    public static Packet Decode(byte[] msg, int msgLength) => Decode(msg.AsSpan(0, msgLength));

    /// <summary>A packet from the bytes that follow a length field (command, serial number, body).</summary>
    internal static Packet Decode(ReadOnlySpan<byte> frame)
    {
        short cmd = BinaryPrimitives.ReadInt16BigEndian(frame);
        short serial = BinaryPrimitives.ReadInt16BigEndian(frame[2..]);
        return new Packet(cmd, frame[4..].ToArray(), frame.Length, serial);
    }

    /// <summary>
    /// A packet from a reader positioned at the command field, read in the reader's byte order. A length outside
    /// 6…<see cref="MSG_MAX_SIZE"/> gives null; a read that fails gives <see cref="Empty"/>; both are logged.
    /// </summary>
    public static Packet? Decode(BinaryReader reader, int messageLen)
    {
        try
        {
            short cmd = reader.ReadInt16();
            short serial = reader.ReadInt16();
            if (messageLen < HEAD_LENGTH || messageLen > MSG_MAX_SIZE)
            {
                Debug.LogError(string.Format("接收到非法消息  cmd:{0}, msgLen:{1} messageLen:{2}", cmd, messageLen - HEAD_LENGTH, messageLen));
                return null;
            }
            byte[] body = reader.ReadBytes(messageLen - HEAD_LENGTH);
            if (body.Length < messageLen - HEAD_LENGTH) throw new EndOfStreamException("Unable to read beyond the end of the stream.");
            return new Packet(cmd, body, messageLen, serial);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("解析消息异常:{0}", e.Message));
            return Empty;
        }
    }

    /// <summary><see cref="HEAD_LENGTH"/> while fewer bytes than a header have arrived, else the length field.</summary>
    public static int GetPacketSize(byte[] msg, int recvLength) =>
        recvLength < HEAD_LENGTH ? HEAD_LENGTH : BinaryPrimitives.ReadInt16BigEndian(msg);

    public static int ReadUShort(byte[] bytes) => bytes[0] * 256 + bytes[1];
}
