using System.Text.Json;

namespace Velmora.Playthrough;

/// <summary>
/// The stores the scripts start from are the ones a player has at that point: every fixture that the whole-game
/// walkthrough saves on its way equals the file under scripts/fixtures/ (so a change to the game that changes what a
/// player carries shows here, and the fixture is saved again with <c>./run.sh --headless --play</c>).
/// </summary>
public sealed class FixtureTests
{
    static Dictionary<string, int> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path), Options)!;

    static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    [Fact]
    public void The_fixtures_are_the_stores_the_whole_game_saves_on_its_way()
    {
        var r = ScriptPlay.Pass(Path.Combine(WalkthroughTests.ScriptFolder, "whole-game.play"));
        var saved = Directory.GetFiles(Path.Combine(r.OutputDir, "fixtures"), "*.json");
        Assert.NotEmpty(saved);
        foreach (var file in saved)
        {
            var name = Path.GetFileName(file);
            var committed = Path.Combine(WalkthroughTests.ScriptFolder, "fixtures", name);
            Assert.True(File.Exists(committed), $"whole-game.play saves {name}, which scripts/fixtures/ does not have");
            var want = Read(file);
            var have = Read(committed);
            var differ = want.Keys.Union(have.Keys).Where(k => want.GetValueOrDefault(k) != have.GetValueOrDefault(k))
                .Select(k => $"{k}: saved {want.GetValueOrDefault(k)}, fixture {have.GetValueOrDefault(k)}").ToList();
            Assert.True(differ.Count == 0, $"fixtures/{name} is not what whole-game.play saves:\n" + string.Join("\n", differ));
        }
    }
}
