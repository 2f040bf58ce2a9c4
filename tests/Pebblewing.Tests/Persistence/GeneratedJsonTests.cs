/*
 * Compares source-generated JSON code with reflection under the same options. Record picks a
 * record and its options by name, and Fill builds the filled ones by walking the reflection
 * metadata, so the test data does not depend on the generated code being checked. TypesHeld walks
 * the same metadata to list the types that need generated code. The other tests pin the schedule
 * file's layout and the round trip of an encoded save.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// The configuration's, the save's and the notification schedule's JSON code is made at build time. These check it against what reflection writes
/// from the same options, on records with every member set, so a member the generated code misses, orders or names
/// differently shows as a changed text, and that a save written before still loads to the same text.
/// </summary>
public sealed class GeneratedJsonTests
{
    /// <summary>
    /// Mixes quotes, a backslash, markup characters and letters outside ASCII, so a difference in
    /// escaping between the two writers changes the text.
    /// </summary>
    private const string Awkward = "Zoë \"Egg\" <&> \\ ✓ 鶏";

    /// <summary>
    /// Each name must have a case in Record, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Records() => ["default config", "filled config", "new save", "filled save", "filled save, empty lists", "notification schedule"];

    [Theory]
    [MemberData(nameof(Records))]
    public void The_generated_code_writes_what_reflection_writes_and_reads_it_back(string name)
    {
        var (record, options) = Record(name);
        // The copy keeps naming, converters and the other settings and swaps only the resolver, so
        // a difference in output comes from the metadata.
        var reflection = new JsonSerializerOptions(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

        var generated = JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), options);
        var reflected = JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), reflection);
        Assert.Equal(Encoding.UTF8.GetString(reflected), Encoding.UTF8.GetString(generated));
        // The default config is the one record into which this class puts no awkward text; the
        // rest must show its escaped form.
        if (name != "default config")
        {
            Assert.Contains("Zo\\u00EB \\u0022Egg\\u0022", Encoding.UTF8.GetString(generated), StringComparison.Ordinal);
        }

        // Each side reads the other's text to the same record.
        var back = JsonSerializer.Deserialize(reflected, record.GetType(), options)!;
        // The generated code reads and reflection writes again, so a member lost in reading shows
        // as different bytes.
        Assert.Equal(reflected, JsonSerializer.SerializeToUtf8Bytes(back, record.GetType(), reflection));
    }

    [Theory]
    [InlineData(typeof(SharedAppConfig))]
    [InlineData(typeof(SaveFile))]
    public void Every_type_the_record_holds_has_generated_code(Type root)
    {
        var options = root == typeof(SaveFile) ? SaveJson.Options : ConfigJson.Options;
        IJsonTypeInfoResolver generated = root == typeof(SaveFile) ? SaveJsonContext.Default : ConfigJsonContext.Default;
        var reflection = new JsonSerializerOptions(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        var missing = new List<string>();
        foreach (var type in TypesHeld(root, reflection))
        {
            // Asking the context directly gives null for a type it does not cover, which lets the
            // test collect every gap before failing.
            if (generated.GetTypeInfo(type, options) == null)
            {
                missing.Add(type.ToString());
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_notification_schedule_is_written_with_the_files_own_settings()
    {
        var folder = Directory.CreateTempSubdirectory("pebblewing-schedule-").FullName;
        try
        {
            var handler = new DesktopLocalNotificationHandler(null, folder);
            handler.SetNotification(7, Awkward, Awkward + "!", new DateTime(2027, 3, 1, 12, 30, 15, DateTimeKind.Utc), false, "lapseduser");
            // Id 3 is set second and has the later time, so finding it first below shows that rows
            // are ordered by id, not by insertion or time.
            handler.SetNotification(3, string.Empty, "second", new DateTime(2027, 3, 2, 0, 0, 0, DateTimeKind.Utc), false, string.Empty);

            // The file as the reflection code wrote it: the serialiser's defaults, indented.
            var expected = JsonSerializer.Serialize(handler.Read(), new JsonSerializerOptions { WriteIndented = true });
            Assert.Equal(expected, File.ReadAllText(Path.Combine(folder, DesktopLocalNotificationHandler.FileName)));
            Assert.Contains("\n  {\n    \"Id\": 3,", expected, StringComparison.Ordinal);
            Assert.Equal([3, 7], handler.Read().Select(n => n.Id));
            Assert.Equal(Awkward, handler.Read()[1].Title);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_save_written_by_the_reflection_code_loads_and_is_written_again_byte_for_byte()
    {
        var record = (SaveFile)Filled(typeof(SaveFile), SaveJson.Options, emptyLists: false);
        var reflection = new JsonSerializerOptions(SaveJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        var old = JsonSerializer.Serialize(record, reflection);

        // The text is encoded first because Decode expects the save's encoded form, so this takes
        // the loader's own path.
        var loaded = SaveFileLoader.Decode(XorEncryption.Default.Encode(old));

        Assert.NotNull(loaded);
        Assert.Equal(old, SaveJson.Serialize(loaded));
        // Fill appends its counter, hence the prefix check. The name would be empty if its counter
        // were divisible by three, so adding or moving save members can upset this line.
        Assert.StartsWith(Awkward, loaded.PlayerData.StoredPlayerName, StringComparison.Ordinal);
    }

    private static (object Record, JsonSerializerOptions Options) Record(string name) => name switch
    {
        "default config" => (LocalConfigFeature.CreateDefault(), ConfigJson.Options),
        "filled config" => (Filled(typeof(SharedAppConfig), ConfigJson.Options, emptyLists: false), ConfigJson.Options),
        "new save" => (Named(new SaveFile()), SaveJson.Options),
        "filled save" => (Filled(typeof(SaveFile), SaveJson.Options, emptyLists: false), SaveJson.Options),
        "filled save, empty lists" => (Filled(typeof(SaveFile), SaveJson.Options, emptyLists: true), SaveJson.Options),
        "notification schedule" => (Filled(typeof(List<DesktopLocalNotificationHandler.ScheduledNotification>), NotificationScheduleJson.Default.Options, emptyLists: false),
            NotificationScheduleJson.Default.Options),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A new save would otherwise lack the awkward text that the escaping check looks for.
    /// </summary>
    private static SaveFile Named(SaveFile record)
    {
        record.PlayerData.PlayerName = Awkward;
        return record;
    }

    /// <summary>Every type whose members or items the serialiser visits from <paramref name="root"/>.</summary>
    private static HashSet<Type> TypesHeld(Type root, JsonSerializerOptions reflection)
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>([root]);
        while (pending.TryPop(out var type))
        {
            // Add returns false for a type already visited, which ends the walk on types that
            // refer to each other.
            if (!seen.Add(type))
            {
                continue;
            }
            var info = reflection.GetTypeInfo(type);
            // Lists and dictionaries lead on to their item type; dictionary keys are not followed.
            if (info.ElementType is { } item)
            {
                pending.Push(item);
            }
            if (info.Kind == JsonTypeInfoKind.Object)
            {
                // Ignored members stay listed, without a getter or setter.
                foreach (var property in info.Properties.Where(p => p.Get != null || p.Set != null))
                {
                    pending.Push(property.PropertyType);
                }
            }
        }
        return seen;
    }

    /// <summary>
    /// A record of <paramref name="type"/> with every member the serialiser writes set to a value of its own: texts
    /// with quotes and letters outside ASCII, numbers that differ member by member, lists of one filled row (or empty).
    /// </summary>
    private static object Filled(Type type, JsonSerializerOptions options, bool emptyLists)
    {
        var reflection = new JsonSerializerOptions(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        var counter = 0;
        return Fill(type, reflection, emptyLists, ref counter, depth: 0)!;
    }

    /// <summary>
    /// Builds one value and recurses into items and members. The counter is shared by reference
    /// across the whole walk, so it rises with each call: the root gets 1 and its first settable
    /// member 2. Null means that the type was too deep or could not be created.
    /// </summary>
    private static object? Fill(Type type, JsonSerializerOptions reflection, bool emptyLists, ref int counter, int depth)
    {
        counter++;
        // A nullable member is filled as its inner type, so it gets a real value instead of null.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(string))
        {
            // Every third value is empty to cover that case too: counter 3 gives an empty text, 4
            // gives the awkward text followed by 4.
            return counter % 3 == 0 ? string.Empty : Awkward + counter;
        }
        if (underlying == typeof(bool))
        {
            return counter % 2 == 0;
        }
        if (underlying.IsEnum)
        {
            var values = Enum.GetValues(underlying);
            // The remainder keeps the index in range: counter 7 with three values picks index 1.
            return values.GetValue(counter % values.Length);
        }
        if (underlying.IsPrimitive || underlying == typeof(decimal))
        {
            // Both branches yield a double, which ChangeType turns into the member's type: counter
            // 5 becomes 5.25 for a float and 5 for an int. A counter beyond a narrow type's range,
            // such as 300 for a byte, throws OverflowException.
            var number = underlying == typeof(float) || underlying == typeof(double) || underlying == typeof(decimal) ? counter + 0.25 : counter;
            return Convert.ChangeType(number, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (underlying == typeof(DateTime))
        {
            return new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(counter);
        }
        var info = reflection.GetTypeInfo(underlying);
        // The depth limit ends recursion in types that contain themselves. Simple values returned
        // above, so they are still filled at any depth.
        if (depth > 6 || info.CreateObject == null)
        {
            return null;
        }
        var made = info.CreateObject();
        if (info.Kind == JsonTypeInfoKind.Enumerable && made is IList list && info.ElementType is { } item)
        {
            if (!emptyLists)
            {
                list.Add(Fill(item, reflection, emptyLists, ref counter, depth + 1));
            }
            return made;
        }
        if (info.Kind == JsonTypeInfoKind.Dictionary && made is IDictionary map && info.KeyType == typeof(string) && info.ElementType is { } entry)
        {
            if (!emptyLists)
            {
                // The key is evaluated before the nested call raises the counter: a dictionary
                // reached at 8 gets a key ending in 8 and a value filled from 9.
                map[Awkward + counter] = Fill(entry, reflection, emptyLists, ref counter, depth + 1);
            }
            return made;
        }
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            // Collections that are neither IList nor a string-keyed IDictionary, such as a
            // HashSet, stay as their constructor left them.
            return made;
        }
        foreach (var property in info.Properties)
        {
            // Ignored and read-only members have no setter here and keep what the constructor gave
            // them.
            if (property.Set != null)
            {
                var value = Fill(property.PropertyType, reflection, emptyLists, ref counter, depth + 1);
                // Null cannot be unboxed into a struct member, so such a member keeps its initial
                // value, while a reference member is overwritten with null.
                if (value != null || !property.PropertyType.IsValueType)
                {
                    property.Set(made, value);
                }
            }
        }
        return made;
    }
}
