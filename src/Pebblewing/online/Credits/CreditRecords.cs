using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblewing.Online;

/// <summary>One claimable credit as the server lists it.</summary>
public sealed class CreditsInfo
{
    [JsonPropertyName("appName")]
    public string AppName = string.Empty;
    [JsonPropertyName("uid")]
    public string Uid = string.Empty;
    [JsonPropertyName("type")]
    public string Type = string.Empty;
    [JsonPropertyName("amount")]
    public int Amount;
    [JsonPropertyName("claimed")]
    public bool Claimed;
    [JsonPropertyName("metaData")]
    public string MetaData = string.Empty;
    [JsonPropertyName("time")]
    public long Time;
    [JsonPropertyName("verifyRedeemHash")]
    public string VerifyRedeemHash = string.Empty;

    /// <summary>What tells this credit apart from every other: the server's hash, else its owner, time and content.</summary>
    public string CreditId =>
        !string.IsNullOrEmpty(VerifyRedeemHash)
            ? VerifyRedeemHash
            : string.Join('|', Uid, Time.ToString(CultureInfo.InvariantCulture), Type, Amount.ToString(CultureInfo.InvariantCulture), MetaData);
}

/// <summary>The credits reply: a status, an error or the list of credits.</summary>
public sealed class ClaimableCredits : ServerObjectInfo
{
    [JsonPropertyName("result")]
    public CreditsInfo[]? Result;

    private static readonly JsonSerializerOptions _Options = new() { IncludeFields = true };

    /// <summary>The reply read from its bytes; none for an empty or unreadable body. An empty error counts as none.</summary>
    public static ClaimableCredits? Parse(byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }
        ClaimableCredits? reply;
        try
        {
            reply = JsonSerializer.Deserialize<ClaimableCredits>(Encoding.UTF8.GetString(data), _Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        if (reply?.Error is { Code: 0 } blank && string.IsNullOrEmpty(blank.Message))
        {
            reply.Error = null;
        }
        return reply;
    }
}

/// <summary>One credit to apply: its type ("coin", "level", "optOut", "skin") and its value.</summary>
public sealed record Credit(string Type, string Value);

/// <summary>The JSON form of a credit's metadata: {"Items": [{"Type", "Value"}]}.</summary>
public sealed class Credits
{
    public Credit[]? Items;
}

/// <summary>The credits to apply, in order, with the sums and choices the grants use.</summary>
public sealed class CreditList
{
    /// <summary>The most coins one credit may carry; a larger one is not a support grant.</summary>
    public const int MaxCoinsPerCredit = 100_000;

    /// <summary>The most coins granted at once.</summary>
    public const int MaxCoinsPerGrant = 1_000_000;

    public List<Credit> Items { get; } = new();

    public void AddCredit(Credit? credit)
    {
        if (credit != null)
        {
            Items.Add(credit);
        }
    }

    public void AddCredits(Credits? credits)
    {
        if (credits?.Items == null)
        {
            return;
        }
        foreach (var credit in credits.Items)
        {
            if (credit is { Type: not null, Value: not null })
            {
                AddCredit(credit);
            }
        }
    }

    public List<Credit> CreditsWithType(string type)
    {
        var found = new List<Credit>();
        foreach (var credit in Items)
        {
            if (string.Equals(credit.Type, type, StringComparison.Ordinal))
            {
                found.Add(credit);
            }
        }
        return found;
    }

    public Credit? CreditWithType(string type)
    {
        foreach (var credit in Items)
        {
            if (string.Equals(credit.Type, type, StringComparison.Ordinal))
            {
                return credit;
            }
        }
        return null;
    }

    /// <summary>One "coin" credit with the sum of the sane coin values, or none when there are none.</summary>
    public Credit? CoinCredits()
    {
        long sum = 0;
        foreach (var credit in CreditsWithType("coin"))
        {
            if (int.TryParse(credit.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins) && coins > 0 && coins <= MaxCoinsPerCredit)
            {
                sum += coins;
            }
        }
        sum = Math.Min(sum, MaxCoinsPerGrant);
        return sum > 0 ? new Credit("coin", sum.ToString(CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>One "level" credit with the highest level named, or none.</summary>
    public Credit? LevelCredit()
    {
        var best = 0;
        foreach (var credit in CreditsWithType("level"))
        {
            if (int.TryParse(credit.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level) && level > best)
            {
                best = level;
            }
        }
        return best > 0 ? new Credit("level", best.ToString(CultureInfo.InvariantCulture)) : null;
    }
}

/// <summary>Reads a credit's metadata.</summary>
public static class CreditsMetadataManager
{
    private static readonly JsonSerializerOptions _Options = new() { IncludeFields = true };

    /// <summary>The credits listed in the metadata; none for empty or unreadable text or no items.</summary>
    public static Credits? GetCredits(string? metadata)
    {
        if (string.IsNullOrEmpty(metadata) || metadata.Length > 64 * 1024)
        {
            return null;
        }
        try
        {
            var credits = JsonSerializer.Deserialize<Credits>(metadata, _Options);
            return credits?.Items is { Length: > 0 } ? credits : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
