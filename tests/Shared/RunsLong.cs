using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Marks a test class (or a collection definition) whose tests take long: its collection starts
/// before the others, so that the long pole of a parallel run begins at once instead of after the
/// short ones. <paramref name="seconds"/>, about what the tests take on a quiet machine, orders the
/// long ones among themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsLongAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>
/// Starts the collections marked <see cref="RunsLongAttribute"/> first, the longest first, and the
/// rest in xunit's own order. An assembly opts in with
/// <c>[assembly: TestCollectionOrderer("TestSupport.LongRunsFirst", "ASSEMBLY")]</c>.
/// </summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        var all = new DefaultTestCollectionOrderer().OrderTestCollections(collections).ToList();
        // A stable sort: the unmarked keep xunit's order behind the marked.
        return all.Select((c, i) => (c, i, seconds: Seconds(c)))
            .OrderByDescending(x => x.seconds).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    static int Seconds(ITestCollection c)
    {
        // A class's own collection names the class; a named one has a definition.
        var type = c.CollectionDefinition
            ?? (c.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal) ? c.TestAssembly.Assembly.GetType(c.DisplayName[ClassCollection.Length..]) : null);
        var runtime = (type as IReflectionTypeInfo)?.Type;
        return runtime?.GetCustomAttributes(typeof(RunsLongAttribute), inherit: true).OfType<RunsLongAttribute>().FirstOrDefault()?.Seconds ?? 0;
    }
}
