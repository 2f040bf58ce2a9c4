using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Pebblewing.Framework;

public static class StringExtensions
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string ToMD5(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
#pragma warning disable CA5351 // MD5 is the digest the stored files and the server expect, not a security measure.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest);
    }
}

public static class StringUtility
{
    /// <summary>The MD5 digest of the text, or empty text (after logging) when hashing fails.</summary>
    public static string GenerateMd5Hash(string? text)
    {
        try
        {
            return (text ?? throw new ArgumentNullException(nameof(text))).ToMD5();
        }
        catch (Exception e)
        {
            RuntimeLog.Exception(e);
            return string.Empty;
        }
    }
}

public static partial class StringExtension
{
    public static string ToMd5(this string text) => StringUtility.GenerateMd5Hash(text);

    /// <summary>True when the text holds a positional placeholder such as {0}.</summary>
    public static bool HasPlaceholder(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return PlaceholderPattern().IsMatch(text);
    }

    /// <summary>The text's 16-bit units in reverse order.</summary>
    public static string Reverse(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    [GeneratedRegex(@"{\d+}")]
    private static partial Regex PlaceholderPattern();
}
