using System.Text;

namespace Lumora.Utility;

public static class CryptographyUtility
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return MD5(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>MD5 of <paramref name="data"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }
}
