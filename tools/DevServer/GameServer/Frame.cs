using System.Buffers.Binary;

namespace DevServer.GameServer;

/// <summary>
/// One frame of the game protocol as the server sees it: a big-endian 16-bit length (4 + body), command and serial
/// number (big-endian 16-bit), body. The server keeps its own codec so that it checks the client's rather than
/// sharing its faults.
/// </summary>
public sealed record Frame(short Cmd, short Serial, byte[] Body)
{
    public const int HeaderLength = 6;

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderLength + Body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, checked((ushort)(Body.Length + 4)));
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(2), Cmd);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), Serial);
        Body.CopyTo(bytes, HeaderLength);
        return bytes;
    }

    /// <summary>The bytes of several frames back to back, for one write.</summary>
    public static byte[] Pack(IEnumerable<Frame> frames) => frames.SelectMany(f => f.ToBytes()).ToArray();
}
