using System.Security.Cryptography;

namespace Pebblewing.Online;

/// <summary>
/// Signs a request's fields: a copy of them, sorted by name, their values joined and hashed with MD5 with a secret,
/// the hash sent as the last field "hash". With a key pair the public key travels as "publicKey" and the private
/// key is the secret; without one the salt is the MD5 of the value of the field the endpoint's hash key names.
/// </summary>
public sealed class HashCalculator
{
    public const string PublicKeyField = "publicKey";
    public const string HashField = "hash";

    public string PublicKey = string.Empty;

    /// <summary>Appended to the joined values before hashing; never sent. A setting, never a literal in code.</summary>
    public string PrivateKey = string.Empty;

    public bool HasPublicAndPrivateKeys => !string.IsNullOrEmpty(PublicKey) && !string.IsNullOrEmpty(PrivateKey);

    /// <summary>The lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string MD5Hash(string? text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    /// <summary>
    /// Compares two field names as the server's signing order does: letters without regard to case first, a name
    /// that begins a longer one first, and for names differing only in case the lower-case letter first. The rule is
    /// written out here rather than taken from the current culture, so a Turkish or Lithuanian device signs exactly
    /// as an English one does.
    /// </summary>
    public static int CompareNames(string? a, string? b)
    {
        a ??= string.Empty;
        b ??= string.Empty;
        var length = Math.Min(a.Length, b.Length);
        for (var i = 0; i < length; i++)
        {
            var folded = Fold(a[i]).CompareTo(Fold(b[i]));
            if (folded != 0)
            {
                return folded;
            }
        }

        if (a.Length != b.Length)
        {
            return a.Length.CompareTo(b.Length);
        }

        for (var i = 0; i < length; i++)
        {
            if (a[i] != b[i])
            {
                // Only case differs here: lower case sorts first.
                return char.IsAsciiLetterLower(a[i]) ? -1 : 1;
            }
        }
        return 0;
    }

    private static char Fold(char c) => char.IsAsciiLetterUpper(c) ? (char)(c + 32) : c;

    /// <summary>
    /// The signed field list to send; <paramref name="fields"/> is not changed. In the salt scheme a key name that
    /// names no field cannot be signed: <see cref="InvalidOperationException"/>, so nothing goes out unsigned.
    /// </summary>
    public List<QueryItem> GetHashedQueryItems(string keyName, List<QueryItem> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var signed = new List<QueryItem>(fields.Count + 2);
        foreach (var field in fields)
        {
            signed.Add(new QueryItem(field.Name, field.CurrentValue));
        }

        var withPair = HasPublicAndPrivateKeys;
        if (withPair)
        {
            signed.Add(new QueryItem(PublicKeyField, PublicKey));
        }

        StableSort(signed);

        var joined = new StringBuilder();
        foreach (var field in signed)
        {
            joined.Append(field.CurrentValue);
        }

        string hash;
        if (withPair)
        {
            joined.Append(PrivateKey);
            hash = MD5Hash(joined.ToString());
        }
        else
        {
            var saltField = fields.Find(f => string.Equals(f.Name, keyName, StringComparison.Ordinal))
                ?? throw new InvalidOperationException("The request has no field \"" + keyName + "\" to sign with.");
            var salt = MD5Hash(saltField.CurrentValue);
            hash = MD5Hash(salt + joined);
        }

        signed.Add(new QueryItem(HashField, hash));
        return signed;
    }

    /// <summary>An insertion sort: stable, and the lists are a handful of fields long.</summary>
    private static void StableSort(List<QueryItem> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && CompareNames(items[j].Name, item.Name) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
