/*
 * Searches the app's assembly by reflection for static fields that can change at run time, and
 * fails when the class declaring one is in neither ProcessState.ResetTypes nor
 * ProcessState.KeptTypes. Adding such a field therefore means listing its class in one of the two.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using App;

namespace App.Tests;

public sealed class ProcessStateTests
{
    /// <summary>
    /// Open generic types, since a field's type is reduced to its generic definition before the
    /// lookup: List&lt;int&gt; matches List&lt;&gt;. A readonly field counts only through this
    /// list.
    /// </summary>
    static readonly Type[] MUTABLE_CONTAINERS =
        [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)];

    /// <summary>Static fields of the app that can change while it runs: not constant, and either assignable or a container.</summary>
    static IEnumerable<FieldInfo> MutableStaticFields() =>
        typeof(ProcessState).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !(t.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute), false) ?? false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || (f.FieldType.IsGenericType && MUTABLE_CONTAINERS.Contains(f.FieldType.GetGenericTypeDefinition()))));

    [Fact]
    public void Every_class_with_process_wide_state_is_reset_between_tests()
    {
        // Yields "Class.Field" names, which become the failure message.
        var unreset = MutableStaticFields()
            .Where(f => !ProcessState.ResetTypes.Contains(f.DeclaringType!) && !ProcessState.KeptTypes.Contains(f.DeclaringType!))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToList();

        Assert.True(unreset.Count == 0, string.Join("\n", unreset));
    }
}
