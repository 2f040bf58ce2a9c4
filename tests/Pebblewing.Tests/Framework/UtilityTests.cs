/*
 * Pins down the edge cases of the small framework helpers: random picks, shuffling, hashing, bit
 * masks, rounding, collections, scene lookups and colour gradients. Most tests call a helper
 * directly and compare its result with a literal. The random ones first make an engine host and
 * put a scripted source in GameRandom, so the draw is known in advance. The scene test needs a
 * booted scene, which it composes through the harness without installing the game.
 */
using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class UtilityTests
{
    /// <summary>
    /// Stands in for the engine's random source. Range gives back its lower bound whatever Next
    /// holds, so only code that draws through Value reacts to the number a test sets.
    /// </summary>
    private sealed class FixedRandom : IRandomSource
    {
        public float Next;

        public float Value() => Next;

        public int Range(int minInclusive, int maxExclusive) => minInclusive;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a draw set by one case does
    /// not reach another.
    /// </summary>
    private readonly FixedRandom _Random = new();

    /// <summary>
    /// With three items, 0.34 scales to 1.02 and picks index 1. A draw of exactly 1 scales to 3,
    /// one past the end, and must still give the last item.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.34f, "b")]
    [InlineData(0.99f, "c")]
    [InlineData(1f, "c")]
    public void A_random_element_never_falls_outside_the_list(float r, string expected)
    {
        using var host = new EngineTestHost();
        GameRandom.Source = _Random;
        _Random.Next = r;
        var list = new RandomizedList<string>(new[] { "a", "b", "c" });
        Assert.Equal(expected, list.RandomElement("none"));
        // An empty list has nothing to pick, so the caller's fallback comes back; a single item is
        // returned even at a draw of 1.
        Assert.Equal("none", new RandomizedList<string>().RandomElement("none"));
        Assert.Equal("solo", new RandomizedList<string>("solo").RandomElement("none"));
    }

    /// <summary>
    /// Here the draw is already on the scale of the total, 4. Weight 1 covers draws below 1.0 and
    /// weight 3 the rest, so 1.0 itself must skip the empty middle slot and land on index 2, as
    /// must 4.0, the total.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.0f, 2)]
    [InlineData(4.0f, 2)]
    [InlineData(3.999f, 2)]
    [InlineData(0.999f, 0)]
    public void The_weighted_pick_never_chooses_a_zero_weight(float draw, int expected)
    {
        Assert.Equal(expected, MathUtil.GetRandomItemIndex(new[] { 1f, 0f, 3f }, draw));
    }

    [Fact]
    public void The_weighted_pick_of_nothing_is_minus_one_and_draws_scale_by_the_total()
    {
        using var host = new EngineTestHost();
        GameRandom.Source = _Random;
        Assert.Equal(-1, MathUtil.GetRandomItemIndex(Array.Empty<float>()));
        _Random.Next = 0.125f; // 0.5 of a total of 4
        Assert.Equal(0, MathUtil.GetRandomItemIndex(new[] { 1f, 0f, 3f }));
    }

    [Fact]
    public void A_shuffle_returns_a_reordered_copy_and_leaves_the_list_alone()
    {
        var list = Enumerable.Range(0, 20).ToList();
        var shuffled = FisherYatesShuffle.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 20), list);
        // The order is random, so the copy is sorted before comparing: this shows that no element
        // was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), shuffled.Order());
        Assert.Equal(new[] { 5 }, new List<int> { 5 }.Shuffle());
    }

    /// <summary>
    /// Three entry points offer the same digest and must agree on it, letter case included.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5_digests_are_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, text.ToMD5());
        Assert.Equal(expected, text.ToMd5());
        Assert.Equal(expected, StringUtility.GenerateMd5Hash(text));
    }

    /// <summary>
    /// 0b1010 has bits 1 and 3 set and gives 3. A negative mask has its sign bit set, hence 31; an
    /// empty mask has no bit at all and also gives 31.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8)]
    [InlineData(0, 31)]
    [InlineData(-4, 31)]
    [InlineData(0b1010, 3)]
    [InlineData(1, 0)]
    public void Layer_of_a_mask_is_its_highest_bit(int mask, int layer) => Assert.Equal(layer, LayerUtility.GetLayer(mask));

    /// <summary>
    /// Rounding goes towards positive infinity, not away from zero: -1.5 becomes -1, and whole
    /// seconds stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1.2, 2)]
    [InlineData(-1.5, -1)]
    [InlineData(3.0, 3)]
    public void Durations_round_up_to_whole_seconds(double seconds, double expected) =>
        Assert.Equal(TimeSpan.FromSeconds(expected), TimeSpan.FromSeconds(seconds).RoundToSeconds());

    [Fact]
    public void Small_helpers_follow_their_rules()
    {
        Assert.True("Hello {0}".HasPlaceholder());
        Assert.False("Hello {x}".HasPlaceholder());
        Assert.Equal("cba", "abc".Reverse());
        Assert.True(MathUtility.IsPowerOfTwo(64));
        // Zero needs its own case, since the usual test of x & (x - 1) being zero would accept it.
        Assert.False(MathUtility.IsPowerOfTwo(0));
        Assert.True(MathUtility.IsAllPowerOfTwo(Array.Empty<long>()));
        Assert.Equal(3, MathHelper.Clamp(0, 3, 1)); // the minimum is tested first
        Assert.Equal(1, MathHelper.Clamp(9, 3, 1));
        // In float, 1.1f - 1f is about 0.10000002, just above 0.1f, so the pair lies outside the
        // tolerance.
        Assert.False(MathUtil.Approximately(1f, 1.1f, 0.1f));

        var list = new List<int> { 1 };
        Assert.False(list.AddOnce(1));
        Assert.True(list.InsertOnce(0, 2));
        Assert.Equal(2, list.GetFirstItem());
        // The list is now 2, 1, so index 2 is the first one past its end.
        Assert.False(list.TryGetItemAt(2, out _));
        Assert.Equal(0, new Queue<int>().DequeueSafely());

        var map = new Hashtable { [1] = "a", ["2"] = "b" };
        // Keys become strings, so the integer 1 is found under "1". Two keys that turn into the
        // same string are refused rather than one overwriting the other.
        Assert.Equal("a", CollectionUtil.ConvertIDictionaryToDictionary(map)["1"]);
        Assert.Throws<ArgumentException>(() => CollectionUtil.ConvertIDictionaryToDictionary(new Hashtable { [1] = "a", ["1"] = "b" }));
    }

    [Fact]
    public void Scene_object_helpers_reach_descendants_and_tagged_objects()
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Objects", scene =>
        {
            var root = new SceneObject("Root", scene);
            var child = new SceneObject("Child", root);
            new SceneObject("Grandchild", child).Tag = "Player";
        });
        harness.Boot("Objects");
        var root = SceneObject.Find("Root")!;
        SceneObject.Find("Grandchild")!.AddComponent<ProgressSlider>();

        // The argument is a mask, not a layer number: 1 << 5 is stored as layer 5, and it must
        // reach two levels down.
        root.SetLayerRecursively(1 << 5);

        Assert.Equal(5, SceneObject.Find("Grandchild")!.Layer);
        Assert.NotNull(SceneObjectExtension.FindComponentInTaggedObject<ProgressSlider>("Player"));
        Assert.Null(SceneObjectExtension.FindComponentInTaggedObject<ProgressSlider>("Enemy"));
    }

    /// <summary>
    /// The source colour's alpha of 90 must be ignored. The only key sits at time 1, so earlier and
    /// later times both take its value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(7f)]
    public void A_full_colour_gradient_is_its_colour_at_full_opacity_all_along(float time)
    {
        var colour = new Color32(200, 40, 10, 90);

        var gradient = GradientHelper.FullColorGradient(colour);

        Assert.Equal(new[] { new GradientColorKey(colour, 1f) }, gradient.ColorKeys);
        Assert.Equal(new[] { new GradientAlphaKey(1f, 1f) }, gradient.AlphaKeys);
        Assert.Equal(colour.WithAlpha(255), gradient.Evaluate(time));
    }

    /// <summary>
    /// At 0.25, halfway between the keys, red is 50 and alpha is 0.75 of 255, or 191.25, stored as
    /// 191. From 0.5 on, the last keys hold: red 100 and alpha 127.5, stored as 128.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0, 255)]
    [InlineData(0.25f, 50, 191)]
    [InlineData(0.5f, 100, 128)]
    [InlineData(1f, 100, 128)]
    public void A_gradient_interpolates_between_keys_and_holds_outside_them(float time, byte red, byte alpha)
    {
        // The colour keys are passed latest first on purpose, so the result is right only if they
        // are put in order of time.
        var gradient = new ColorGradient(
            new[] { new GradientColorKey(new Color32(100, 0, 0), 0.5f), new GradientColorKey(new Color32(0, 0, 0), 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f) });

        Assert.Equal(new Color32(red, 0, 0, alpha), gradient.Evaluate(time));
    }
}
