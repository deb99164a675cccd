using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Spinform.Backend;

/// <summary>The data-protection key ring kept in the store, so that every instance decrypts what any other encrypted.</summary>
internal sealed class StoreKeyRepository(IStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.GetKeyRing().Select(xml => XElement.Parse(xml)).ToList();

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
    public static async Task EnsureKeyAsync(IStore store, IKeyManager keys, string? legacyFolder, CancellationToken cancel)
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
}
