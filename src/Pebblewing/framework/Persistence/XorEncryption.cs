namespace Pebblewing.Framework;

/// <summary>
/// The scramble of stored files: the text's UTF-8 bytes, each combined by exclusive-or with one fixed key
/// byte, written as standard Base64 on one line. This only keeps the text from being read at a glance; it
/// protects nothing. The key byte is part of the file format: files written with one key cannot be read
/// with another, so it never changes.
/// </summary>
public sealed class XorEncryption
{
    public const byte KeyByte = 0xA7;

    private readonly byte _Constant;

    public XorEncryption(byte constant) => _Constant = constant;

    /// <summary>The shared codec with the fixed key byte; it holds nothing but that byte, so one serves every run.</summary>
    public static XorEncryption Default { get; } = new(KeyByte);

    /// <summary>Text to stored text.</summary>
    public string Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        Scramble(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Record to stored text, through its JSON (without the check value; see <see cref="SaveText"/>).</summary>
    public string Encode<T>(T record) =>
        // Straight to UTF-8 bytes: the JSON text itself is never needed as a string.
        EncodeBytes(SaveJson.SerializeToUtf8Bytes(record));

    /// <summary>UTF-8 bytes to stored text; the array is scrambled in place.</summary>
    public string EncodeBytes(byte[] utf8)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        Scramble(utf8);
        return Convert.ToBase64String(utf8);
    }

    /// <summary>Stored text back to text; null (and a log line) when the text is not valid Base64.</summary>
    public string? Decode(string? storedText)
    {
        if (string.IsNullOrEmpty(storedText))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(storedText);
        }
        catch (FormatException e)
        {
            Log.Verbose(nameof(XorEncryption), "ERROR!: " + e.Message, "red");
            return null;
        }
        Scramble(bytes);
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            Log.Verbose(nameof(XorEncryption), "ERROR!: " + e.Message, "red");
            return null;
        }
    }

    private void Scramble(byte[] bytes)
    {
        // A whole vector at a time: a long record's text is scrambled at every save and every load.
        var i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var key = new Vector<byte>(_Constant);
            var span = bytes.AsSpan();
            for (; i <= span.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                (new Vector<byte>(span[i..]) ^ key).CopyTo(span[i..]);
            }
        }
        for (; i < bytes.Length; i++)
        {
            bytes[i] ^= _Constant;
        }
    }
}
