using System.Globalization;
using Velmora.Tools;

namespace Velmora.Game.Tests.Story;

/// <summary>
/// docs/script-listing.md is made by tools/Velmora.ScriptListing; the committed file must be what the scripts give now.
/// The test never writes it.
/// </summary>
public sealed class ScriptListingTests
{
    [Fact]
    public void The_reading_order_follows_the_plan_and_keeps_every_script_once()
    {
        const string plan = "### Story 1 — x\n### Pop 100 — y\n### Pop 99 — not a script\n### Story 0 — z\n### Pop 100 — again\n";
        var order = ScriptListing.ReadingOrder(plan);
        Assert.Equal(new[] { (true, 1), (false, 100), (true, 0) }, order.Take(3));
        Assert.Equal(Util.ScriptedStoryIds.Count + Util.ScriptedPopIds.Count, order.Count);
        Assert.Equal(order.Count, order.Distinct().Count());
        Assert.DoesNotContain((false, 99), order);
        Assert.Equal((true, 550), order[3]);
    }

    [Fact]
    public void The_committed_listing_is_what_the_scripts_give_now()
    {
        var text = ScriptListing.Generate(RepoPaths.Root);
        // every script has its section, and every script file could be read
        foreach (var (story, id) in ScriptListing.ReadingOrder(File.ReadAllText(Path.Combine(RepoPaths.Root, ScriptListing.PlanFile))))
            Assert.Contains("\n## " + (story ? "Story " : "Pop ") + id.ToString(CultureInfo.InvariantCulture) + " — ", text);
        Assert.DoesNotContain("file missing", text);

        // read, never written here: a file that cannot be read fails the test
        var committed = File.ReadAllText(Path.Combine(RepoPaths.Root, ScriptListing.ListingFile));
        Assert.True(committed == text, $"{ScriptListing.ListingFile} is out of date: run {ScriptListing.Command} and commit it");
    }
}
