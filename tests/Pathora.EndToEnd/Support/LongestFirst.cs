using Xunit.Abstractions;

namespace Pathora.EndToEnd.Support;

/// <summary>Marks a test class that takes minutes: such classes start first, so the run does not wait on one at its end.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TakesMinutesAttribute : Attribute;

/// <summary>Orders the test classes (one collection each) so that those marked <see cref="TakesMinutesAttribute"/> start first.</summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => TakesMinutes(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    static bool TakesMinutes(ITestCollection c)
    {
        var name = c.DisplayName.Split(' ')[^1]; // "Test collection for Pathora.EndToEnd.KillTrialTests"
        var type = typeof(LongestFirst).Assembly.GetType(name);
        return type != null && Attribute.IsDefined(type, typeof(TakesMinutesAttribute));
    }
}
