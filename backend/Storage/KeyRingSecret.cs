using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.Extensions.DependencyInjection;

namespace Spinform.Backend;

/// <summary>Raised at start-up when the key ring cannot be read with the configured secrets.</summary>
public sealed class KeyRingSecretException(string message) : Exception(message);

/// <summary>
/// The secrets of the configuration that encrypt the key ring's keys, so that a dump of the database alone does
/// not unseal the players' creation keys. Each key is sealed with AES-256-GCM under a key drawn from the secret by
/// PBKDF2 with a salt of its own. The retired secret is only read: at start-up every key it sealed is sealed again
/// with the current one.
/// </summary>
internal sealed class KeyRingSecrets(string? current, string? retired)
{
    const byte FORMAT = 1;
    const int SALT_BYTES = 16;
    const int NONCE_BYTES = 12;
    const int TAG_BYTES = 16;
    const int KEY_BYTES = 32;
    const int ITERATIONS = 100_000;
    static readonly byte[] s_associated = Encoding.ASCII.GetBytes("Spinform key ring");

    public bool Configured => current is not null;

    /// <summary>Seals an element with the current secret.</summary>
    public XElement Seal(XElement element)
    {
        byte[] plain = Encoding.UTF8.GetBytes(element.ToString(SaveOptions.DisableFormatting));
        byte[] sealedBytes = new byte[1 + SALT_BYTES + NONCE_BYTES + TAG_BYTES + plain.Length];
        var span = sealedBytes.AsSpan();
        span[0] = FORMAT;
        var salt = span.Slice(1, SALT_BYTES);
        var nonce = span.Slice(1 + SALT_BYTES, NONCE_BYTES);
        var tag = span.Slice(1 + SALT_BYTES + NONCE_BYTES, TAG_BYTES);
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Derive(current!, salt), TAG_BYTES);
        aes.Encrypt(nonce, plain, span[(1 + SALT_BYTES + NONCE_BYTES + TAG_BYTES)..], tag, s_associated);
        return new XElement("sealedKey",
            new XComment(" Sealed with the configured Backend:KeyRingSecret. "),
            new XElement("value", Convert.ToBase64String(sealedBytes)));
    }

    /// <summary>The element sealed by Seal, or null when neither secret opens it; retired says which one did.</summary>
    public XElement? Open(XElement sealedElement, out bool retiredOpened)
    {
        retiredOpened = false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String((string?)sealedElement.Element("value") ?? "");
        }
        catch (FormatException)
        {
            return null;
        }
        if (bytes.Length < 1 + SALT_BYTES + NONCE_BYTES + TAG_BYTES || bytes[0] != FORMAT)
        {
            return null;
        }
        foreach (var (secret, isRetired) in new[] { (current, false), (retired, true) })
        {
            if (secret is not null && TryOpen(secret, bytes) is XElement opened)
            {
                retiredOpened = isRetired;
                return opened;
            }
        }
        return null;
    }

    static XElement? TryOpen(string secret, byte[] bytes)
    {
        var span = bytes.AsSpan();
        var salt = span.Slice(1, SALT_BYTES);
        var nonce = span.Slice(1 + SALT_BYTES, NONCE_BYTES);
        var tag = span.Slice(1 + SALT_BYTES + NONCE_BYTES, TAG_BYTES);
        var cipher = span[(1 + SALT_BYTES + NONCE_BYTES + TAG_BYTES)..];
        byte[] plain = new byte[cipher.Length];
        using var aes = new AesGcm(Derive(secret, salt), TAG_BYTES);
        try
        {
            aes.Decrypt(nonce, cipher, tag, plain, s_associated);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }

    static byte[] Derive(string secret, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, ITERATIONS, HashAlgorithmName.SHA256, KEY_BYTES);
}

/// <summary>Seals every new key of the ring with the configured secret.</summary>
internal sealed class KeyRingSecretEncryptor(KeyRingSecrets secrets) : IXmlEncryptor
{
    public EncryptedXmlInfo Encrypt(XElement plaintextElement) => new(secrets.Seal(plaintextElement), typeof(KeyRingSecretDecryptor));
}

/// <summary>Opens the ring's keys; made by the data-protection system from the type name stored beside each key.</summary>
public sealed class KeyRingSecretDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement) =>
        services.GetRequiredService<KeyRingSecrets>().Open(encryptedElement, out _)
        ?? throw new CryptographicException("A key of the key ring opens with neither Backend:KeyRingSecret nor Backend:KeyRingRetiredSecret.");
}
