using ICU4N.Globalization;
using ICU4N.Text;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>
/// Word boundaries of Japanese text from ICU's dictionary-based word break iterator, for the line breaker.
/// The dictionary takes a moment to load, so <see cref="WarmUp"/> starts loading it on a worker as soon as a renderer
/// exists; a layout that needs it before then waits, so every layout is the same whenever it is made.
/// When ICU cannot be loaded the breaker goes on with its own rules alone, and the log says so once.
/// </summary>
public static class JapaneseWords
{
    static readonly object gate = new();
    static BreakIterator? iterator;
    static bool unavailable;
    static int warming;

    /// <summary>Starts loading the dictionary on a worker (once).</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warming, 1) == 0)
            ThreadPool.QueueUserWorkItem(_ => Boundaries("療養所の廊下を歩いた。"));
    }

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
