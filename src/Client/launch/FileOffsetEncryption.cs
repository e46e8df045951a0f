using Engine.Assets;

/// <summary>Bundle-encryptor hook that leaves every bundle as it is.</summary>
[Obsolete("This release does not enable content encryption; encrypting bundles needs a matching encryptor and decryptor pair.")]
public sealed class FileOffsetEncryption : IBundleEncryption
{
    public EncryptResult Encrypt(EncryptFileInfo info) => new(Encrypted: false, EncryptedData: null);
}
