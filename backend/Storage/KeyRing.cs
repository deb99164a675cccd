using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Spinform.Backend;

/// <summary>The data-protection key ring kept in the store, so that every instance decrypts what any other encrypted.</summary>
internal sealed class StoreKeyRepository(IStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.GetKeyRing().Select(entry => XElement.Parse(entry.Xml)).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        store.AddKeyRingElement(friendlyName, element.ToString(SaveOptions.DisableFormatting), Backend.Now());
}

internal static class KeyRing
{
    /// <summary>A key is made well before the newest one expires; instances re-read the ring at least once a day.</summary>
    static readonly TimeSpan s_renewBefore = TimeSpan.FromDays(30);
    static readonly TimeSpan s_lifetime = TimeSpan.FromDays(365);
    static readonly TimeSpan s_propagation = TimeSpan.FromDays(2);

    /// <summary>
    /// Makes sure the ring holds a key that is valid for a while, under the store's lock: instances starting together
    /// on an empty database must not each make a first key that the others have not read.
    /// </summary>
    public static async Task EnsureKeyAsync(IStore store, IKeyManager keys, KeyRingSecrets secrets, string? legacyFolder, CancellationToken cancel)
    {
        await using var held = await store.LockAsync(cancel);
        if (legacyFolder is not null && Directory.Exists(legacyFolder) && store.GetKeyRing().Count == 0)
        {
            // A database made when the ring lived in a folder beside it: its keys move in, or its players' keys stay sealed.
            foreach (string file in Directory.EnumerateFiles(legacyFolder, "*.xml").Order(StringComparer.Ordinal))
            {
                store.AddKeyRingElement(Path.GetFileNameWithoutExtension(file), XElement.Load(file).ToString(SaveOptions.DisableFormatting), Backend.Now());
            }
        }
        await SealAsync(store, secrets);
        var now = DateTimeOffset.UtcNow;
        var usable = keys.GetAllKeys().Where(k => !k.IsRevoked && k.ExpirationDate > now).ToList();
        if (usable.Count == 0)
        {
            keys.CreateNewKey(now, now + s_lifetime);
        }
        else if (!usable.Any(k => k.ExpirationDate > now + s_renewBefore))
        {
            // A renewed key starts only after every running instance has re-read the ring (they do daily), so none
            // meets a creation key sealed with a key it has not read yet.
            keys.CreateNewKey(now + s_propagation, now + s_propagation + s_lifetime);
        }
    }

    static readonly XNamespace s_ring = "http://schemas.asp.net/2015/03/dataProtection";
    static readonly XName s_encryptedSecret = s_ring + "encryptedSecret";
    static readonly XName s_requiresEncryption = s_ring + "requiresEncryption";
    const string DECRYPTOR_TYPE = "decryptorType";

    /// <summary>
    /// Brings every key of the ring under the current secret: a key kept in the clear (a ring made before a secret
    /// was configured) is sealed, one sealed with the retired secret is sealed again. A key that no configured
    /// secret opens stops the start, before anything could make a new key in its place and lock its players out.
    /// </summary>
    static async Task SealAsync(IStore store, KeyRingSecrets secrets)
    {
        foreach (var entry in store.GetKeyRing())
        {
            var root = XElement.Parse(entry.Xml);
            bool changed = false;
            foreach (var wrapper in root.Descendants(s_encryptedSecret).ToList())
            {
                // The stored name carries the assembly's version; the type is ours whatever version sealed it.
                if (((string?)wrapper.Attribute(DECRYPTOR_TYPE))?.Split(',')[0].Trim() != typeof(KeyRingSecretDecryptor).FullName)
                {
                    continue;
                }
                if (!secrets.Configured)
                {
                    throw new KeyRingSecretException(
                        $"The key ring's key {entry.Name} is sealed with a secret, and Backend:KeyRingSecret is not set.");
                }
                var plain = secrets.Open(wrapper.Elements().Single(), out bool retired)
                    ?? throw new KeyRingSecretException(
                        $"The key ring's key {entry.Name} opens with neither Backend:KeyRingSecret nor Backend:KeyRingRetiredSecret.");
                if (retired)
                {
                    wrapper.ReplaceWith(Wrap(secrets, plain));
                    changed = true;
                }
            }
            if (secrets.Configured)
            {
                foreach (var clear in root.Descendants().Where(e => (string?)e.Attribute(s_requiresEncryption) == "true").ToList())
                {
                    clear.ReplaceWith(Wrap(secrets, clear));
                    changed = true;
                }
            }
            if (changed)
            {
                await store.ReplaceKeyRingElementAsync(entry.Name, root.ToString(SaveOptions.DisableFormatting));
            }
        }
    }

    /// <summary>The wrapper the data-protection system writes around an encrypted element, naming what opens it.</summary>
    static XElement Wrap(KeyRingSecrets secrets, XElement plain) =>
        new(s_encryptedSecret, new XAttribute(DECRYPTOR_TYPE, typeof(KeyRingSecretDecryptor).AssemblyQualifiedName!), secrets.Seal(plain));
}
