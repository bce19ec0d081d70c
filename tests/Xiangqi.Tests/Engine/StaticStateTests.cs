using System.Reflection;
using System.Runtime.CompilerServices;

namespace Xiangqi.Tests.Engine;

/// <summary>
/// Two games in one process must not share what either of them changes: no library of the game keeps
/// a static field that can be written after the type is set up (a singleton or an event of the
/// scripts is kept per host instead).
/// </summary>
public sealed class StaticStateTests
{
    public static TheoryData<string> Libraries() => new() { "Xiangqi.Core", "Xiangqi.Engine", "Xiangqi.Game" };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void No_library_keeps_writable_static_state(string library)
    {
        var assembly = Assembly.Load(library);
        var writable =
            from type in assembly.GetTypes()
            where type.GetCustomAttribute<CompilerGeneratedAttribute>() is null
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsInitOnly && !field.IsLiteral
            // A thread's own scratch table, filled and read within one call, is shared by no two games.
            where field.GetCustomAttribute<ThreadStaticAttribute>() is null
            select $"{type.FullName}.{field.Name}";

        Assert.Empty(writable);
    }
}
