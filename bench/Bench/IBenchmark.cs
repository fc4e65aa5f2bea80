namespace Bench;

/// <summary>One benchmark: it measures side by side in one run and prints a small table.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run();
}
