/*
 * Drives the item screen with taps and key presses and checks what it lists, zooms and reports.
 * Tests of the screen itself build a Screen, which creates a TestWorld, saves the given ids as
 * held, subscribes to the static select event and then creates and shows the view; disposing it
 * removes the handler and the world. Control starts at a chooser that leads to one of two lists,
 * container 0 for items and container 1 for clues, and a tap on a held slot opens the zoom. The
 * detail page is a separate view: the item screen merely raises an event for it, so tests create
 * and show that page themselves.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Saved items, tag lookups and the select event are static state. Tests in one xUnit collection do
/// not run in parallel, which keeps one test's items and events out of another's.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class ItemViewTests
{
    const string Path = "ItemView";

    sealed class Screen : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the world already exists when the
        /// constructor saves the held items.
        /// </summary>
        public readonly TestWorld T = new();
        public ItemView V = null!;
        public readonly List<string> Heard = new();

        public Screen(params string[] held)
        {
            // Saving has to come before the view opens its item list, because that list is built
            // once and ignores items gained later.
            foreach (var id in held) { Util.saveGetItem(id); Util.saveHavingItem(id); }
            ItemView.ItemView_Select += OnSelect;
            V = Templates.Instantiate("Prefab/UIParts/ItemView", null)!.GetComponent<ItemView>()!;
            V.Show();
        }

        /// <summary>
        /// Joins both event arguments so one string comparison checks them: "item_21:1" asks for a
        /// detail page, while ":999" is a close, with an empty id.
        /// </summary>
        void OnSelect(string id, int code) => Heard.Add($"{id}:{code}");

        /// <summary>
        /// Reads the slots in child order. OfType drops the nulls of children that have no
        /// ItemListObj, so other nodes in the container are not counted as slots.
        /// </summary>
        public List<ItemListObj> Grid(int container) => V.list_bases[container].Children
            .Select(o => o.GetComponent<ItemListObj>()).OfType<ItemListObj>().ToList();

        /// <summary>
        /// Goes through the input at the slot's centre instead of calling Select, so a slot that is
        /// covered or hidden does not get the tap.
        /// </summary>
        public void TapSlot(ItemListObj slot)
        {
            var r = slot.GameObject.WorldRect;
            T.World.Input.TapNow(r.CenterX, r.CenterY);
        }

        public void Tap(string node) => T.Tap($"{Path}/{node}");

        public void Dispose()
        {
            // The event is static and would keep this handler, and through it the whole Screen,
            // alive for later tests.
            ItemView.ItemView_Select -= OnSelect;
            T.Dispose();
        }
    }

    [Fact]
    public void The_clue_list_has_all_eight_slots_and_only_held_clues_show_and_zoom()
    {
        using var s = new Screen("item_09", "item_58");
        s.Tap("selectView/Panel/SuiriListBtn");
        Assert.False(s.V.selectView.ActiveSelf);
        Assert.True(s.V.itemListView.ActiveSelf);
        Assert.False(s.V.list_bases[0].ActiveSelf);
        Assert.True(s.V.list_bases[1].ActiveSelf);
        Assert.Equal("推理の手がかり", s.V.itemListTitle.GameObject.GetComponent<Text>()!.Value);

        var grid = s.Grid(1);
        // Compares order as well as content: item_09 sits at index 1 and item_58 at index 6, which
        // the later grid lookups rely on.
        Assert.Equal(Util.SuiriItemList, grid.Select(g => g.itemname));
        Assert.Equal(Enumerable.Range(0, 8), grid.Select(g => g.index));
        Assert.Equal(new[] { "item_09", "item_58" }, grid.Where(g => g.isHaving).Select(g => g.itemname));
        Assert.Equal("Item/item_09", grid[1].itemImg.GetComponent<Image>()!.Picture);
        Assert.Null(grid[0].itemImg.GetComponent<Image>()!.Picture);

        // a clue not yet found ignores the tap; a found one opens its zoom
        s.TapSlot(grid[0]);
        Assert.False(s.V.itemZoom.ActiveSelf);
        s.TapSlot(grid[6]);
        Assert.True(s.V.itemZoom.ActiveSelf);
        Assert.False(s.V.itemListView.ActiveSelf);
        Assert.Equal(Const.GetItemName("item_58"), s.V.itemZoom_Text.Value);
        Assert.Equal("Item/item_58", s.V.itemZoom_Img.Picture);
        // The logged id is the slot's index, 6 for item_58, not the number in the item's name.
        Assert.Contains("id:6", s.T.Capture.Lines);

        // back to the same list; a clue found meanwhile shows when the list is opened again
        s.Tap("itemZoom/Panel/CloseZoomBtn");
        Assert.True(s.V.itemListView.ActiveSelf && s.V.list_bases[1].ActiveSelf);
        Assert.False(s.V.itemZoom.ActiveSelf);
        Util.saveHavingItem("item_04");
        s.Tap("itemListView/Panel/BackBtn");
        Assert.True(s.V.selectView.ActiveSelf);
        s.Tap("selectView/Panel/SuiriListBtn");
        // Still eight after a second opening: the slots are refreshed, not added again, and
        // item_04 in slot 0 now counts as held.
        Assert.Equal(8, s.Grid(1).Count);
        Assert.True(s.Grid(1)[0].isHaving);
    }

    [Fact]
    public void The_item_list_shows_held_restorable_items_in_catalogue_order_and_is_built_once()
    {
        // item_05 is held but not restorable; clues never appear here
        using var s = new Screen("item_89", "item_05", "item_16", "item_01", "item_04");
        s.Tap("selectView/Panel/ItemListBtn");
        Assert.Equal("所持アイテム", s.V.itemListTitle.GameObject.GetComponent<Text>()!.Value);
        Assert.True(s.V.list_bases[0].ActiveSelf);
        Assert.False(s.V.list_bases[1].ActiveSelf);
        var grid = s.Grid(0);
        Assert.Equal(new[] { "item_01", "item_16", "item_89" }, grid.Select(g => g.itemname));
        // the index is the place in the catalogue list, so the zoom names the right item
        Assert.Equal(grid.Select(g => Array.IndexOf(Util.ItemList, g.itemname)), grid.Select(g => g.index));
        Assert.All(grid, g => Assert.True(g.isHaving));
        // laid out left to right in one row
        Assert.True(grid[0].GameObject.WorldRect.X < grid[1].GameObject.WorldRect.X);
        Assert.Equal(grid[0].GameObject.WorldRect.Y, grid[2].GameObject.WorldRect.Y);

        s.TapSlot(grid[2]);
        Assert.Equal("薬品棚の鍵", s.V.itemZoom_Text.Value);
        Assert.Equal("どこかの扉に使えそうだ。", s.V.itemZoom_Desc.Value);
        // An item without a detail page shows its description in the zoom itself, and leaves the
        // button hidden and detailItemName empty.
        Assert.False(s.V.itemPopupBtn.ActiveSelf);
        Assert.Equal("", s.V.detailItemName);
        s.Tap("itemZoom/Panel/CloseZoomBtn");
        Assert.True(s.V.list_bases[0].ActiveSelf);

        // found after the first opening: not listed until the scene is entered again; used up: still listed
        Util.saveHavingItem("item_10");
        Util.saveRemoveItem("item_16");
        s.Tap("itemListView/Panel/CloseBtn");
        // The close button deactivated the whole view, so it must be made active again before
        // Show.
        s.V.GameObject.SetActive(true);
        s.V.Show();
        s.Tap("selectView/Panel/ItemListBtn");
        Assert.Equal(new[] { "item_01", "item_16", "item_89" }, s.Grid(0).Select(g => g.itemname));
        Assert.All(s.Grid(0), g => Assert.True(g.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData("item_21", "item_20")]
    [InlineData("item_52", "item_53")]
    [InlineData("item_78", "item_79")]
    public void A_detail_item_offers_its_detail_page_which_is_recorded_as_seen(string item, string picture)
    {
        using var s = new Screen(item);
        var suiri = Util.isSuiriItem(item);
        s.Tap(suiri ? "selectView/Panel/SuiriListBtn" : "selectView/Panel/ItemListBtn");
        // Single also fails if the item is missing from its list or listed twice.
        var slot = s.Grid(suiri ? 1 : 0).Single(g => g.itemname == item);
        s.TapSlot(slot);
        Assert.True(s.V.itemPopupBtn.ActiveSelf);
        // For an item with a detail page the zoom leaves the description empty; the text appears
        // on the detail page instead.
        Assert.Equal("", s.V.itemZoom_Desc.Value);
        Assert.Equal(item, s.V.detailItemName);
        s.Tap("itemZoom/Panel/itemPopupBtn");
        Assert.Equal(new[] { $"{item}:1" }, s.Heard);

        // what the escape scene does with that answer: the detail part, shown and filled
        var detail = Templates.Instantiate("Prefab/UIParts/ItemDetailView", null)!.GetComponent<ItemDetailView>()!;
        // The seen mark is kept under the picture's name, not the item's: showing item_21 marks
        // item_20.
        Assert.False(Util.isWatchedDetail(picture));
        detail.Show(item);
        Assert.True(Util.isWatchedDetail(picture));
        Assert.Equal("Item/" + picture, detail.img.Picture);
        Assert.Equal(Const.GetItemDescription(item), detail.item_desc.Value);
        Assert.Contains($"getItemDetail:{item} img:{picture}", s.T.Capture.Lines);
        // it draws above the item screen, and its close button leaves the zoom below as it was
        Assert.Equal("Backdrop", s.T.World.Input.TapNow(540, 60)?.Name);
        // The name alone does not tell whose backdrop was hit, so the parent is checked too. The
        // second tap landing on the same object also shows that tapping the backdrop does not
        // close the page.
        Assert.Same(detail.GameObject, s.T.World.Input.TapNow(540, 60)?.Parent);
        s.T.Tap("ItemDetailView/Panel/CloseBtn");
        Assert.False(detail.GameObject.ActiveSelf);
        // ActiveInHierarchy needs the parents to be active as well, so this covers the item screen
        // and not just its zoom panel.
        Assert.True(s.V.itemZoom.ActiveInHierarchy);
    }

    [Fact]
    public void The_detail_of_an_item_without_one_has_no_picture_and_marks_the_empty_name()
    {
        using var t = new TestWorld();
        var detail = Templates.Instantiate("Prefab/UIParts/ItemDetailView", null)!.GetComponent<ItemDetailView>()!;
        detail.Show("item_10");
        Assert.Null(detail.img.Picture);
        Assert.Equal("どこかの扉に使えそうだ。", detail.item_desc.Value);
        Assert.True(Util.isWatchedDetail(""));
        Assert.False(Util.isWatchedDetail("item_79"));
        Assert.Same(detail.GameObject, GameObject.FindWithTag(ItemDetailView.TAG));
    }

    [Fact]
    public void The_detail_screen_covers_the_bars_pop_up_and_closing_it_returns_there()
    {
        using var t = new TestWorld();
        var bar = Templates.Instantiate("Prefab/UIParts/ItemBox", null)!.GetComponent<ItemManager>()!;
        bar.getItemPopup("item_78");
        var detail = Templates.Instantiate("Prefab/UIParts/ItemDetailView", null)!.GetComponent<ItemDetailView>()!;
        detail.Show("item_78");
        // the pop-up's OK button lies under the detail screen: neither a tap nor Enter reaches it
        var ok = t.World.FindPath("ItemBox/itemPopPanel/Panel/OkButton")!.WorldRect;
        Assert.Equal("Backdrop", t.World.Input.TapNow(ok.CenterX, ok.CenterY)?.Name);
        // One Enter is taken by the upper screen alone: the detail page ends up closed while the
        // pop-up beneath it stays open.
        t.World.Input.KeyNow("Enter");
        Assert.False(detail.GameObject.ActiveSelf);
        Assert.True(bar.itemPopPanel.ActiveSelf);
        Assert.True(Util.isWatchedDetail("item_79"));
    }

    [Fact]
    public void An_empty_item_list_says_so()
    {
        // item_04 is a clue, so something is held and the item list is still empty.
        using var s = new Screen("item_04");
        s.Tap("selectView/Panel/ItemListBtn");
        Assert.Empty(s.Grid(0));
        Assert.True(s.V.emptyNote!.ActiveInHierarchy);
    }

    [Fact]
    public void Closing_reports_999_and_only_a_visible_screen_answers_slot_taps()
    {
        using var s = new Screen("item_03", "item_29");
        Assert.Same(s.V.GameObject, GameObject.FindWithTag(ItemView.TAG));
        s.Tap("selectView/Panel/ItemListBtn");
        // Escape closes the whole screen even from inside a list; it does not step back to the
        // chooser.
        s.T.World.Input.KeyNow("Escape");
        Assert.False(s.V.GameObject.ActiveSelf);
        Assert.Equal(new[] { ":999" }, s.Heard);

        // hidden, the screen ignores a slot's report; shown again, it opens on the chooser
        var slot = s.Grid(0)[1];
        // A tap could not hit a slot of a hidden screen, so the slot's report is triggered
        // directly to reach the view's own check.
        slot.Select();
        Assert.False(s.V.itemZoom.ActiveSelf);
        s.V.GameObject.SetActive(true);
        s.V.Show();
        Assert.True(s.V.selectView.ActiveSelf);
        Assert.False(s.V.itemListView.ActiveSelf);
        s.Tap("selectView/Panel/CloseBtn");
        Assert.Equal(new[] { ":999", ":999" }, s.Heard);
    }

    [Fact]
    public void Every_button_of_the_screen_plays_the_tap_sound()
    {
        using var s = new Screen("item_01");
        s.Tap("selectView/Panel/ItemListBtn");
        s.TapSlot(s.Grid(0)[0]);
        s.Tap("itemZoom/Panel/CloseZoomBtn");
        s.Tap("itemListView/Panel/CloseBtn");
        // Four presses give four sounds: list button, slot, zoom close and list close. The exact
        // count also shows that Show plays none and that a slot tap sounds once.
        Assert.Equal(4, SoundControl.Instance.Records[SEConst.tap].playingList.Count);
    }
}
