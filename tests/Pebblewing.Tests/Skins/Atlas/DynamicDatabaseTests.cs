/*
 * Checks two ways in which run-time data follows what is delivered to it. The first test hands
 * DynamicDatabaseHelper a list of entries, a set of rows and a blank template, then compares the
 * list it changed in place. The second works the atlas binding of a booted game, where a request
 * waits under its tag until an atlas with that tag is applied.
 */
using Pebblewing.Engine.Rendering;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Atlas;

/// <summary>Run-time entries kept in step with configuration rows, and atlas requests answered by delivery.</summary>
public sealed class DynamicDatabaseTests
{
    private sealed record Row(int Id, string Name) : IDatabaseEntry
    {
        public int GetID() => Id;
    }

    private sealed class Entry : IDatabaseEntry, IDatabaseUpdateable, IClonable
    {
        public int Id { get; private set; }

        public string Name { get; private set; } = "";

        /// <summary>Run-time state the rows never carry.</summary>
        public bool IsReady { get; set; }

        public int GetID() => Id;

        /// <summary>
        /// Overwrites only what a row carries and leaves IsReady alone, so that flag tells an
        /// updated entry from a newly made one.
        /// </summary>
        public void UpdateData(IDatabaseEntry row)
        {
            var r = (Row)row;
            (Id, Name) = (r.Id, r.Name);
        }

        /// <summary>
        /// Gives a blank entry, not ready, whatever this one holds; a new entry therefore gets its
        /// id and name from UpdateData.
        /// </summary>
        public object Clone() => new Entry();
    }

    /// <summary>
    /// Surviving entries keep their old order and new ones go to the end: rows 2, 1 on entries 1, 2
    /// still give 1, 2, and rows 1, 3 drop 2 and append 3.
    /// </summary>
    public static TheoryData<int[], int[], int[]> Updates => new()
    {
        // entries before, rows, entry ids after (in order)
        { new[] { 1, 2 }, new[] { 1, 3 }, new[] { 1, 3 } },
        { new[] { 1, 2, 3 }, new[] { 1, 2 }, new[] { 1, 2 } },
        { new[] { 1, 2 }, new[] { 2, 1 }, new[] { 1, 2 } },
        { new[] { 1 }, new[] { 1, 2, 3 }, new[] { 1, 2, 3 } },
        { new[] { 1, 2 }, Array.Empty<int>(), Array.Empty<int>() },
        { Array.Empty<int>(), new[] { 4 }, new[] { 4 } },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void Rows_drop_the_entries_they_no_longer_name_and_keep_the_state_of_the_rest(int[] before, int[] rows, int[] after)
    {
        var entries = before.Select(id => { var e = new Entry(); e.UpdateData(new Row(id, "old")); e.IsReady = true; return e; }).ToList();
        // Picked out before the update, since the update changes the list itself. Entry has no
        // equality of its own, so the later Contains checks look for these very objects.
        var kept = entries.Where(e => rows.Contains(e.Id)).ToList();

        DynamicDatabaseHelper.UpdateDatabase(entries, rows.Select(id => new Row(id, "row" + id)).ToList(), new Entry());

        Assert.Equal(after, entries.Select(e => e.Id));
        Assert.All(entries, e => Assert.Equal("row" + e.Id, e.Name));
        Assert.All(kept, e => Assert.Contains(e, entries));
        Assert.All(entries, e => Assert.Equal(kept.Contains(e), e.IsReady));
    }

    [Fact]
    public void An_atlas_answers_the_first_request_of_its_tag_once_and_is_not_kept_for_later_ones()
    {
        using var game = new HubGame();
        var binding = SpriteAtlasBindingManager.Instance;
        var atlas = new TaggedSpriteAtlas("pack.one", new AtlasBuilder().Build());
        var answers = new List<string>();

        binding.ApplyRemoteSpriteAtlas(atlas);
        Assert.True(binding.RequestAtlas("pack.one", _ => answers.Add("first")));
        // A tag has room for one waiting request, so the second is turned away and its callback
        // does not run, even though the atlas is then delivered twice.
        Assert.False(binding.RequestAtlas("pack.one", _ => answers.Add("second")));
        binding.ApplyRemoteSpriteAtlases([atlas, atlas]);
        Assert.Equal(["first"], answers);

        // The answered tag is free again and the request is accepted, but the earlier deliveries
        // do not serve it: "later" appears only after the next one.
        Assert.True(binding.RequestAtlas("pack.one", _ => answers.Add("later")));
        Assert.Equal(["first"], answers);
        binding.ApplyRemoteSpriteAtlas(atlas);
        Assert.Equal(["first", "later"], answers);
    }
}
