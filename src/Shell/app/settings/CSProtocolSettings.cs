using System.Buffers.Binary;
using System.Globalization;

namespace Qx.LocalCache;

/// <summary>
/// Protocol payloads kept by serial number for the scripts. Each record is the command (2 bytes, little-endian)
/// followed by the payload, stored as Base64 under the serial number's text.
/// </summary>
public sealed class CSProtocolSettings : UserSettings
{
    public sealed class BackProtocol
    {
        public short cmd;
        public byte[] buffer = [];
    }

    public CSProtocolSettings(string fileName, bool isEncrypt) : base(PathRule.AppCachePath, fileName, isEncrypt) { }

    public void SetBytes(int serialNumber, short cmd, byte[] value)
    {
        var record = new byte[2 + value.Length];
        BinaryPrimitives.WriteInt16LittleEndian(record, cmd);
        value.CopyTo(record, 2);
        SetValue(serialNumber.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(record));
    }

    /// <summary>The record stored under the serial number, or null.</summary>
    public BackProtocol? GetBytes(int serialNumber)
    {
        string key = serialNumber.ToString(CultureInfo.InvariantCulture);
        if (!ContainsKey(key)) return null;
        byte[] record = Convert.FromBase64String(GetString(key, ""));
        return new BackProtocol { cmd = BinaryPrimitives.ReadInt16LittleEndian(record), buffer = record[2..] };
    }
}
