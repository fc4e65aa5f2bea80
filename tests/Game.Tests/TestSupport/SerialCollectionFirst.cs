// The order xunit starts the test collections in: the long serial collection first, so that it never waits behind
// the short ones and the others fill the remaining threads beside it. Each test assembly names it with
// [assembly: TestCollectionOrderer("Game.Tests.TestSupport.SerialCollectionFirst", "<its own name>")].
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.TestSupport;

public sealed class SerialCollectionFirst : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => c.DisplayName == "ProcessStatics" ? 0 : 1);
}
