using System.Reflection;
using System.Text.RegularExpressions;

namespace Tests;

/// <summary>
/// Test names are sentences: a capital first word, then words joined by underscores
/// (A_trickling_download_fails_within_its_deadline). Compiled into every test project, each copy
/// checks the tests of its own assembly.
/// </summary>
public sealed partial class TestNameTests
{
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();

    [Fact]
    public void Every_test_name_is_a_sentence_with_underscores()
    {
        var offenders = typeof(TestNameTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(FactAttribute), true) && !Sentence().IsMatch(m.Name))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToList();

        Assert.True(offenders.Count == 0, "Not a sentence with underscores: " + string.Join(", ", offenders));
    }
}
