using System.Reflection;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Redline.Tests.SlowFirst", "Redline.Tests")]

namespace Redline.Tests;

/// <summary>
/// Starts the collections of slow tests (windows, child processes, soak) first, so they run beside the
/// many short ones instead of after them; then the rows of the long theories (whole races, each row in a
/// collection of its own) and the classes that hold them, so the short tests fill the cores round them
/// instead of a race starting last; the others keep the runner's order.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    private static readonly Lazy<HashSet<string>> Slow = new(FindSlow);
    private static readonly Lazy<HashSet<string>> Long = new(FindLong);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => Slow.Value.Contains(c.DisplayName) ? 0
            : c.DisplayName.StartsWith(RowsSideBySideDiscoverer.Prefix, StringComparison.Ordinal) || Long.Value.Contains(c.DisplayName) ? 1 : 2);

    private static HashSet<string> FindLong() => typeof(SlowFirst).Assembly.GetTypes()
        .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(RowsSideBySideAttribute), false)))
        .Select(t => "Test collection for " + t.FullName)
        .ToHashSet(StringComparer.Ordinal);

    private static HashSet<string> FindSlow()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(SlowFirst).Assembly.GetTypes())
        {
            var attributes = type.GetCustomAttributesData();
            // A class is slow when it, or any of its tests, carries the trait.
            bool slow = IsSlow(attributes) || type.GetMethods().Any(m => IsSlow(m.GetCustomAttributesData()));
            if (!slow) continue;
            var collection = attributes.FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute));
            names.Add(collection?.ConstructorArguments[0].Value as string ?? "Test collection for " + type.FullName);
        }
        return names;
    }

    // Traits keep their name and value only as constructor arguments.
    private static bool IsSlow(IList<CustomAttributeData> attributes) => attributes.Any(a => a.AttributeType == typeof(TraitAttribute)
        && a.ConstructorArguments.Select(x => x.Value as string).SequenceEqual(new[] { "Category", "Slow" }));
}
