using System.Buffers.Binary;

namespace Quince.TinyNet;

/// <summary>
/// The envelope of a game message posted over HTTP: the marker byte 0x7C ("|"), the command number (big-endian
/// signed 32-bit), then the opaque message body.
/// </summary>
public sealed class HttpPacket
{
    public const int HEAD_LENGTH = 5;
    public const int MSG_MAX_SIZE = 0x100000;
    public const byte MARKER = 0x7C;

    public static readonly HttpPacket Empty = new(0, []);

    private readonly byte[] mMsgData;

    private HttpPacket(int type, byte[] msgData)
    {
        Type = type;
        mMsgData = msgData;
    }

    public int Type { get; }

    public byte[] GetData() => mMsgData;

    public static HttpPacket Encode(int packType, byte[]? msgData) => new(packType, msgData ?? []);

    public byte[] ToBytes()
    {
        var bytes = new byte[HEAD_LENGTH + mMsgData.Length];
        bytes[0] = MARKER;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(1), Type);
        mMsgData.CopyTo(bytes, HEAD_LENGTH);
        return bytes;
    }
}
