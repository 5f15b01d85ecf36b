using ICU4N.Globalization;
using ICU4N.Text;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>
/// Word boundaries of Japanese text from ICU's dictionary-based word break iterator, for the line breaker.
/// The dictionary loads the first time a paragraph needs breaking (about a third of a second); a text that fits its
/// line never asks for it. Loading it on a worker at start-up was tried and cut the title music for a tenth of a
/// second on a busy machine, so it is loaded where it is first needed.
/// When ICU cannot be loaded the breaker goes on with its own rules alone, and the log says so once.
/// </summary>
public static class JapaneseWords
{
    static readonly object gate = new();
    static BreakIterator? iterator;
    static bool unavailable;

    /// <summary>The word boundaries of a paragraph as indices into it, or null without a dictionary.</summary>
    public static IReadOnlySet<int>? Boundaries(string paragraph)
    {
        lock (gate)
        {
            var it = Iterator();
            if (it is null) return null;
            it.SetText(paragraph);
            var set = new HashSet<int>();
            for (int b = it.First(); b != BreakIterator.Done; b = it.Next()) set.Add(b);
            return set;
        }
    }

    static BreakIterator? Iterator()
    {
        if (iterator is not null || unavailable) return iterator;
        try
        {
            iterator = BreakIterator.GetWordInstance(new UCultureInfo("ja"));
        }
        catch (Exception e)
        {
            unavailable = true;
            Log.Warn("line breaking without a word dictionary: " + e.GetType().Name + ": " + e.Message);
        }
        return iterator;
    }
}
