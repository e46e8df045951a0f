namespace Engine.Assets;

/// <summary>Encrypts bundle files as a content build writes them; a matching decryptor must read them back.</summary>
public interface IBundleEncryption
{
    EncryptResult Encrypt(EncryptFileInfo info);
}

/// <summary>The bundle to encrypt: its name and the path of its file.</summary>
public sealed record EncryptFileInfo(string BundleName, string FilePath);

/// <summary>Whether the bundle was encrypted, and its encrypted bytes (none when it was not).</summary>
public sealed record EncryptResult(bool Encrypted, byte[]? EncryptedData);
