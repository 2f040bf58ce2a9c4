using System.Security.Cryptography;
using System.Text;
using Pebblewing.Online;

namespace Pebblewing.Server.Signing;

/// <summary>
/// Checks a signed request by signing its fields again with the game's own signer: the fields other than the last,
/// "hash" (and the "publicKey" the signer adds itself), signed with the endpoint's key name and keys, must give the
/// hash that came. With a key pair the request must carry the matching "publicKey". The salt scheme (the MD5 of the
/// named field's value as the salt) has no secret at all, so it is taken only while the server has no key pair: a
/// server with keys never lets a request through that anyone could have signed.
/// </summary>
public static class RequestSignature
{
    /// <summary>True when the request is signed as <paramref name="endpoint"/> asks (an unsigned endpoint takes any request).</summary>
    public static bool IsValid(EndpointSpec endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!endpoint.IsSigned)
        {
            return true;
        }
        if (fields.Count == 0 || fields[^1].Key != HashCalculator.HashField)
        {
            return false;
        }

        var items = new List<QueryItem>(fields.Count);
        string? publicKey = null;
        for (var i = 0; i < fields.Count - 1; i++)
        {
            var (name, value) = fields[i];
            if (name == HashCalculator.HashField)
            {
                return false;
            }
            if (name == HashCalculator.PublicKeyField && endpoint.HasKeyPair)
            {
                if (publicKey != null)
                {
                    return false;
                }
                publicKey = value;
                continue;
            }
            items.Add(new QueryItem(name, value));
        }

        if (endpoint.HasKeyPair && (publicKey == null || !FixedTimeEquals(publicKey, endpoint.PublicKey)))
        {
            return false;
        }

        var signer = endpoint.HasKeyPair ? new HashCalculator { PublicKey = endpoint.PublicKey, PrivateKey = endpoint.PrivateKey } : new HashCalculator();
        string expected;
        try
        {
            expected = signer.GetHashedQueryItems(endpoint.HashKey, items)[^1].CurrentValue ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            // The salt scheme's field is missing: the request cannot have been signed.
            return false;
        }
        return FixedTimeEquals(expected, fields[^1].Value);
    }

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
