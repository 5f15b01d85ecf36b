/*
 * Checks by reflection that GameBoot finds the static events of an assembly and that its reset
 * leaves none of the game's with a subscriber. The first test subscribes a generated handler to
 * each event, resets, and lists the survivors. The second runs the search on this test assembly,
 * where the nested sample classes supply one event that can be cleared and two that cannot. Both
 * lean on a C# rule: a field-like event has a private backing field of the same name.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ClassStateResetTests
{
    const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Compiles a handler matching the delegate's signature that ignores its arguments and returns
    /// the default value. For Action&lt;int&gt; it takes one int and does nothing.
    /// </summary>
    static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    [Fact]
    public void No_static_event_of_the_game_keeps_a_subscriber_through_a_reset()
    {
        var events = typeof(GameBoot).Assembly.GetTypes()
            .SelectMany(t => t.GetEvents(Static).Select(e => (type: t, e)))
            .ToList();
        // the known ones are among them, so the search cannot be looking in the wrong place
        var names = events.Select(x => $"{x.type.Name}.{x.e.Name}").ToList();
        Assert.Contains("CheckDialog.Select", names);
        Assert.Contains("StoryView.StoryFinish", names);
        Assert.Contains("MenuView.Menu_Select", names);
        // Must hold before the loop, which looks up a backing field for each event by name and
        // would find none for a hand-written one.
        Assert.Empty(GameBoot.UnclearableStaticEvents);

        foreach (var (type, e) in events)
        {
            e.AddEventHandler(null, NoOp(e.EventHandlerType!));
            var field = type.GetField(e.Name, Static)!;
            // Proves that the subscription reached this field; otherwise the null found after the
            // reset would prove nothing.
            Assert.True(field.GetValue(null) is Delegate, $"{type.Name}.{e.Name} has no subscriber after subscribing");
        }

        GameBoot.ResetClassState();

        var survivors = events.Where(x => x.type.GetField(x.e.Name, Static)!.GetValue(null) is not null)
            .Select(x => $"{x.type.FullName}.{x.e.Name}").ToList();
        Assert.Empty(survivors);
    }

    [Fact]
    public void Events_the_reset_could_not_clear_are_named()
    {
        var (fields, unclearable) = GameBoot.FindStaticEvents(typeof(ClassStateResetTests).Assembly);
        Assert.Contains(fields, f => f.DeclaringType == typeof(Samples) && f.Name == nameof(Samples.FieldLike));
        Assert.Contains($"{typeof(Samples).FullName}.{nameof(Samples.HandWritten)} (not a field-like event)", unclearable);
        Assert.Contains(unclearable, u => u.Contains("GenericSamples") && u.EndsWith(".PerTypeArgument (declared in a generic class)"));
    }

    static class Samples
    {
        public static event Action? FieldLike;
        /// <summary>
        /// Holds the handlers of HandWritten under another name, so a search for a field called
        /// HandWritten finds nothing to clear.
        /// </summary>
        static Action? kept;
        public static event Action? HandWritten { add => kept += value; remove => kept -= value; }
        public static void Touch() { FieldLike?.Invoke(); kept?.Invoke(); }
    }

    static class GenericSamples<T>
    {
        /// <summary>
        /// Each type argument has its own copy of this static field, so there is no single field
        /// that a reset could set to null.
        /// </summary>
        public static event Action<T>? PerTypeArgument;
        public static void Touch(T v) => PerTypeArgument?.Invoke(v);
    }
}
