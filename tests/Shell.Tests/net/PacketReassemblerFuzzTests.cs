/*
 * Compares PacketReassembler with Reference over 300 rounds for each of four stream kinds. Each
 * round builds a stream, has Reference cut it whole, then feeds the same bytes to a new
 * reassembler in the pieces RandomPieces yields. Frames, their order and the presence of a fault
 * must agree. A single seeded Random drives a whole case, so a failing case can be run again with
 * the same data.
 */
using System.Buffers.Binary;
using Quince.TinyNet;

namespace Shell.Tests.Net;

/// <summary>
/// Random and hostile byte streams, cut into random pieces, against a plain reference that cuts the whole stream at
/// once: the reassembler must deliver exactly the reference's frames, throw only for a bad length, and never crash.
/// </summary>
public class PacketReassemblerFuzzTests
{
    private sealed record Expected(short Cmd, short Serial, byte[] Body);

    /// <summary>The frames a whole stream holds up to its first bad length, and whether it has one.</summary>
    private static (List<Expected> Frames, bool Faulty) Reference(byte[] stream)
    {
        var frames = new List<Expected>();
        int offset = 0;
        // Six bytes are the length, command and serial, two each. A shorter tail is not judged, so
        // a bad length in the last few bytes is no fault.
        while (stream.Length - offset >= 6)
        {
            short length = BinaryPrimitives.ReadInt16BigEndian(stream.AsSpan(offset));
            // The length counts the command, the serial and the body but not itself, so 4 means an
            // empty body. It is checked before completeness, so a bad length is a fault even when
            // little follows it.
            if (length < 4) return (frames, true);
            if (stream.Length - offset - 2 < length) break;
            var f = stream.AsSpan(offset + 2, length);
            frames.Add(new Expected(BinaryPrimitives.ReadInt16BigEndian(f), BinaryPrimitives.ReadInt16BigEndian(f[2..]), f[4..].ToArray()));
            offset += 2 + length;
        }
        return (frames, false);
    }

    private static byte[] ValidStream(Random rng, int frames)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < frames; i++)
        {
            // About one body in twenty is large. The upper bound is exclusive, so the longest is
            // 32762 bytes, whose length field of 32766 still fits a signed short.
            int bodyLength = rng.Next(20) == 0 ? rng.Next(2000, 32763) : rng.Next(0, 64);
            var body = new byte[bodyLength];
            rng.NextBytes(body);
            bytes.AddRange(Packet.Encode((short)rng.Next(short.MinValue, short.MaxValue + 1), body, (short)rng.Next(short.MinValue, short.MaxValue + 1)).ToBytes());
        }
        return bytes.ToArray();
    }

    /// <summary>A valid stream with a hostile header (length below 4 or negative) at a frame boundary.</summary>
    private static byte[] StreamWithBadLength(Random rng)
    {
        byte[] before = ValidStream(rng, rng.Next(0, 20));
        byte[] after = ValidStream(rng, rng.Next(0, 5));
        // Either 0 to 3, too small for command and serial, or a negative short.
        short bad = rng.Next(2) == 0 ? (short)rng.Next(0, 4) : (short)rng.Next(short.MinValue, 0);
        // A full six bytes, so the length gets examined even when no valid frames follow.
        var header = new byte[6];
        BinaryPrimitives.WriteInt16BigEndian(header, bad);
        rng.NextBytes(header.AsSpan(2));
        return [.. before, .. header, .. after];
    }

    /// <summary>A valid stream with random bytes overwritten somewhere.</summary>
    private static byte[] CorruptedStream(Random rng)
    {
        byte[] stream = ValidStream(rng, rng.Next(1, 30));
        // At least one frame was built, so the stream is not empty. The damage is 1 to 7 bytes and
        // may hit a body, which stays a valid frame, or a length, which shifts every later
        // boundary.
        int at = rng.Next(stream.Length);
        int n = Math.Min(rng.Next(1, 8), stream.Length - at);
        rng.NextBytes(stream.AsSpan(at, n));
        return stream;
    }

    private static byte[] Garbage(Random rng)
    {
        var bytes = new byte[rng.Next(0, 4000)];
        rng.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Mixes single bytes, cuts inside headers and pieces that span several frames. The segments
    /// are views of the stream, not copies.
    /// </summary>
    private static IEnumerable<ArraySegment<byte>> RandomPieces(Random rng, byte[] stream)
    {
        int offset = 0;
        while (offset < stream.Length)
        {
            int size = rng.Next(4) switch
            {
                0 => 1,
                1 => rng.Next(1, 8),
                2 => rng.Next(1, 200),
                _ => rng.Next(1, 20000),
            };
            size = Math.Min(size, stream.Length - offset);
            yield return new ArraySegment<byte>(stream, offset, size);
            offset += size;
        }
    }

    [Theory]
    [InlineData("valid", 11)]
    [InlineData("bad-length", 12)]
    [InlineData("corrupted", 13)]
    [InlineData("garbage", 14)]
    public void Random_pieces_deliver_exactly_the_frames_before_the_fault(string kind, int seed)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            byte[] stream = kind switch
            {
                "valid" => ValidStream(rng, rng.Next(0, 40)),
                "bad-length" => StreamWithBadLength(rng),
                "corrupted" => CorruptedStream(rng),
                _ => Garbage(rng),
            };
            var (expected, faulty) = Reference(stream);
            var delivered = new List<Packet>();
            // The body is copied during the callback, since the packet is inspected only after all
            // pieces have been fed in. The 4 added is the command and serial, as in the length
            // field.
            var reassembler = new PacketReassembler((cmd, serial, body) => delivered.Add(new Packet(cmd, body.ToArray(), body.Length + 4, serial)));

            bool threw = false;
            foreach (var piece in RandomPieces(rng, stream))
            {
                // Only InvalidDataException counts as the expected fault; anything else escapes
                // and fails the test. Feeding stops at the first throw, just as Reference stops at
                // its first bad length.
                try { reassembler.Append(piece); }
                catch (InvalidDataException)
                {
                    threw = true;
                    break;
                }
            }

            Assert.Equal(faulty, threw);
            Assert.Equal(expected.Count, delivered.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Cmd, delivered[i].Cmd);
                Assert.Equal(expected[i].Serial, delivered[i].serialNumber);
                Assert.Equal(expected[i].Body, delivered[i].GetData());
            }
            // Valid streams end on a frame boundary, so nothing may be left over. The other kinds
            // can end in the middle of a frame.
            if (kind == "valid") Assert.Equal(0, reassembler.PendingLength);
        }
    }
}
