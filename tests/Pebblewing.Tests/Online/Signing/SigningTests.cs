/*
 * Pins down how request fields are sorted and signed: the values are joined in order of field
 * name, and the MD5 of that text is added as the last field, hash. With a key pair the public key
 * joins the sorted fields and the private key ends the text; without a private key the text begins
 * with the MD5 of one named field's value. Expected hashes are built by joining the values by hand
 * and calling the local Md5 helper, so they do not depend on the calculator under test. Sorting
 * and signing are repeated under several cultures, and one test sends requests through a loopback
 * server.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Signing;

public sealed class SigningTests
{
    private const string PublicKey = "pub-K";
    private const string PrivateKey = "priv-S";

    // Written out independently of the game's code: lower-case hex MD5 of the UTF-8 bytes.
    private static string Md5(string text) => string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(text)).Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Listed out of sorted order on purpose. The udid holds a dotted capital and a dotless small
    /// i, which take two bytes each in UTF-8 and are treated specially by Turkish casing.
    /// </summary>
    private static List<QueryItem> LoginFields() =>
    [
        new("appName", "com.pebblewing.game"),
        new("udid", "DEV-İı-42"),
        new("password", "com.pebblewing.game"),
    ];

    /// <summary>
    /// The finally block restores both cultures even when the work throws, so later code on the
    /// thread does not run under the test's culture.
    /// </summary>
    private static T UnderCulture<T>(string culture, Func<T> work)
    {
        var before = CultureInfo.CurrentCulture;
        var beforeUi = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            return work();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            CultureInfo.CurrentUICulture = beforeUi;
        }
    }

    public static TheoryData<string> Cultures => new() { "", "en-US", "tr-TR", "lt-LT" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_key_pair_scheme_sorts_publicKey_in_puts_hash_last_and_hashes_the_values_with_the_private_key(string culture)
    {
        var calculator = new HashCalculator { PublicKey = PublicKey, PrivateKey = PrivateKey };
        var fields = LoginFields();

        var signed = UnderCulture(culture, () => calculator.GetHashedQueryItems("udid", fields));

        Assert.Equal(new[] { "appName", "password", "publicKey", "udid", "hash" }, signed.Select(f => f.Name));
        // The values follow the sorted names: appName, password, publicKey, udid, then the private
        // key. The first two hold the same text, hence the repetition.
        var byHand = Md5("com.pebblewing.game" + "com.pebblewing.game" + PublicKey + "DEV-İı-42" + PrivateKey);
        Assert.Equal(byHand, signed[^1].CurrentValue);
        // Signing works on a copy: the caller's list keeps its order and gains neither publicKey
        // nor hash.
        Assert.Equal(new[] { "appName", "udid", "password" }, fields.Select(f => f.Name));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_salt_scheme_salts_with_the_MD5_of_the_named_field_and_sends_no_public_key(string culture)
    {
        var calculator = new HashCalculator { PublicKey = PublicKey };
        var fields = LoginFields();

        var signed = UnderCulture(culture, () => calculator.GetHashedQueryItems("udid", fields));

        Assert.False(calculator.HasPublicAndPrivateKeys);
        Assert.Equal(new[] { "appName", "password", "udid", "hash" }, signed.Select(f => f.Name));
        // The salt is the hex text of the udid's MD5 and goes in front; the udid's own value is
        // still hashed in its sorted place at the end.
        var byHand = Md5(Md5("DEV-İı-42") + "com.pebblewing.game" + "com.pebblewing.game" + "DEV-İı-42");
        Assert.Equal(byHand, signed[^1].CurrentValue);
    }

    /// <summary>
    /// Names compare character by character, so b10 comes before b2 because 1 is below 2. Names
    /// equal apart from case are decided at the first difference, lower case first: item, iTem,
    /// Item. The dotless i counts as another letter and sorts after i.
    /// </summary>
    public static TheoryData<string[], string[]> Orders => new()
    {
        { ["udid", "appName", "publicKey"], ["appName", "publicKey", "udid"] },
        { ["Name", "name", "nameLong", "id", "ID", "Id"], ["id", "Id", "ID", "name", "Name", "nameLong"] },
        { ["b2", "b10", "a", "B1"], ["a", "B1", "b10", "b2"] },
        { ["iTem", "Item", "item", "ıtem"], ["item", "iTem", "Item", "ıtem"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Field_names_sort_case_blind_first_prefix_first_lower_case_first_the_same_in_every_culture(string[] names, string[] expected)
    {
        foreach (var culture in new[] { "", "tr-TR", "lt-LT" })
        {
            var fields = names.Select(n => new QueryItem(n, n)).ToList();
            // With no keys set the salt scheme applies, so the salt field must be one of the names
            // given; the first one serves.
            var signed = UnderCulture(culture, () => new HashCalculator().GetHashedQueryItems(names[0], fields));
            Assert.Equal(expected.Append("hash"), signed.Select(f => f.Name));
        }
    }

    [Fact]
    public void Equal_names_keep_their_order_and_an_empty_value_adds_nothing_to_the_hashed_text()
    {
        var calculator = new HashCalculator { PublicKey = PublicKey, PrivateKey = PrivateKey };
        // The two x fields differ in value to show which came first. The null value is still sent
        // as a field but puts nothing into the hashed text.
        var fields = new List<QueryItem> { new("x", "second-first"), new("a", (string?)null), new("x", "second-second") };

        var signed = calculator.GetHashedQueryItems("x", fields);

        Assert.Equal(new[] { "a", "publicKey", "x", "x", "hash" }, signed.Select(f => f.Name));
        Assert.Equal(new[] { "second-first", "second-second" }, signed.Where(f => f.Name == "x").Select(f => f.CurrentValue));
        Assert.Equal(Md5(PublicKey + "second-first" + "second-second" + PrivateKey), signed[^1].CurrentValue);
        // A second signing of the same list gives the same hash, so the first left nothing behind
        // in it.
        Assert.Equal(signed[^1].CurrentValue, calculator.GetHashedQueryItems("x", fields)[^1].CurrentValue);
    }

    [Fact]
    public void A_salt_key_naming_no_field_refuses_to_sign_rather_than_send_unsigned()
    {
        // Without keys the hash needs the udid's value as salt, and no such field is present.
        Assert.Throws<InvalidOperationException>(() => new HashCalculator().GetHashedQueryItems("udid", [new QueryItem("appName", "a")]));
    }

    [Fact]
    public void A_signed_request_reaches_the_server_in_the_signed_order_and_the_endpoint_keeps_its_own_fields()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map("signed", _ => LoopbackReply.Json("{}"));
        // The two services have the same keys, and only this one names a HashKey. That name is
        // what turns signing on: the other sends its fields as they were set.
        var pair = new Service { HashKey = "udid", AndroidHashCalculator = new HashCalculator { PublicKey = PublicKey, PrivateKey = PrivateKey } };
        var unsigned = new Service { AndroidHashCalculator = new HashCalculator { PublicKey = PublicKey, PrivateKey = PrivateKey } };
        var done = 0;
        foreach (var service in new[] { pair, unsigned })
        {
            service.Config.Scheme = "http";
            service.Config.RootUrl = online.Server.RootUrl;
            service.Config.ServicePath = "signed";
            service.SetQueryItem("udid", "U");
            service.SetQueryItem("appName", "A");
            service.Execute(_ => done++);
            // Each request is finished before the next begins, so requests[0] is the signed one
            // and requests[1] the unsigned one.
            Assert.True(online.StepUntil(() => done == (service == pair ? 1 : 2)));
        }

        var requests = online.Server.RequestsTo("signed");
        Assert.Equal(new[] { "appName", "publicKey", "udid", "hash" }, requests[0].FieldNames);
        Assert.Equal(Md5("A" + PublicKey + "U" + PrivateKey), requests[0].Field("hash"));
        Assert.Equal(new[] { "udid", "appName" }, requests[1].FieldNames);
        // The fields kept on the service stay in the order they were set; sorting and the added
        // fields apply to the request alone.
        Assert.Equal(new[] { "udid", "appName" }, pair.QueryItems.Select(f => f.Name));
    }

    [Fact]
    public void The_signing_keys_are_settings_of_the_configuration_not_of_the_code()
    {
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Pebblewing", "online", "Signing", "HashCalculator.cs"));
        using var online = OnlineHarness.ForRequests();
        // Taken from a service built by the settings, so the text searched for in the two source
        // files is the key in use.
        var key = OnlineSettings.CreateService(OnlineSettings.LoginEndpoint).HashCalculator.PrivateKey;

        Assert.NotEmpty(key);
        Assert.DoesNotContain(key, source);
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(RepoRoot(), "src", "Pebblewing", "online", "Requests", "OnlineSettings.cs")));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding the solution file. Past
    /// the drive's root Parent is null, and the method throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pebblewing.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
