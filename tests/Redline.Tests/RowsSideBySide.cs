using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Redline.Tests;

/// <summary>
/// A theory whose rows run side by side. The runner runs the tests of one collection one after another,
/// and a class is one collection, so each row of a theory over every track or car would wait for the one
/// before it; here each row gets a collection of its own.
/// </summary>
[XunitTestCaseDiscoverer("Redline.Tests.RowsSideBySideDiscoverer", "Redline.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class RowsSideBySideAttribute : TheoryAttribute;

public sealed class RowsSideBySideDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    /// <summary>How the name of a row's own collection begins.</summary>
    public const string Prefix = "Row of ";

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory, object[] row)
    {
        var own = new XunitTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row);
        // A class that names its collection shares it with others on purpose.
        if (method.TestClass.Class.GetCustomAttributes(typeof(CollectionAttribute)).Any()) return [own];
        // Named after the row, with an id made from the name, so every discovery gives the same collection.
        string name = Prefix + own.DisplayName;
        var id = new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 16));
        var collection = new TestCollection(method.TestClass.TestCollection.TestAssembly, null, name, id);
        var apart = new TestMethod(new TestClass(collection, method.TestClass.Class), method.Method);
        return [new XunitTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), apart, row)];
    }
}
