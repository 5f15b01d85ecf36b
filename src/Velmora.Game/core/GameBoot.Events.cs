using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Game;

public static partial class GameBoot
{
    const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly Lazy<(FieldInfo[] fields, string[] unclearable)> StaticEvents = new(() => FindStaticEvents(typeof(GameBoot).Assembly));

    /// <summary>
    /// The backing field of every class-wide (static) event of the game. <see cref="ResetClassState"/> clears them all,
    /// so a class that adds a static event needs no reset of its own for it.
    /// </summary>
    public static IReadOnlyList<FieldInfo> StaticEventFields => StaticEvents.Value.fields;

    /// <summary>Static events the reset cannot clear: with hand-written add/remove, or declared in a generic class (one per type argument).</summary>
    public static IReadOnlyList<string> UnclearableStaticEvents => StaticEvents.Value.unclearable;

    static void ClearStaticEvents()
    {
        foreach (var f in StaticEvents.Value.fields) f.SetValue(null, null);
    }

    /// <summary>Finds every static event of an assembly and the field the compiler made to hold its subscribers.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the game's assembly is a trimmer root: its types and members are kept")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the game's assembly is a trimmer root: its types and members are kept")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "the game's assembly is a trimmer root: its types and members are kept")]
    public static (FieldInfo[] fields, string[] unclearable) FindStaticEvents(Assembly assembly)
    {
        var fields = new List<FieldInfo>();
        var unclearable = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var e in type.GetEvents(StaticMembers))
            {
                var name = $"{type.FullName}.{e.Name}";
                var field = type.GetField(e.Name, StaticMembers);
                if (type.ContainsGenericParameters) unclearable.Add(name + " (declared in a generic class)");
                else if (field is null || !typeof(Delegate).IsAssignableFrom(field.FieldType) ||
                         e.AddMethod?.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
                    unclearable.Add(name + " (not a field-like event)");
                else fields.Add(field);
            }
        }
        return (fields.ToArray(), unclearable.ToArray());
    }
}
