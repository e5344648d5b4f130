using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace qel;

/// <summary>A stable small number per device: the first four bytes of MD5(UTF-8 device id), little-endian.</summary>
internal static class DeviceHash
{
    public static int Of(string deviceId) =>
        BinaryPrimitives.ReadInt32LittleEndian(MD5.HashData(Encoding.UTF8.GetBytes(deviceId ?? "")));

    /// <summary>|h mod n| with the remainder taking the sign of h, as the variant choices need.</summary>
    public static int Pick(int h, int n) => Math.Abs(h % n);
}
