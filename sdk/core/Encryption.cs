using System.Security.Cryptography;
using System.Text;

namespace VMCore;

public static class Encryption
{
    /// <summary>MD5 of the text's ASCII bytes as upper-case hexadecimal (32 digits). An identifier, not a secret.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The anonymous advertising id is defined as this MD5; it names a device, it protects nothing.")]
    public static string CalculateMD5Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
    }
}
