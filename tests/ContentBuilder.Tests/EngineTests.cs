namespace ContentBuilder.Tests;

/// <summary>
/// The builder's tests run in parallel. The ones that run an engine share its log's one sink, which each
/// engine harness swaps for its own to read its warnings: they run one after the other, in this collection.
/// </summary>
internal static class EngineTests
{
    public const string Collection = "Tests that run an engine";
}
