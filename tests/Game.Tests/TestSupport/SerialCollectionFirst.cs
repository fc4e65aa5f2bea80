// The order xunit starts the test collections in: the long serial collection first, so that it never waits behind
// the short ones and the others fill the remaining threads beside it.
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Game.Tests.TestSupport.SerialCollectionFirst", "Game.Tests")]

namespace Game.Tests.TestSupport;

public sealed class SerialCollectionFirst : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => c.DisplayName == "ProcessStatics" ? 0 : 1);
}
