/*
 * Takes the network away and gives it back in a booted game, then checks whether the notice and
 * GameManager's isNetworkNG follow. The checker looks only about every five seconds, so the
 * lengths passed to Run place each assertion just before or just after a poll. The flag lives on a
 * shared instance, and the common xUnit collection keeps these tests from running in parallel with
 * others in it.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class NetworkNoticeTests
{
    /// <summary>
    /// Looks the notice up again on each call, so after a replacement it gives the new object's
    /// cover.
    /// </summary>
    static GameObject Cover() => GameObject.FindWithTag(NetWorkChecker.TAG)!.GetComponent<NetWorkChecker>()!.CoverObject;

    [Fact]
    public void Losing_the_network_shows_the_notice_within_one_poll_and_regaining_it_hides_it()
    {
        using var t = new TestWorld().Boot();
        t.Run(1f);
        Assert.False(Cover().ActiveSelf);
        t.Network = false;
        t.Run(3.9f);       // 4.9 s in all: no check yet (the first is on the first frame past 5 s)
        Assert.False(Cover().ActiveSelf);
        t.Run(0.15f);
        Assert.True(Cover().ActiveSelf);
        Assert.True(GameManager.Instance!.isNetworkNG);

        // while it is shown the game below cannot be tapped
        var hit = t.World.Input.TapNow(540, 1500);
        Assert.Equal("CoverObject", hit?.Name);

        t.Network = true;
        // The last poll was at about 5 s and the clock stands at 5.05 s, so 4.9 s more stops just
        // short of the poll at 10 s.
        t.Run(4.9f);
        Assert.True(Cover().ActiveSelf);
        t.Run(0.2f);
        Assert.False(Cover().ActiveSelf);
        Assert.False(GameManager.Instance!.isNetworkNG);
    }

    [Fact]
    public void A_loss_undone_between_two_polls_is_never_shown()
    {
        using var t = new TestWorld().Boot();
        t.Run(5.1f);
        t.Network = false;
        t.Run(2f);
        t.Network = true;
        t.Run(6f);
        Assert.False(GameManager.Instance!.isNetworkNG);
        Assert.False(Cover().ActiveSelf);
    }

    [Fact]
    public void While_the_flag_is_set_a_fresh_hidden_notice_is_not_shown_again()
    {
        using var t = new TestWorld().Boot();
        t.Network = false;
        t.Run(5.2f);
        Assert.True(Cover().ActiveSelf);
        // the notice object is replaced by a fresh, hidden one
        var old = GameObject.FindWithTag(NetWorkChecker.TAG)!;
        var parent = old.Parent;
        old.Destroy();
        Templates.Instantiate("Prefab/UIParts/NetWorkChecker", parent);
        Assert.False(Cover().ActiveSelf);
        // Eleven seconds span two polls, and neither shows the fresh notice because isNetworkNG is
        // still set.
        t.Run(11f);
        Assert.False(Cover().ActiveSelf);
        // only after the network came back (and that was noticed) and is lost again
        t.Network = true;
        t.Run(5.2f);
        Assert.False(GameManager.Instance!.isNetworkNG);
        t.Network = false;
        t.Run(5.2f);
        Assert.True(Cover().ActiveSelf);
    }

    [Fact]
    public void With_no_notice_object_nothing_changes_and_the_next_poll_tries_again()
    {
        using var t = new TestWorld().Boot();
        var notice = GameObject.FindWithTag(NetWorkChecker.TAG)!;
        notice.SetActive(false);
        t.Network = false;
        t.Run(5.2f);
        // The flag must stay clear when no notice could be shown; if it were set here, the next
        // poll would take the loss as already handled.
        Assert.False(GameManager.Instance!.isNetworkNG);
        notice.SetActive(true);
        t.Run(5.2f);
        Assert.True(GameManager.Instance!.isNetworkNG);
        Assert.True(Cover().ActiveSelf);
    }
}
