/*
 * Turns audio files into clips and clips back into files. Prepare decodes the stored bytes,
 * letting the decoder work out the format, and Build wraps the decoded audio in a clip under the
 * asset's short name. Encode does not reuse the source file: it writes the clip's samples behind a
 * 44-byte WAV header it lays out by hand.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Audio clips are stored as their WAV, Ogg Vorbis or MP3 file; clips made in code are written as float WAV.</summary>
internal sealed class AudioClipCodec : AssetCodec
{
    public override string TypeName => "AudioClip";
    public override Type AssetType => typeof(AudioClip);

    public override object Prepare(byte[] data, BundleAssetInfo info) =>
        AudioDecoder.TryDecode(data, AudioType.UNKNOWN, out var audio, out var error) ? audio : throw new InvalidDataException(error);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets) =>
        AudioClip.FromDecoded(info.ShortName, (DecodedAudio)prepared);

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var clip = (AudioClip)asset;
        var samples = clip.Data;
        var wav = new byte[44 + samples.Length * 4];
        var d = wav.AsSpan();
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out the 8 bytes of the tag and of this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(d[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[16..], 16);
        // Format tag 3 means IEEE float samples, which must agree with the 32 bits per sample
        // written below.
        BinaryPrimitives.WriteInt16LittleEndian(d[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(d[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(d[24..], clip.frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 4 = 352800, with 8 bytes per
        // frame in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(d[28..], clip.frequency * clip.channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(d[32..], (short)(clip.channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(d[34..], 32);
        "data"u8.CopyTo(d[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[40..], samples.Length * 4);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(d[(44 + i * 4)..], samples[i]);
        return wav;
    }
}
