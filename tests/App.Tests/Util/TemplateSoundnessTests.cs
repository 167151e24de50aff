/*
 * Collects the concrete, non-generic component types of the engine's and the app's assemblies by
 * reflection and hands each to the template copier's own field listing. That method throws
 * InvalidOperationException for a field it refuses; the messages are gathered so that one run
 * reports them together.
 */
using System.Reflection;
using App;
using Engine;

namespace App.Tests.Util;

/// <summary>Every component of the app and the engine can be copied with a template: none holds a field the copier refuses.</summary>
public sealed class TemplateSoundnessTests
{
    [Fact]
    public void No_component_type_holds_a_field_a_template_copy_would_share_with_its_template()
    {
        // Looked up by name, so renaming the copier or this method breaks the test at run time,
        // not at compile time.
        var fieldsOf = typeof(World).Assembly.GetType("Engine.TemplateCopier")!.GetMethod("FieldsOf", BindingFlags.Static | BindingFlags.NonPublic)!;
        var components = new[] { typeof(World).Assembly, typeof(DocumentInfoDisplay).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        // Without this check a filter that matched nothing would let the test pass.
        Assert.NotEmpty(components);
        var refused = new List<string>();
        foreach (Type type in components)
        {
            try
            {
                fieldsOf.Invoke(null, [type]);
            }
            catch (TargetInvocationException e) when (e.InnerException is InvalidOperationException refusal)
            {
                refused.Add(refusal.Message);
            }
        }
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }
}
