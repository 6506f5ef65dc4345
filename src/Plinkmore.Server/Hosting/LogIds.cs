using System.Security.Cryptography;
using System.Text;

namespace Plinkmore.Server.Hosting;

/// <summary>What the logs carry instead of a device identifier: a short one-way hash of it.</summary>
public static class LogIds
{
    public static string Device(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return "-";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(deviceId), hash);
        return "d" + Convert.ToHexStringLower(hash[..5]);
    }
}
