using System.Reflection;
using Ludo.Engine;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// The process-wide state of one game: every static instance pointer (<c>Inst</c>) and static event of the game and
/// its runtime. A game is written to be the only one in its process; two games in one test take turns, each with its
/// own set swapped in while it runs a frame or the test acts on it. Everything runs on the test's one logical thread,
/// and the connection's own threads only touch the instances they were given, never these fields.
/// </summary>
internal sealed class GameStatics
{
    private static readonly FieldInfo[] Fields = typeof(LudoGame).Assembly.GetTypes()
        .Concat(typeof(Runtime).Assembly.GetTypes())
        .Where(t => !t.IsGenericTypeDefinition)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        // Constants and read-only tables are shared by every game; what a game sets at run time is not.
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    private readonly object?[] _values = new object?[Fields.Length];

    /// <summary>Keeps the values the fields hold now.</summary>
    public void Capture()
    {
        for (int i = 0; i < Fields.Length; i++) _values[i] = Fields[i].GetValue(null);
    }

    /// <summary>Puts the kept values back.</summary>
    public void Restore()
    {
        for (int i = 0; i < Fields.Length; i++) Fields[i].SetValue(null, _values[i]);
    }

    /// <summary>The fields swapped, by type and name (for a failing test's message).</summary>
    public static IEnumerable<string> Names => Fields.Select(f => f.DeclaringType!.Name + "." + f.Name);
}
