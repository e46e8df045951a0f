using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>SHA-256 as the records write it: 64 lower-case hexadecimal digits.</summary>
public static class Digest
{
    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
