using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>What the rooms of a stage show, for the restore tables: compared between a room played live and the same room entered afresh.</summary>
static class RoomLooks
{
    /// <summary>
    /// Every object below a room by its path ("Stage4_3/wagon"), active or not. The subtrees named in
    /// <paramref name="skip"/> are left out, and so are a close-up's contents (chosen as it opens) except the names
    /// in <paramref name="kept"/>.
    /// </summary>
    public static Dictionary<string, bool> Of(GameObject room, IReadOnlyCollection<string> skip, IReadOnlyCollection<string> kept)
    {
        var looks = new Dictionary<string, bool>();
        void Walk(GameObject o, string path, bool inZoom)
        {
            if (skip.Contains(o.Name)) return;
            bool zoom = inZoom || o.Name == "zoomView";
            if (!zoom || kept.Contains(o.Name)) looks[path] = o.ActiveSelf;
            foreach (var c in o.Children) Walk(c, path + "/" + c.Name, zoom);
        }
        foreach (var c in room.Children) Walk(c, room.Tag + "/" + c.Name, false);
        return looks;
    }

    /// <summary>The paths shown differently, "path: live …, restored …", leaving out <paramref name="ignore"/>.</summary>
    public static List<string> Differences(Dictionary<string, bool> live, Dictionary<string, bool> restored, IEnumerable<string>? ignore = null) =>
        live.Keys.Union(restored.Keys).Except(ignore ?? Enumerable.Empty<string>())
            .Where(k => live.GetValueOrDefault(k) != restored.GetValueOrDefault(k))
            .Select(k => $"{k}: live {live.GetValueOrDefault(k)}, restored {restored.GetValueOrDefault(k)}").ToList();

    /// <summary>0 to <paramref name="n"/>: how many steps of a plan are played before a comparison.</summary>
    public static TheoryData<int> Steps(int n)
    {
        var d = new TheoryData<int>();
        for (int k = 0; k <= n; k++) d.Add(k);
        return d;
    }
}
