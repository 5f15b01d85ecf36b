using System.Text.RegularExpressions;
using Velmora.Game;

namespace Velmora.Playthrough;

/// <summary>
/// Every entry of every stage controller's answer table is reached by some walkthrough, by a player's taps: the
/// scripts are played with a recorder on the answered events, and an entry none of them reaches fails, unless it is
/// listed below with the reason no player can reach it.
/// </summary>
public sealed class AnswerCoverageTests
{
    /// <summary>Entries no player can reach, with why: (stage, room, event) → reason.</summary>
    static readonly Dictionary<(int stage, int room, int id), string> Unreachable = new()
    {
    };

    [Fact]
    public void Every_answer_table_entry_is_reached_by_some_walkthrough()
    {
        var reached = new HashSet<(int, int, int)>();
        void Record(int stage, int room, int id) => reached.Add((stage, room, id));
        foreach (var script in Directory.GetFiles(WalkthroughTests.ScriptFolder, "*.play", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var r = ScriptPlay.Play(script, null, null, () => StageScene.Answered += Record);
            Assert.True(r.Failure is null, r.Failure);
        }
        var stages = typeof(StageScene).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(StageScene)) && !t.IsAbstract);
        var missing = new List<string>();
        foreach (var type in stages)
        {
            int stage = int.Parse(Regex.Match(type.Name, @"\d+").Value);
            foreach (var (room, id) in StageScene.EntriesOf(type))
                if (!reached.Contains((stage, room, id)) && !Unreachable.ContainsKey((stage, room, id)))
                    missing.Add($"stage {stage} room {room} event {id}");
        }
        Assert.True(missing.Count == 0, "no walkthrough reaches: " + string.Join(", ", missing));
        foreach (var ((stage, room, id), why) in Unreachable)
            Assert.False(reached.Contains((stage, room, id)), $"stage {stage} room {room} event {id} is listed as unreachable ({why}) but a walkthrough reached it");
    }
}
