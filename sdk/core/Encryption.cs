using System.Security.Cryptography;
using System.Text;

namespace VMCore
{
    public static class Encryption
    {
        /// <summary>MD5 of the text's ASCII bytes as upper-case hexadecimal (32 digits). An identifier, not a secret.</summary>
        public static string CalculateMD5Hash(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
        }
    }
}
