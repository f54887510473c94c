namespace Pelagrin.Bench;

/// <summary>A named measurement run from the command line: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}
